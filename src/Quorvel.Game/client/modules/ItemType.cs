namespace Quorvel.GameClient;

/// <summary>The kind of an item, always read from its table row, never from its id.</summary>
public enum ItemType
{
    Currency = 1000,
    /// <summary>Regenerates over time when the row's RestoreTime is above 0.</summary>
    AutoRestore = 2000,
    Prop = 3000,
    /// <summary>A running span of time instead of a count.</summary>
    AutoTiming = 4000,
    Ad = 5000,
    Theme = 6000,
    PiggyBank = 7000,
}
