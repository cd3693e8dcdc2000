namespace Quorvel.GameClient;

/// <summary>Kinds of event on the bus; the arguments each carries are listed with it.</summary>
public enum EventEnum
{
    /// <summary>A new local day has begun; no arguments.</summary>
    DailyRefresh = 0,
    /// <summary>[bool: the banner is to be shown]</summary>
    BannerAdRefresh = 1,
    /// <summary>[bool true]</summary>
    SplashAdRefresh = 2,
    /// <summary>Listened for by the level task checker; nothing sends it.</summary>
    LevelPass = 3,
    /// <summary>[int: stars claimed, after the multiplier]</summary>
    StarClaim = 4,
}
