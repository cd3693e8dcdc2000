namespace Quorvel.GameClient;

/// <summary>A daily or loop task (TaskEnum). A row of the static table of the same name; never changed.</summary>
public sealed class TaskData : ITableRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public string Checker { get; set; } = "";
    public int Goal { get; set; }
    public string Param { get; set; } = "";
    public int Type { get; set; }

    /// <summary>Reward (item id, amount) pairs.</summary>
    public int[] Rewards { get; set; } = [];

    /// <summary>Task icon, closed chest, open chest.</summary>
    public int[] IconIds { get; set; } = [];

    public bool IsShow { get; set; }
}
