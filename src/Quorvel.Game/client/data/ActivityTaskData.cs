namespace Quorvel.GameClient;

/// <summary>A reward step of an activity. A row of the static table of the same name; never changed.</summary>
public sealed class ActivityTaskData : ITableRow
{
    public int Id { get; set; }
    public int Level { get; set; }
    public int Goal { get; set; }

    /// <summary>One (item id, amount) pair.</summary>
    public int[] FreeReward { get; set; } = [];

    /// <summary>One (item id, amount) pair.</summary>
    public int[] VIPReward { get; set; } = [];

    public int ActivityId { get; set; }
}
