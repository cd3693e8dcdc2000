using System.Collections.Concurrent;

namespace Quorvel.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (native answers, finished I/O). Anything posted
/// during a frame runs in the next frame, never in the one it arrived in.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(long Frame, Action Work)> _queue = new();
    private readonly GameTime _time;

    public MainThreadQueue(GameTime time) => _time = time;

    public void Post(Action work) => _queue.Enqueue((_time.FrameCount, work));

    /// <summary>Runs everything posted before this frame began.</summary>
    public void Drain()
    {
        long frame = _time.FrameCount;
        while (_queue.TryPeek(out var item) && item.Frame < frame)
        {
            _queue.TryDequeue(out _);
            try { item.Work(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }

    public int Pending => _queue.Count;
}
