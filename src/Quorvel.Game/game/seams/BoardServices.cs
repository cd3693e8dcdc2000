using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>Everything the match board talks to, handed over when the game is put together.</summary>
public sealed record BoardServices
{
    public ILevelSource Levels { get; init; } = Unwired.Instance;
    public IModelSource Models { get; init; } = Unwired.Instance;
    public IPropBag Props { get; init; } = Unwired.Instance;
    public IFeedback Feedback { get; init; } = Unwired.Instance;
    public IGuide Guide { get; init; } = Unwired.Instance;
    public IAnalyticsSink Analytics { get; init; } = Unwired.Instance;
    /// <summary>The in-level window; none until the game is put together.</summary>
    public IBoardHud Hud { get; init; } = IBoardHud.None;
}
