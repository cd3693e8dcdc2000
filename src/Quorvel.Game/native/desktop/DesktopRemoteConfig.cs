using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>Remote configuration on the desktop: a JSON object file, pushed as "Config.Update" after start-up when present.</summary>
public sealed class DesktopRemoteConfig
{
    internal DesktopRemoteConfig(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The file's object; null when absent or unreadable.</summary>
    public JObject? Load() => DesktopFiles.ReadObject(FilePath);
}
