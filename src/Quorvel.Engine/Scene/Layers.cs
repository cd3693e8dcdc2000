namespace Quorvel.Engine;

/// <summary>Named physics and pointer layers; a mask has bit n set for layer n.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int All = ~0;

    private static readonly string?[] Names = new string?[32];
    private static readonly object NamesLock = new();

    static Layers() => Names[Default] = "Default";

    /// <summary>
    /// Names a layer for scene files and masks. Naming it again the same way does nothing; a layer
    /// outside 0-31, a second name for a layer or a name already taken by another layer is refused.
    /// </summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (NamesLock)
        {
            var current = Names[layer];
            if (current == name) return;
            if (current != null) throw new ArgumentException($"layer {layer} is already \"{current}\"", nameof(name));
            int other = Array.IndexOf(Names, name);
            if (other >= 0) throw new ArgumentException($"\"{name}\" already names layer {other}", nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The layer index of a name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
