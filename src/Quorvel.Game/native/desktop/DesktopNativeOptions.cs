namespace Quorvel.GameClient;

/// <summary>Settings of the desktop native services.</summary>
public sealed record DesktopNativeOptions
{
    /// <summary>Who decides adverts, purchases and the exit; the player, through <see cref="DesktopDialogs"/>, when absent.</summary>
    public IDesktopUserChoice? UserChoice { get; init; }

    /// <summary>The "Config" object of the "init" answer (start-up configuration); empty when absent.</summary>
    public Quorvel.Plugin.JObject? StartupConfig { get; init; }

    /// <summary>Answers of "getConfig" by key; every other key answers "".</summary>
    public IReadOnlyDictionary<string, string> Config { get; init; } = new Dictionary<string, string>();

    /// <summary>Local price texts by store product id, sent after "updatePrice".</summary>
    public IReadOnlyDictionary<string, string> Prices { get; init; } = new Dictionary<string, string>();

    public string ChannelName { get; init; } = "desktop";
    public bool VideoReady { get; init; } = true;
    public bool InterReady { get; init; } = true;
}
