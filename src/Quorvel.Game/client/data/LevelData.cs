namespace Quorvel.GameClient;

/// <summary>One designed level; Id is the level number. A row of the static table of the same name; never changed.</summary>
public sealed class LevelData : ITableRow
{
    public int Id { get; set; }
    public int Level { get; set; }

    /// <summary>Seconds on the level clock.</summary>
    public int Countdown { get; set; }

    public int ModelType { get; set; }

    /// <summary>Distinct kinds in the level.</summary>
    public int TypeCount { get; set; }

    /// <summary>Fixed model ids, used instead of a random choice when not empty.</summary>
    public int[] Tutorials { get; set; } = [];
}
