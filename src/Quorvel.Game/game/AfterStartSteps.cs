using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>
/// What runs once the start window has gone, in this order: the native library is told that
/// loading has ended, the leaderboard starts, the player module decides the first screen (level
/// 1 for a new player, else the main window and its pop-ups), owned purchases are restored
/// quietly and the opening is reported. Each step failing is one log line; the next still runs.
/// </summary>
public static class AfterStartSteps
{
    private const string Who = "[AfterStart]";

    /// <param name="chosenLevel">a level to play instead of the first screen (looking and measuring); the unlocked level stays as it is</param>
    public static void Run(Client client, GameManager? board, int? chosenLevel = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        SafeCall.Do(Who, "Telling the native library that loading ended", () => client.ZOA.RunFunction("LoadEnd", null, null));
        SafeCall.Do(Who, "Starting the leaderboard", client.ZOA.InitLeaderboard);
        if (chosenLevel is int level and >= 1) SafeCall.Do(Who, "Starting the chosen level", () => StartChosenLevel(client, board, level));
        else SafeCall.Do(Who, "The first entry check", () => client.Player.CheckEnterMain(true));
        SafeCall.Do(Who, "Restoring purchases", () => client.Player.RestoreIAP(false));
        SafeCall.Do(Who, "Reporting the opening", () => client.Analytics.Report(LogEvent.Game_Open.eventID, OpenReport(client)));
    }

    /// <summary>The parameters of "Game_Open": the unlocked level, the coins and the lives the player holds.</summary>
    public static JObject OpenReport(Client client) => new()
    {
        { "level", client.Game.UnlockLevelIndex },
        { "all_coin", client.Player.Coin?.Amount ?? 0 },
        { "all_life", client.Player.Live?.NowValue ?? 0 },
    };

    private static void StartChosenLevel(Client client, GameManager? board, int level)
    {
        if (board == null || board.IsDestroyed)
        {
            Log.Error($"[GameBoot] Level {level} was asked for, but there is no board to play it on");
            return;
        }
        Log.Info($"[GameBoot] Starting level {level} as asked (level {client.Game.UnlockLevelIndex} stays the unlocked one)");
        client.Game.ChosenLevelIndex = level;
        client.Game.StartGame(false, false);
    }
}
