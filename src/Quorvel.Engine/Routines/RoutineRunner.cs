using System.Collections;

namespace Quorvel.Engine;

/// <summary>Wait on the game clock (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction
{
    public float Seconds { get; } = seconds;
    public bool Unscaled => false;
}

/// <summary>Wait on the real clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction
{
    public float Seconds { get; } = seconds;
    public bool Unscaled => true;
}

public interface IYieldInstruction
{
    float Seconds { get; }
    bool Unscaled { get; }
}

/// <summary>Resume once the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running step routine; stop it through its runner or by stopping its owner.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(object? owner) => Owner = owner;
    public object? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs step routines: an enumerator yields null to wait a frame, a wait object to wait on
/// either clock, a <see cref="WaitUntil"/>, or another enumerator to run it to its end first.
/// Every routine has an owner, and a destroyed owner's routines die with it.
/// </summary>
public sealed class RoutineRunner
{
    private sealed class Entry
    {
        public required RoutineHandle Handle;
        public readonly Stack<IEnumerator> Stack = new();
        public float WaitLeft;
        public bool WaitUnscaled;
        public Func<bool>? Until;
        public long StartedFrame;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private readonly GameTime _time;

    public RoutineRunner(GameTime time)
    {
        _time = time;
        GameObject.Destroyed += OnObjectDestroyed;
    }

    public int Count => _entries.Count(e => e.Handle.IsRunning) + _added.Count(e => e.Handle.IsRunning);

    /// <summary>Starts a routine; its first step runs now, the rest on later frames.</summary>
    public RoutineHandle Start(object? owner, IEnumerator routine)
    {
        var e = new Entry { Handle = new RoutineHandle(owner), StartedFrame = _time.FrameCount };
        e.Stack.Push(routine);
        Advance(e);
        if (e.Handle.IsRunning) _added.Add(e);
        return e.Handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle != null) handle.IsRunning = false;
    }

    public void StopAll(object owner)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Handle.Owner, owner)) e.Handle.IsRunning = false;
        foreach (var e in _added) if (ReferenceEquals(e.Handle.Owner, owner)) e.Handle.IsRunning = false;
    }

    public void StopEverything()
    {
        foreach (var e in _entries) e.Handle.IsRunning = false;
        foreach (var e in _added) e.Handle.IsRunning = false;
    }

    private void OnObjectDestroyed(GameObject go)
    {
        // The event is process-wide; only the runner of the destroying thread's platform may touch its lists.
        if (!ReferenceEquals(Platform.CurrentOrNull?.Routines, this)) return;
        StopAll(go);
        foreach (var c in go.Components) StopAll(c);
    }

    /// <summary>One frame: every routine waiting on nothing takes its next step.</summary>
    public void Tick()
    {
        _entries.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Handle.IsRunning) continue;
            if (e.StartedFrame == _time.FrameCount) continue;
            if (e.Until != null)
            {
                if (!SafeCheck(e)) continue;
                e.Until = null;
            }
            else if (e.WaitLeft > 0)
            {
                e.WaitLeft -= _time.Delta(e.WaitUnscaled);
                if (e.WaitLeft > 0) continue;
            }
            Advance(e);
        }
        _entries.RemoveAll(e => !e.Handle.IsRunning);
    }

    private static bool SafeCheck(Entry e)
    {
        try { return e.Until!(); }
        catch (Exception ex)
        {
            Log.Error($"Routine condition failed: {ex}");
            e.Handle.IsRunning = false;
            return false;
        }
    }

    private void Advance(Entry e)
    {
        while (e.Handle.IsRunning)
        {
            if (e.Stack.Count == 0) { e.Handle.IsRunning = false; return; }
            var top = e.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // A failing routine ends; the frame loop goes on.
                Log.Error($"Routine failed: {ex}");
                e.Handle.IsRunning = false;
                return;
            }
            if (!moved) { e.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case IEnumerator nested: e.Stack.Push(nested); continue;
                case IYieldInstruction w:
                    e.WaitLeft = w.Seconds;
                    e.WaitUnscaled = w.Unscaled;
                    if (e.WaitLeft <= 0) return;
                    return;
                case WaitUntil u:
                    e.Until = u.Condition;
                    if (SafeCheck(e)) { e.Until = null; continue; }
                    return;
                default: return;
            }
        }
    }

    internal void Detach() => GameObject.Destroyed -= OnObjectDestroyed;
}
