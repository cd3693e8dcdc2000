namespace Quorvel.GameClient;

/// <summary>The one-time tutorials, by guide table row id.</summary>
public enum GuideEnum
{
    Play = 1001,
    Hint = 1002,
    FreezeTime = 1003,
}
