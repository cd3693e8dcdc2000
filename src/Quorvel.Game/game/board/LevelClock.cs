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

    public bool IsTimed => CountDownTime != -1f;

    public void Start(int countdown)
    {
        CountDownTime = countdown;
        CountDownTipTime = 1;
        FreezeTime = 0;
        AddTimeTotal = 0;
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
