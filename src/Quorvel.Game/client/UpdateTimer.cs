namespace Quorvel.GameClient;

/// <summary>One interval timer of the clock: every callback registered for the same interval.</summary>
public sealed class UpdateTimer
{
    /// <summary>Unscaled time of the last run; 0 until the first.</summary>
    public double lastUpdateTime;
    public Action? func;
}
