using System.Collections;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine;

/// <summary>
/// The owner of deferred work for one run of something: a level attempt, an open window.
/// Delayed calls, tweens and routines started through it, and callbacks it guards, all end
/// when it is cancelled, so nothing of an earlier run can reach the next one. After
/// <see cref="Cancel"/> the scope is ready for the next run.
/// </summary>
public sealed class WorkScope
{
    private readonly Platform _platform;
    private readonly List<Tween> _tweens = new();
    private int _run;

    public WorkScope(Platform platform, string name)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Name = name;
    }

    /// <summary>Names the scope in log lines.</summary>
    public string Name { get; }

    /// <summary>Counts the runs; every <see cref="Cancel"/> starts a new one.</summary>
    public int Run => _run;

    /// <summary>Tweens and delayed calls this run still owns.</summary>
    public int LiveTweens
    {
        get
        {
            Prune();
            return _tweens.Count;
        }
    }

    /// <summary>Ends everything this run started; guarded callbacks handed out before do nothing from now on.</summary>
    public void Cancel()
    {
        _run++;
        // Killing may run kill callbacks that start new work; that work belongs to the new run.
        var owned = _tweens.ToArray();
        _tweens.Clear();
        foreach (var t in owned) t.Kill();
        _platform.Tweens.Kill(this);
        _platform.Routines.StopAll(this);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, unless the run ends first.</summary>
    public Tween DelayedCall(float seconds, Action action, bool unscaled = false) =>
        _platform.Tweens.DelayedCall(seconds, action, unscaled, target: this);

    /// <summary>Makes a tween (of any target) end with this run.</summary>
    public T Own<T>(T tween) where T : Tween
    {
        if (_tweens.Count >= 32) Prune();
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Starts a routine that ends with this run.</summary>
    public RoutineHandle Start(IEnumerator routine) => _platform.Routines.Start(this, routine);

    /// <summary>
    /// <paramref name="action"/> as a callback that runs only while this run lasts; for answers
    /// and completions that other code calls later.
    /// </summary>
    public Action Guard(Action action)
    {
        int run = _run;
        return () =>
        {
            if (run == _run) action();
        };
    }

    /// <inheritdoc cref="Guard(Action)"/>
    public Action<T> Guard<T>(Action<T> action)
    {
        int run = _run;
        return v =>
        {
            if (run == _run) action(v);
        };
    }

    /// <summary>Like <see cref="Guard(Action)"/>, and the callback runs at most once.</summary>
    public Action Once(Action action)
    {
        int run = _run;
        bool done = false;
        return () =>
        {
            if (done || run != _run) return;
            done = true;
            action();
        };
    }

    private void Prune() => _tweens.RemoveAll(t => !t.IsActive);

    public override string ToString() => $"{Name} (run {_run})";
}
