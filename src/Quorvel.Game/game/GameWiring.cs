using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>
/// Puts the game together once the modules exist: each module, the board and the archive are
/// handed the pieces they talk to. The one place that knows who serves whom.
/// </summary>
public static class GameWiring
{
    public static void Wire(Client c)
    {
        var windows = c.Navigator;
        var feedback = new GameFeedback(c.Player);
        if (EffectManager.Inst is { } effects) effects.Feedback = feedback;
        var board = c.Board;
        ILevelBoard levelBoard = board != null ? board : Unwired.Instance;

        board?.Use(new BoardServices
        {
            Levels = c.Game,
            Models = new ClientModels(c.Model, c.Level),
            Props = new BagProps(c.Bag),
            Feedback = feedback,
            Guide = c.Guide,
            Analytics = c.Analytics,
            Hud = new Quorvel.GameUI.WindowGameHud(c.Game),
        });

        c.Game.Use(new GameFlowServices
        {
            Board = levelBoard,
            Windows = windows,
            Player = c.Player,
            Settings = c.Config,
            Ads = c.Ad,
            Analytics = c.Analytics,
            Themes = c.Theme,
            Activities = c.Activity,
            Feedback = feedback,
            Archive = c.Archive,
        });

        c.Player.Use(new EconomyServices
        {
            Progress = c.Game,
            Ads = c.Ad,
            Analytics = c.Analytics,
            Activities = c.Activity,
            Shop = c.Shop,
            Bank = c.Bank,
            Themes = c.Theme,
            Store = c.IAP,
            System = c.System,
            Windows = windows,
        });

        c.Ad.Audio = feedback;

        c.Theme.Board = levelBoard;
        // Levels drawn while an activity runs carry its objects.
        c.Level.ActivityModelType = () => c.Activity.CurrentActivity?.ModelType;
        c.Theme.Windows = windows;
        c.Activity.SelectTheme = (id, init) => c.Theme.Select(id, init);

        c.Archive.Account = c.Login;
        var host = c.Archive.Host;
        host.Progress = c.Game;
        host.Themes = c.Theme;
        host.Guide = c.Guide;
        host.Board = levelBoard;
        host.Windows = windows;
    }
}
