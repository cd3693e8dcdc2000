using System.Runtime.CompilerServices;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// Key material for <see cref="AESUtil"/>, read from the asset of the same name
/// ({"key": …, "iv": …}). It keeps the save away from casual reading; it is not a secret from
/// anyone who has the game's files.
/// </summary>
public sealed class AESKey
{
    public const string DEFAULT_NAME = "AESKey";

    // Read once per resource store; a missing or unusable asset is remembered too.
    private static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, AESKey?>> Loaded = new();

    public AESKey(string key, string iv)
    {
        this.key = key;
        this.iv = iv;
    }

    public readonly string key;
    public readonly string iv;

    /// <summary>Whether the key is 16, 24 or 32 UTF-8 bytes and the IV 16.</summary>
    public bool IsUsable => IsKeyLength(Encoding.UTF8.GetByteCount(key)) && Encoding.UTF8.GetByteCount(iv) == 16;

    internal static bool IsKeyLength(int bytes) => bytes is 16 or 24 or 32;

    /// <summary>The usable key material named <paramref name="name"/>, or null after one error line.</summary>
    public static AESKey? Load(string name = DEFAULT_NAME)
    {
        var resources = Platform.CurrentOrNull?.Resources;
        if (resources == null)
        {
            Log.Error("AESKey: no platform on this thread to load \"" + name + "\" from");
            return null;
        }
        var byName = Loaded.GetOrCreateValue(resources);
        if (byName.TryGetValue(name, out var known)) return known;
        var loaded = Parse(resources.LoadText(name), name);
        byName[name] = loaded;
        return loaded;
    }

    // The error lines name the asset, never its contents.
    private static AESKey? Parse(string? text, string name)
    {
        if (text == null) return null; // the resource store has logged the missing asset
        var json = JToken.OptParse(text, null) as JObject;
        var material = json == null ? null : new AESKey(json["key"].OptString(""), json["iv"].OptString(""));
        if (material == null || !material.IsUsable)
        {
            Log.Error("AESKey: \"" + name + "\" needs a text \"key\" of 16, 24 or 32 UTF-8 bytes and a text \"iv\" of 16; protected files cannot be read or written");
            return null;
        }
        return material;
    }
}
