namespace Quorvel.Plugin;

/// <summary>
/// A running span of real time that can be extended (unlimited lives and the like). Like
/// <see cref="AutoRestoreValue"/> it works its state out from time stamps on every read.
/// </summary>
public sealed class AutoTimingValue
{
    private long timingStart;
    private long timingEnd;

    /// <summary>Starts a run of <paramref name="initValue"/> seconds from now (0: already ended).</summary>
    public AutoTimingValue(long initValue = 0) => ChangeValue(initValue);

    public long TimingStart => timingStart;

    public long TimingEnd => timingEnd;

    /// <summary>Called with the old and the new remaining seconds.</summary>
    public Action<long, long>? OnChange { get; set; }

    public long RemainTime
    {
        get
        {
            long now = Utility.Stamp_NowDateTime;
            return now < timingEnd ? timingEnd - now : 0;
        }
    }

    public bool IsRemain => RemainTime > 0;

    /// <summary>Extends a running span, or starts a new one when it has ended.</summary>
    public bool ChangeValue(long delta)
    {
        long oldRemain = RemainTime;
        if (oldRemain < 1)
        {
            timingStart = Utility.Stamp_NowDateTime;
            timingEnd = timingStart + delta;
        }
        else
        {
            timingEnd += delta;
        }
        OnChange?.Invoke(oldRemain, RemainTime);
        return true;
    }

    public void Init(JToken? json)
    {
        var o = json?.OptObject() ?? new JObject();
        timingStart = o["TimingStart"].OptLong(0);
        timingEnd = o["TimingEnd"].OptLong(0);
    }

    public JObject ToJson() => new()
    {
        { "TimingStart", timingStart },
        { "TimingEnd", timingEnd },
    };
}
