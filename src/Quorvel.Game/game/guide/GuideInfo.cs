namespace Quorvel.GameClient;

/// <summary>A tutorial and whether the player has finished it.</summary>
public sealed class GuideInfo
{
    public GuideInfo(GuideData data, bool isComplete)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        IsComplete = isComplete;
    }

    public GuideData Data { get; }
    public bool IsComplete;

    public GuideEnum GuideEnum => (GuideEnum)Data.Id;

    /// <summary>Due on the level being played (whatever the unlocked level is).</summary>
    public bool IsUnlock => Data.Level == (Client.Inst?.Game?.CurrentLevelIndex ?? 0);
}
