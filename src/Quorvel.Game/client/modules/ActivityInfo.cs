using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>One activity as the main window shows it: its pictures and the dates it runs.</summary>
public sealed class ActivityInfo
{
    public ActivityData Data;

    public ActivityInfo(ActivityData data) => Data = data;

    public int ID => Data.Id;
    public string? Icon => Client.Inst?.Icon?[Data.IconId];
    public string? LevelIcon => Client.Inst?.Icon?[Data.LevelIconId];
    public string? StartBG => Client.Inst?.Icon?[Data.StartBGId];

    private ActivityDateRange Range => ActivityDates.Range(Data);
    private static long Now => (Platform.CurrentOrNull?.Clock ?? SystemClock.Instance).UtcNowSeconds;

    /// <summary>0 when the row has no start date.</summary>
    public long StartTime => Range.Start;
    /// <summary>0 when the row has no end date.</summary>
    public long EndTime => Range.End;
    public bool IsIng => Range.Contains(Now);

    /// <summary>Seconds left while it runs, else 0; an activity without an end date has none to show.</summary>
    public long RemainTime
    {
        get
        {
            var r = Range;
            long now = Now;
            return r.Contains(now) && r.HasEnd ? Math.Max(0, r.End - now) : 0;
        }
    }
}
