namespace Quorvel.GameClient;

/// <summary>
/// What the item, bag and player modules ask of the modules built on their own, handed over
/// when the game is put together; until then every answer is the neutral one.
/// </summary>
public sealed record EconomyServices
{
    public ILevelProgress Progress { get; init; } = Unwired.Instance;
    public IAdvertising Ads { get; init; } = Unwired.Instance;
    public IAnalyticsSink Analytics { get; init; } = Unwired.Instance;
    public IActivities Activities { get; init; } = Unwired.Instance;
    public IShopOffers Shop { get; init; } = Unwired.Instance;
    public IPiggyBank Bank { get; init; } = Unwired.Instance;
    public IThemes Themes { get; init; } = Unwired.Instance;
    public IStore Store { get; init; } = Unwired.Instance;
    public ISystemLinks System { get; init; } = Unwired.Instance;
    public INavigator Windows { get; init; } = Unwired.Instance;
}
