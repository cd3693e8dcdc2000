namespace Quorvel.Engine;

/// <summary>Named physics and pointer layers; a mask has bit n set for layer n.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int MatchObject = 8;
    public const int All = ~0;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[MatchObject] = "MatchObject";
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
