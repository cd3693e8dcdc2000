namespace Quorvel.GameClient;

/// <summary>The items the code names; the item table may hold further ids (theme items and the like).</summary>
public enum ItemEnum
{
    Coin = 1001,
    Live = 2001,
    /// <summary>Time-limited unlimited lives; its amount is a running span of seconds.</summary>
    UnlimitedLives = 2002,
    Revoke = 3001,
    Hint = 3002,
    Shuffle = 3003,
    Magnet = 3004,
    ExtraTime = 3005,
    FreezeTime = 3006,
    Respawn = 3007,
    NoAd = 5001,
}
