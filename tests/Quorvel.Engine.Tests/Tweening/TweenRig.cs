/*
 * Each step begins a frame on the clock and then ticks the engine, in that order, so that the tick
 * sees the new time.
 */
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

/// <summary>A tween engine on its own clock, stepped by hand.</summary>
internal sealed class TweenRig : IDisposable
{
    /// <summary>
    /// Time's initialiser runs before this body, so the engine gets a finished clock.
    /// </summary>
    public TweenRig() => Engine = new TweenEngine(Time);

    public GameTime Time { get; } = new() { MaxDeltaTime = 10f };
    public TweenEngine Engine { get; }

    public void Step(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.BeginFrame(seconds);
            Engine.Tick();
        }
    }

    public void Dispose() => Engine.Dispose();
}
