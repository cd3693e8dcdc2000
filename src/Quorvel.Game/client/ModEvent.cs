using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>The in-process event bus: listeners by event kind, called synchronously in the order added.</summary>
public class ModEvent : IModBase
{
    private static readonly object[] NoArgs = [];

    private readonly Dictionary<EventEnum, List<Action<EventEnum, object[]>>> events = new();

    /// <summary>Appends a listener; one added twice runs twice.</summary>
    public void AddEvent(EventEnum eventType, Action<EventEnum, object[]> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!events.TryGetValue(eventType, out var list)) events[eventType] = list = new();
        list.Add(listener);
    }

    /// <summary>Removes the last occurrence of the listener; unknown kinds and listeners are ignored.</summary>
    public void RemoveEvent(EventEnum eventType, Action<EventEnum, object[]> listener)
    {
        if (!events.TryGetValue(eventType, out var list)) return;
        int i = list.LastIndexOf(listener);
        if (i >= 0) list.RemoveAt(i);
    }

    public void SendEvent(EventEnum eventType, params object[]? args)
    {
        if (!events.TryGetValue(eventType, out var list) || list.Count == 0) return;
        args ??= NoArgs;
        // Listeners remove themselves (and others) while being called, so walk a copy.
        foreach (var listener in list.ToArray())
        {
            try { listener(eventType, args); }
            catch (Exception e) { Log.Error($"[ModEvent] A {eventType} listener failed: {e}"); }
        }
    }

    /// <summary>Number of listeners of a kind.</summary>
    public int Count(EventEnum eventType) => events.TryGetValue(eventType, out var list) ? list.Count : 0;

    /// <summary>Drops every listener before a reload; modules register again in their info stage.</summary>
    public override void ResetInfo()
    {
        events.Clear();
        base.ResetInfo();
    }
}
