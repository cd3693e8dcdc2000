namespace Quorvel.GameClient;

/// <summary>A timed activity (ActivityEnum). A row of the static table of the same name; never changed.</summary>
public sealed class ActivityData : ITableRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Desc { get; set; } = "";
    public int IconId { get; set; }
    public int LevelIconId { get; set; }
    public int StartBGId { get; set; }
    public int ModelType { get; set; }
    public int ThemeId { get; set; }

    /// <summary>[month, day] of the first day; empty for no limit.</summary>
    public int[] StartTime { get; set; } = [];

    /// <summary>[month, day] of the last day; empty for no limit.</summary>
    public int[] EndTime { get; set; } = [];

    public int IAPId { get; set; }
}
