using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The callback and event tables of the native gateway. Answers are delivered on the main
/// thread one frame after they arrive, each id at most once; events go to their listeners as
/// they arrive. Content that is empty or not a JSON object reaches the game as none (null).
/// </summary>
public sealed class ZOABridge
{
    /// <summary>Last id issued; the first is 1.</summary>
    public int callbackID;
    public readonly Dictionary<int, Action<JObject?>> callbackList = new();
    public readonly Dictionary<string, List<Action<JObject?>>> eventList = new();

    private readonly MainThreadQueue _mainThread;
    private readonly int _mainThreadId;

    public ZOABridge(MainThreadQueue mainThread)
    {
        _mainThread = mainThread;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>An id for the library to answer; -1 (never answered) without a callback.</summary>
    public int WrapCallback(Action<JObject?>? callback)
    {
        if (callback == null) return -1;
        int id = ++callbackID;
        callbackList[id] = callback;
        return id;
    }

    public void OnCallback(int id, string? content)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            // The tables belong to the main thread; the whole answer moves there.
            _mainThread.Post(() => Deliver(id, content));
            return;
        }
        if (!callbackList.Remove(id, out var callback)) return;
        _mainThread.Post(() => callback(Parse(content, "Answer " + id)));
    }

    public void RegisterEvent(string eventName, Action<JObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(callback);
        if (!eventList.TryGetValue(eventName, out var list)) eventList[eventName] = list = new();
        list.Add(callback);
    }

    public void OnEvent(string eventName, string? content)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            _mainThread.Post(() => OnEvent(eventName, content));
            return;
        }
        if (eventName == null || !eventList.TryGetValue(eventName, out var list) || list.Count == 0) return;
        var payload = Parse(content, "Event \"" + eventName + "\"");
        foreach (var listener in list.ToArray())
        {
            try { listener(payload); }
            catch (Exception e) { Log.Error($"[ModZOA] A listener of \"{eventName}\" failed: {e}"); }
        }
    }

    /// <summary>Answers still waiting.</summary>
    public int PendingCount => callbackList.Count;

    private void Deliver(int id, string? content)
    {
        if (!callbackList.Remove(id, out var callback)) return;
        callback(Parse(content, "Answer " + id));
    }

    /// <summary>The content as an object, or none; content that is there but not an object is logged.</summary>
    internal static JObject? Parse(string? content, string what)
    {
        if (string.IsNullOrWhiteSpace(content)) return null;
        var obj = JObject.OptParse(content, null);
        if (obj == null)
        {
            string shown = content.Length > 80 ? content[..80] + "..." : content;
            Log.Error($"[ModZOA] {what} is not a JSON object, taken as none: {shown}");
        }
        return obj;
    }
}
