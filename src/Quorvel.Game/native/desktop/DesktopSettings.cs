using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The player's settings of the desktop services, read once at start from "native/settings.json"
/// in the data folder, e.g. <c>{"ads": "auto-finish"}</c>. A missing file is the defaults; a
/// file that cannot be used is one log line and the defaults.
/// </summary>
public sealed record DesktopSettings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, DesktopAdMode> AdModes = new(StringComparer.Ordinal)
    {
        ["ask"] = DesktopAdMode.Ask,
        ["always-ready"] = DesktopAdMode.AlwaysReady,
        ["never-ready"] = DesktopAdMode.NeverReady,
        ["auto-finish"] = DesktopAdMode.AutoFinish,
    };

    public DesktopAdMode Ads { get; init; } = DesktopAdMode.Ask;

    public static DesktopSettings Load(string path)
    {
        var defaults = new DesktopSettings();
        if (!File.Exists(path)) return defaults;
        // ReadObject has logged why when it gives nothing.
        var o = DesktopFiles.ReadObject(path);
        if (o == null) return defaults;
        var ads = o["ads"];
        if (ads.Type == JType.None) return defaults;
        if (ads.Type == JType.String && AdModes.TryGetValue(ads.OptString(""), out var mode)) return defaults with { Ads = mode };
        Log.Error($"[Desktop] \"{FileName}\": \"ads\" must be one of {string.Join(", ", AdModes.Keys.Select(k => "\"" + k + "\""))}; adverts ask");
        return defaults;
    }
}
