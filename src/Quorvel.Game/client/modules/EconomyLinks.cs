using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// What the item, bag and player modules ask of modules that are built on their own (game
/// progress, advertising, analytics, shop, piggy bank, activities, themes, purchases). Each of
/// those modules sets its answers when it starts; until then the answers are the neutral ones
/// below, so the economy works and is testable without them. A failing answer is logged and
/// taken as the neutral one.
/// </summary>
public sealed class EconomyLinks
{
    /// <summary>The highest unlocked level number (1 until a level has been won).</summary>
    public Func<int> UnlockLevelIndex = () => 1;
    /// <summary>Starts level play (from inside the game, with the first-start flag).</summary>
    public Action<bool, bool> StartGame = (_, _) => Client.Log("[ModPlayer] Level play is not available yet");

    /// <summary>Switches advertising off for good.</summary>
    public Action RemoveAd = () => Client.Log("[ModBag] Advertising cannot be switched off yet");
    public Func<bool> IsRemoveAd = () => false;
    /// <summary>Shows an interstitial at the placement without the pacing check.</summary>
    public Action<string> ShowInter = p => Client.Log("[ModPlayer] No interstitial yet for " + p);
    public Action<string> ShowBanner = p => Client.Log("[ModPlayer] No banner yet for " + p);
    /// <summary>The coming return to the app shows no interstitial.</summary>
    public Action BlockInterAd = () => { };

    /// <summary>Reports an analytics event with its parameters.</summary>
    public Action<string, JObject> Report = (name, parameters) => Client.Inst?.Analytics?.Report(name, parameters);

    public Func<bool> CanGetActivityReward = () => false;
    /// <summary>The message of the activity window for the current activity.</summary>
    public Func<object?> ActivityWindowMsg = () => new Msg_Window_Activity();

    /// <summary>The shop has a special offer to show.</summary>
    public Func<bool> HasOffer = () => false;
    public Func<bool> ShopHasDailyShow = () => false;
    public Action MarkShopDailyShow = () => { };

    /// <summary>The piggy bank is unlocked and holds at least its transfer minimum.</summary>
    public Func<bool> BankIsReady = () => false;
    public Func<bool> BankHasDailyShow = () => false;
    public Action MarkBankDailyShow = () => { };

    /// <summary>Applies the selected background theme (not in game, moving).</summary>
    public Action ApplyTheme = () => { };
    /// <summary>Themes are unlocked and their unlock has not been shown.</summary>
    public Func<bool> ThemeWantsShow = () => false;

    /// <summary>Buys the remove-ads goods; the answer tells whether the purchase went through.</summary>
    public Action<Action<bool>> BuyRemoveAds = done =>
    {
        Client.Log("[ModPlayer] The remove-ads goods are not on sale yet");
        done(false);
    };
    /// <summary>Asks the store for owned non-consumable products; the answer tells whether the query worked.</summary>
    public Action<Action<bool>> QueryNonConsumables = done => done(false);

    public Action<string> OpenUrl = url => Client.Log("[ModPlayer] Cannot open " + url + " here");
    public Func<string> ProductName = () => "Quorvel";

    /// <summary>Runs an answer; a failure is logged and gives <paramref name="def"/>.</summary>
    public static T Ask<T>(Func<T> answer, T def, string what)
    {
        try { return answer(); }
        catch (Exception e)
        {
            Client.LogError($"[Economy] {what} failed: {e.Message}");
            return def;
        }
    }

    /// <summary>Runs an action; a failure is logged.</summary>
    public static void Do(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Client.LogError($"[Economy] {what} failed: {e.Message}"); }
    }
}
