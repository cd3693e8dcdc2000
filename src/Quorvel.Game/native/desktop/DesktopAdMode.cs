namespace Quorvel.GameClient;

/// <summary>How the desktop services treat full-screen adverts (the "ads" setting).</summary>
public enum DesktopAdMode
{
    /// <summary>The advert overlay asks the player; readiness as the options say.</summary>
    Ask,
    /// <summary>The overlay, and every advert is ready.</summary>
    AlwaysReady,
    /// <summary>No advert is ever ready.</summary>
    NeverReady,
    /// <summary>Every advert is ready and finishes at once with its reward, without an overlay.</summary>
    AutoFinish,
}
