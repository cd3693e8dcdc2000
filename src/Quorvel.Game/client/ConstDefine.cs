/*
 * Gathers fixed values that the client's code shares: native event names, level thresholds,
 * gameplay amounts and the start window's tips. The const members are copied into the calling code
 * at compile time, so after changing one, any assembly that uses it has to be rebuilt; the tips
 * are a static list created once, when the type is initialized. None of these values passes
 * through the layers of ModConfig, so neither a native nor a remote configuration can alter them
 * at run time. Because a tip is looked up by its own English text, rewording one also changes its
 * key, and the translations have to follow.
 */
namespace Quorvel.GameClient;

/// <summary>Constants shared by the modules and windows.</summary>
public static class ConstDefine
{
    // Native event names.
    public const string IAPUpdateEvent = "IAP.Update";
    /// <summary>
    /// ModConfig.InitData registers UpdateByServer under this name. A payload is merged into the
    /// remote layer, then the typed fields are re-read and saved; a null payload skips the merge
    /// but still re-reads them and raises OnChange.
    /// </summary>
    public const string ConfigUpdateEvent = "Config.Update";
    /// <summary>
    /// The ad names are strings for events from the native side, whereas EventEnum lists the kinds
    /// on the client's own bus. "Ad.Banner" and BannerAdRefresh are therefore separate identifiers
    /// of different types, and one can't be passed in place of the other.
    /// </summary>
    public const string AdStartEvent = "Ad.Start";
    public const string AdEndEvent = "Ad.End";
    public const string AdBannerEvent = "Ad.Banner";
    public const string AdSplashEvent = "Ad.Splash";

    /// <summary>Props granted by one prop purchase.</summary>
    public const int OneBuyPropCount = 3;
    /// <summary>
    /// The three unlock levels are staggered at 3, 4 and 5, so no two share a level; giving two the
    /// same number would end that spacing.
    /// </summary>
    public const int StarClaimUnlockLevel = 3;
    public const int ShowStartUnlockLevel = 4;
    public const int PiggyBankUnlockLevel = 5;
    /// <summary>Coins added to the piggy bank at a time.</summary>
    public const int PiggyBankOnceAdd = 50;
    /// <summary>Seconds a respawn adds to the countdown.</summary>
    public const int GameRespawnAddTime = 60;
    /// <summary>Seconds of time left per star in the level result.</summary>
    public const int GameTimeToStarRate = 30;
    /// <summary>Seconds the freeze prop stops the countdown.</summary>
    public const float FreezePropTime = 10.0f;
    /// <summary>
    /// Fixed in code: ModConfig carries a LeaderboardEnable switch but no key that replaces this
    /// identifier.
    /// </summary>
    public const string LeaderboardID = "level";

    /// <summary>Tips of the start window; each is also its own localization key.</summary>
    public static readonly IReadOnlyList<string> LoadingInfos = new[]
    {
        "You think you can, you can.",
        "Wasting time is robbing oneself.",
        "Zero in your target, and go for it.",
        "Tap an object to send it to the tray.",
        "Three alike on the tray vanish together.",
        "The tray has seven slots.\nKeep a few of them free!",
        "Drag the sphere to turn it and find hidden objects.",
        "Match quickly, one after another, to build a combo.",
        "Combos earn stars. Keep the rhythm going!",
        "Stuck? The hint prop finds a match for you.",
        "The freeze prop stops the countdown for a while.",
        "The magnet pulls a matching set to the tray.",
        "Running short of time? Extra time gives you more seconds.",
        "Time left at the end of a level turns into stars.",
        "Collect stars to fill the star chest.",
        "Every won level brings the level chest closer.",
        "Open chests for coins and props.",
        "Won levels drop coins into the piggy bank.",
        "Break the piggy bank to take all of its coins.",
        "Try a new theme to change the background.",
        "New model sets unlock as you advance.",
        "Lost a level? You can continue once.",
        "A continue takes the last objects back off the tray.",
        "Plan ahead: don't fill the tray with singles.",
        "Look behind the big ones: small objects love to hide.",
        "Objects of one kind line up side by side on the tray.",
        "Two alike on the tray? Find the third!",
        "Visit the shop: some goods are free.",
        "Watch a video to multiply your star reward.",
        "The special offer changes from time to time.",
        "Seasonal activities bring special rewards.",
        "Lives refill by themselves over time.",
        "Take a deep breath.\nEvery level can be solved.",
        "Start with the objects you can see best.",
        "Clear the kinds with many objects first.",
        "A calm mind finds matches faster.",
        "Turn the sphere slowly to spot every kind.",
        "Sound and vibration can be switched in the settings.",
        "Sign in to keep a copy of your progress in the cloud.",
        "A new day brings fresh daily rewards.",
        "Every level you win makes you better at the next one.",
        "Small steps every day lead to big results.",
        "Practice makes perfect.",
        "Keep going!\nThe next level is waiting for you.",
        "A full tray ends the level. Watch the slots!",
        "The clock is ticking, but don't rush blindly.",
        "Use a prop early when a level gets crowded.",
        "Props can be bought with coins in the shop.",
        "Win levels and open chests to earn coins.",
        "Need a break? Pause the level at any time.",
        "Hard levels give great rewards.",
        "Match the rare objects before they get lost in the crowd.",
        "Your piggy bank grows with every victory.",
        "A new theme is a fresh start for your eyes.",
        "Every triple counts.\nMake each one matter.",
        "Focus on one kind at a time.",
        "Stars from combos add up quickly.",
        "Believe in yourself and take the first step.",
        "Patience turns problems into solutions.",
        "The best time to start is now.",
        "Have fun and enjoy every match!",
    };
}
