namespace Quorvel.Engine.Tweening;

/// <summary>A delayed call: waits its duration on its clock, then runs its action.</summary>
internal sealed class TimerTween : Tweener
{
    private readonly Action _action;

    internal TimerTween(TweenEngine engine, float seconds, Action action) : base(engine, seconds)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        Ease = Ease.Linear;
    }

    private protected override void Capture() { }
    private protected override void Render(int loop, float eased) { }
    private protected override bool Reached() => Fire(_action, "delayed call");
}
