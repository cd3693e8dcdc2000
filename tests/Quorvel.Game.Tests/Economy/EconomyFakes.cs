/*
 * Replaces the modules around the economy with fakes that tests can set and question. All but
 * FakeStore and FailingSeams take a note delegate; EconomyHarness passes its own, so calls to
 * different modules land in one list in the order they were made. Settable members hold the
 * answers, and where a fake answers through a callback it does so before the method returns.
 * FailingSeams implements the same nine interfaces and throws from each member, for tests of how
 * callers cope with a broken neighbour.
 */
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

// The modules around the economy, each answering what a test sets and noting what it was asked.

internal sealed class FakeProgress(Action<string> note) : ILevelProgress
{
    /// <summary>
    /// Starts at 1, so an item with a higher unlock level, such as Hint at 3 in the harness table,
    /// stays locked until a test raises this.
    /// </summary>
    public int UnlockLevelIndex { get; set; } = 1;

    /// <summary>
    /// Tests compare the noted text literally, so changing its wording breaks them. The flags are
    /// written as True or False.
    /// </summary>
    public void StartGame(bool isInGame, bool isRestart) => note($"StartGame {isInGame} {isRestart}");
}

internal sealed class FakeAds(Action<string> note) : IAdvertising
{
    /// <summary>
    /// Set by the test alone: RemoveAd below notes its call and leaves this flag as it was.
    /// </summary>
    public bool IsRemoveAd { get; set; }

    /// <summary>
    /// Refuses whatever the placement and leaves no note, so asking doesn't show up in the list of
    /// calls.
    /// </summary>
    public bool CanShowInter(string placement, bool isResume) => false;

    public void ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck)
    {
        note((isCheck ? "PacedInter " : "Inter ") + placement);
        // Only a checked request gets an answer, and that is start(false), meaning no ad began.
        // The finish and click callbacks are never invoked, so code waiting for them does not
        // continue.
        if (isCheck) start?.Invoke(false);
    }

    /// <summary>
    /// The three callbacks are ignored; the placement is all that is kept.
    /// </summary>
    public void ShowBanner(string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) => note("Banner " + placement);

    public void HideBanner() => note("HideBanner");

    public void BlockInterAd() => note("BlockInter");

    public void RemoveAd() => note("RemoveAd");
}

internal sealed class FakeAnalytics(Action<string> note) : IAnalyticsSink
{
    /// <summary>
    /// The parameters are written as JSON text. With the harness's delegate, which adds the coins
    /// held, a line reads: Report earn_virtual_currency {"value":50} coins=100.
    /// </summary>
    public void Report(string name, JObject parameters) => note("Report " + name + " " + parameters);

    public void ReportLevel(int level) => note("ReportLevel " + level);

    public void ReportLevelSuccess(int level) => note("ReportLevelSuccess " + level);

    public void ReportLeaderboard(string id, int score) => note($"ReportLeaderboard {id} {score}");
}

internal sealed class FakeActivities(Action<string> note) : IActivities
{
    public bool CanGetActivityReward { get; set; }

    /// <summary>
    /// Hands out a new message on each call, whatever CanGetActivityReward says.
    /// </summary>
    public object? ActivityWindowMsg() => new Msg_Window_Activity();

    public void AddActivityProgress(int count) => note("ActivityProgress " + count);
}

internal sealed class FakeShop(Action<string> note) : IShopOffers
{
    public bool HasOffer { get; set; }

    /// <summary>What taking the remove-ads row answers.</summary>
    public bool Bought;

    public void BuyRemoveAds(Action<bool> done)
    {
        // Noted before the answer is given, so anything the callback causes comes later in the
        // list.
        note("BuyRemoveAds");
        done(Bought);
    }

    public bool HasDailyShow { get; set; }

    public void MarkDailyShow()
    {
        // The flag stays set until a test clears it, because the fake knows no change of day.
        HasDailyShow = true;
        note("MarkOffer");
    }
}

internal sealed class FakeBank(Action<string> note) : IPiggyBank
{
    public bool IsReady { get; set; }

    public bool HasDailyShow { get; set; }

    public void MarkDailyShow()
    {
        HasDailyShow = true;
        // Worded differently from the shop's "MarkOffer", so the shared list shows which of the
        // two daily shows was marked.
        note("MarkBank");
    }
}

internal sealed class FakeThemes(Action<string> note) : IThemes
{
    /// <summary>
    /// Independent of the methods below: neither reads nor clears it, so a test has to reset it by
    /// hand.
    /// </summary>
    public bool WantsShow { get; set; }

    public void SetTheme(bool isInGame, bool isChangePos) => note($"SetTheme {isInGame} {isChangePos}");

    public void CheckThemeUnlockShow() => note("CheckThemeUnlock");
}

/// <summary>The store: what a query answers is set by the test; queries are counted.</summary>
internal sealed class FakeStore : IStore
{
    public bool Found;
    public int Queries;

    public void QueryNonConsumables(Action<bool> done)
    {
        // Counted before the callback runs, so the callback already sees its own query included.
        Queries++;
        done(Found);
    }
}

internal sealed class FakeSystem(Action<string> note) : ISystemLinks
{
    public string ProductName { get; set; } = "Quorvel";

    /// <summary>
    /// Notes the address and opens nothing, so a test can follow a link without starting a browser.
    /// </summary>
    public void OpenUrl(string url) => note("OpenUrl " + url);
}

/// <summary>Every seam the economy talks to, each failing with the same message.</summary>
internal sealed class FailingSeams : ILevelProgress, IAdvertising, IAnalyticsSink, IActivities, IShopOffers, IPiggyBank, IThemes, IStore, ISystemLinks
{
    /// <summary>
    /// Public, so a test can look for this text in a log and tell the planned failure from an
    /// unexpected one.
    /// </summary>
    public const string Message = "out of order";

    private static InvalidOperationException Fail() => new(Message);

    /// <summary>
    /// Getters throw too, so merely reading a value fails and a caller has to guard its reads as
    /// well as its calls.
    /// </summary>
    public int UnlockLevelIndex => throw Fail();
    public void StartGame(bool isInGame, bool isRestart) => throw Fail();
    public bool CanShowInter(string placement, bool isResume) => throw Fail();
    public void ShowInter(string placement, Action<bool>? start, Action<bool>? finish, Action<bool>? click, bool isResume, bool isCheck) => throw Fail();
    public void ShowBanner(string placement, Action<bool>? start = null, Action<bool>? finish = null, Action<bool>? click = null) => throw Fail();
    public void HideBanner() => throw Fail();
    public void BlockInterAd() => throw Fail();
    public void RemoveAd() => throw Fail();
    public bool IsRemoveAd => throw Fail();
    public void Report(string name, JObject parameters) => throw Fail();
    public void ReportLevel(int level) => throw Fail();
    public void ReportLevelSuccess(int level) => throw Fail();
    public void ReportLeaderboard(string id, int score) => throw Fail();
    public bool CanGetActivityReward => throw Fail();
    public object? ActivityWindowMsg() => throw Fail();
    public void AddActivityProgress(int count) => throw Fail();
    public bool HasOffer => throw Fail();
    /// <summary>
    /// This property and MarkDailyShow each serve both the shop and the piggy bank, whose
    /// interfaces ask for the same members.
    /// </summary>
    public bool HasDailyShow => throw Fail();
    public void MarkDailyShow() => throw Fail();
    public bool IsReady => throw Fail();
    public void SetTheme(bool isInGame, bool isChangePos) => throw Fail();
    public bool WantsShow => throw Fail();
    public void CheckThemeUnlockShow() => throw Fail();
    /// <summary>
    /// Throws before touching the callback, so the caller gets an exception and no answer through
    /// done; QueryNonConsumables behaves the same way.
    /// </summary>
    public void BuyRemoveAds(Action<bool> done) => throw Fail();
    public void QueryNonConsumables(Action<bool> done) => throw Fail();
    public void OpenUrl(string url) => throw Fail();
    public string ProductName => throw Fail();
}
