namespace Quorvel.Game;

/// <summary>What one frame of the level clock brought.</summary>
public enum ClockTick
{
    None,
    /// <summary>A second of the last five went by.</summary>
    Tick,
    /// <summary>The last second began.</summary>
    FinalTick,
    TimeOut,
}

/// <summary>The level's countdown with its freeze, the extra time and the ticks of the last seconds.</summary>
public sealed class LevelClock
{
    /// <summary>Seconds left; -1 on a level without a clock.</summary>
    public float CountDownTime = -1;
    /// <summary>Seconds since the last tick sound; a tick is due at 1.</summary>
    public float CountDownTipTime;
    /// <summary>Seconds the clock still stands.</summary>
    public float FreezeTime;
    /// <summary>Seconds added by props and continues, for the play time.</summary>
    public float AddTimeTotal;
    /// <summary>Seconds bought that <see cref="CountDownTime"/> does not show yet: their count-up is still to come or running.</summary>
    public float OwedTime;
    /// <summary>Of those, the seconds <see cref="AddTimeTotal"/> does not hold yet.</summary>
    public float OwedTotal;

    public bool IsTimed => CountDownTime != -1f;

    /// <summary>The countdown with every second already bought, as a record keeps it.</summary>
    public float FullCountDownTime => IsTimed ? CountDownTime + OwedTime : CountDownTime;

    /// <summary>The added time with every second already bought.</summary>
    public float FullAddTimeTotal => AddTimeTotal + OwedTotal;

    public void Start(int countdown)
    {
        CountDownTime = countdown;
        CountDownTipTime = 1;
        FreezeTime = 0;
        AddTimeTotal = 0;
        OwedTime = 0;
        OwedTotal = 0;
    }

    /// <summary>Seconds paid for whose count-up has not begun yet.</summary>
    public void Owe(float seconds)
    {
        OwedTime += seconds;
        OwedTotal += seconds;
    }

    /// <summary>The count-up of <paramref name="seconds"/> begins: the play time holds them from now; the answer is where the countdown is to end.</summary>
    public float BeginCountUp(float seconds)
    {
        AddTimeTotal += seconds;
        OwedTotal = Math.Max(0, OwedTotal - seconds);
        float to = CountDownTime + seconds;
        OwedTime = Math.Max(OwedTime, seconds);
        return to;
    }

    /// <summary>One step of a count-up toward <paramref name="to"/>.</summary>
    public void CountUp(float value, float to)
    {
        CountDownTime = value;
        OwedTime = Math.Max(0, to - value);
    }

    public ClockTick Step(float dt)
    {
        if (FreezeTime > 0)
        {
            FreezeTime -= dt;
            return ClockTick.None;
        }
        if (!IsTimed) return ClockTick.None;
        CountDownTime -= dt;
        if (CountDownTime <= 0)
        {
            CountDownTime = 0;
            return ClockTick.TimeOut;
        }
        var tick = ClockTick.None;
        if (CountDownTime < 6)
        {
            if (CountDownTipTime >= 1)
            {
                tick = CountDownTime >= 1 ? ClockTick.Tick : ClockTick.FinalTick;
                CountDownTipTime = 0;
            }
            CountDownTipTime += dt;
        }
        return tick;
    }

    public void Freeze(float seconds)
    {
        FreezeTime = seconds;
        AddTimeTotal += seconds;
    }
}
