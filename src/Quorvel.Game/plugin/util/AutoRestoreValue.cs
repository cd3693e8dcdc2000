using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// A count that regains one unit every <see cref="RestoreTime"/> seconds up to
/// <see cref="MaxValue"/>. It keeps no timer: every read works the state out from time stamps,
/// so it is right however long the game was closed.
/// </summary>
public sealed class AutoRestoreValue
{
    private readonly bool canOverflow;
    private int value;
    private long restoreStart;
    private long restoreEnd;

    public AutoRestoreValue(int maxValue, int restoreTime, bool canOverflow = false)
    {
        if (restoreTime <= 0)
        {
            // A table row with no time must not divide by zero on every read.
            Log.Error($"AutoRestoreValue: restore time {restoreTime} is not above 0; using 1");
            restoreTime = 1;
        }
        MaxValue = maxValue;
        RestoreTime = restoreTime;
        this.canOverflow = canOverflow;
        value = maxValue;
    }

    /// <summary>Seconds per regenerated unit; always above 0.</summary>
    public int RestoreTime { get; }

    public int MaxValue { get; }

    public bool CanOverflow => canOverflow;

    /// <summary>The stored amount as last brought up to date; read <see cref="NowValue"/> for the current one.</summary>
    public int Value => value;

    /// <summary>Start of the unit now regenerating; 0 when not regenerating.</summary>
    public long RestoreStart => restoreStart;

    /// <summary>When the value will be full.</summary>
    public long RestoreEnd => restoreEnd;

    /// <summary>Called with the old and the new amount.</summary>
    public Action<int, int>? OnChange { get; set; }

    public int NowValue
    {
        get
        {
            Update();
            return value;
        }
    }

    public bool IsRestoring => value < MaxValue;

    /// <summary>Seconds until the next unit; 0 when full.</summary>
    public long RestoreNextTime
    {
        get
        {
            // Brought up to date first, or a value that filled while nobody looked keeps counting down.
            Update();
            if (value >= MaxValue) return 0;
            return RestoreTime - ((Utility.Stamp_NowDateTime - restoreStart) % RestoreTime);
        }
    }

    /// <summary>Adds <paramref name="delta"/>; a change that would go below zero is refused and changes nothing.</summary>
    public bool ChangeValue(int delta)
    {
        int old = NowValue;
        long next = (long)old + delta;
        if (next < 0) return false;
        value = (int)Math.Min(next, int.MaxValue);
        if (old >= MaxValue && value < MaxValue) restoreStart = Utility.Stamp_NowDateTime;
        Update();
        OnChange?.Invoke(old, value);
        return true;
    }

    public void SetValue(int value, long restoreStart)
    {
        int old = NowValue;
        this.value = value;
        this.restoreStart = restoreStart;
        int now = NowValue;
        if (now != old) OnChange?.Invoke(old, now);
    }

    public void Init(JToken? json)
    {
        var o = json?.OptObject() ?? new JObject();
        value = o["RestoreValue"].OptInt(0);
        restoreStart = o["RestoreStart"].OptLong(0);
        restoreEnd = o["RestoreEnd"].OptLong(0);
        Update();
    }

    public JObject ToJson() => new()
    {
        { "RestoreValue", value },
        { "RestoreStart", restoreStart },
        { "RestoreEnd", restoreEnd },
    };

    private void Update()
    {
        if (value < MaxValue)
        {
            long now = Utility.Stamp_NowDateTime;
            if (now < restoreStart)
            {
                // The device clock went back.
                value = MaxValue;
                restoreStart = 0;
            }
            else if (restoreStart <= 0)
            {
                restoreStart = now;
                restoreEnd = now + (long)RestoreTime * ((long)MaxValue - value);
            }
            else
            {
                long gained = (now - restoreStart) / RestoreTime;
                long next = value + gained;
                if (next > MaxValue)
                {
                    value = MaxValue;
                    restoreStart = 0;
                    restoreEnd = 0;
                }
                else
                {
                    value = (int)next;
                    restoreStart += RestoreTime * gained;
                    restoreEnd = restoreStart + (long)RestoreTime * ((long)MaxValue - value);
                }
            }
        }
        if (!canOverflow && value > MaxValue) value = MaxValue;
    }
}
