/*
 * Gathers the services level play calls into one record with init-only properties. Every property
 * starts as the same Unwired.Instance, so whoever builds it can set just the ones that exist, and
 * the others still answer without null checks.
 */
using Quorvel.Game;

namespace Quorvel.GameClient;

/// <summary>Everything level play talks to, handed over when the game is put together.</summary>
public sealed record GameFlowServices
{
    public ILevelBoard Board { get; init; } = Unwired.Instance;
    public INavigator Windows { get; init; } = Unwired.Instance;
    public IPlayerFlow Player { get; init; } = Unwired.Instance;
    public IGameSettings Settings { get; init; } = Unwired.Instance;
    public IAdvertising Ads { get; init; } = Unwired.Instance;
    public IAnalyticsSink Analytics { get; init; } = Unwired.Instance;
    public IThemes Themes { get; init; } = Unwired.Instance;
    public IActivities Activities { get; init; } = Unwired.Instance;
    public IFeedback Feedback { get; init; } = Unwired.Instance;
    public IArchiveCheck Archive { get; init; } = Unwired.Instance;
}
