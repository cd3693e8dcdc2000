/*
 * Boots a whole game on a temporary data folder and plays through the windows that hand out
 * rewards. Boot saves an unlock level and waits for the main window; a test then wins a level with
 * OnGameWin, or shows a window directly, and presses its buttons by calling their methods. Order
 * is checked against the part of UI.History added since a mark, and grants against StarClaim
 * events or the coin amount in the bag. HeldAds keeps each video open until the test answers it,
 * which lets taps fall in between. The calling test owns the harness and disposes it.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests;

/// <summary>The windows after a won level and the chest window: their order, and every reward granted once.</summary>
[Collection("Client")]
public class RewardWindowTests
{
    /// <summary>Adverts as the player decides them: a video waits until the test answers it.</summary>
    private sealed class HeldAds : IDesktopUserChoice
    {
        /// <summary>
        /// One callback per video asked for; calling it with true means watched, with false
        /// skipped. Answered entries stay in the list, so its count is the number of videos
        /// requested so far, and a single entry at the end proves there was no second request.
        /// </summary>
        public readonly List<Action<bool>> Pending = new();
        public void WatchAd(string kind, string placement, Action<bool> done) => Pending.Add(done);
        /// <summary>
        /// Purchases and exits are refused at once, so neither can hold up a test.
        /// </summary>
        public void ConfirmPurchase(JObject product, Action<bool> done) => done(false);
        public void ConfirmExit(Action<bool> done) => done(false);
    }

    /// <summary>
    /// Starts a game whose save already has the given unlock level. Without ads given, a video that
    /// is asked for stays unanswered, since nobody holds the list to answer it.
    /// </summary>
    private static GameHarness Boot(int unlockLevel, HeldAds? ads = null)
    {
        var dir = ClientCore.ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        var options = new Quorvel.Game.GameBootOptions
        {
            NoStartMinimum = true,
            Desktop = new DesktopNativeOptions { UserChoice = ads ?? new HeldAds() },
        };
        // The save has to be on disk before StartUp, so that the game boots with this unlock level
        // and not as a new player.
        var g = new GameHarness(options, dataDir: dir, beforeBoot: p =>
        {
            p.MakeCurrent();
            ArchiveKit.WriteEncrypted(p.DataPath, ModArchive.ALL_MOD_INFO,
                new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = unlockLevel } }.ToString());
        });
        g.StartUp();
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.Main), 1500);
        return g;
    }

    /// <summary>
    /// The ! only quiets the compiler: if GetWindow returns null, the test fails at the first use
    /// of the window.
    /// </summary>
    private static T Window<T>(GameHarness g) where T : UIWindow => g.Session.UI.GetWindow<T>()!;

    private static bool IsOpen(GameHarness g, WindowEnum w) => g.Session.UI.IsOpen((int)w);

    /// <summary>Wins the level <paramref name="won"/> and answers every window that waits for a tap, until the win window.</summary>
    private static List<WindowEnum> WinAndFollow(GameHarness g, int won)
    {
        // Both indexes name the same level, so the win is of the newest unlocked level and moves
        // the unlock on by one. For level 1 this also replaces the 2 that the save was booted
        // with.
        g.Client.Game.UnlockLevelIndex = won;
        g.Client.Game.CurrentLevelIndex = won;
        // Windows opened during boot are already in the history; only entries after this mark
        // belong to the win.
        int mark = g.Session.UI.History.Count;
        g.Client.Game.OnGameWin();
        // Gives up after 1800 steps without failing by itself; a chain that got stuck then shows
        // up as a wrong list in the caller.
        for (int i = 0; i < 60 * 30 && !IsOpen(g, WindowEnum.GameWin); i++)
        {
            // Only these two windows wait for a tap. The coin claim and the model preview get none
            // here, so they have to move on by themselves. The tap is repeated on each step while
            // the window is open, so it also must not open the next window twice.
            if (IsOpen(g, WindowEnum.StarClaim)) Window<Window_StarClaim>(g).BtnClaim();
            if (IsOpen(g, WindowEnum.NewModel)) Window<Window_NewModel>(g).BtnClaim();
            g.Host.Step();
        }
        // Nothing more opens once the win window is up.
        g.Host.StepSeconds(3);
        return g.Session.UI.History.Skip(mark).Select(id => (WindowEnum)id).ToList();
    }

    /// <summary>
    /// Each row holds the level won, whether purchases are on, and the exact windows in order.
    /// xUnit reads it through MemberData, which needs a public static member.
    /// </summary>
    public static TheoryData<int, bool, WindowEnum[]> Chains => new()
    {
        // below 3: straight to the win window (no model set unlocks at 2 or 3)
        { 1, true, new[] { WindowEnum.GameWin } },
        { 2, false, new[] { WindowEnum.GameWin } },
        // 3 and 4: the star claim; winning 3 reaches the set of level 4
        { 3, true, new[] { WindowEnum.StarClaim, WindowEnum.NewModelPreview, WindowEnum.NewModel, WindowEnum.GameWin } },
        { 4, true, new[] { WindowEnum.StarClaim, WindowEnum.GameWin } },
        { 4, false, new[] { WindowEnum.StarClaim, WindowEnum.GameWin } },
        // 5 on: the coin claim first while purchases are on; winning 7 reaches the set of level 8
        { 5, true, new[] { WindowEnum.CoinClaim, WindowEnum.StarClaim, WindowEnum.GameWin } },
        { 5, false, new[] { WindowEnum.StarClaim, WindowEnum.GameWin } },
        { 7, true, new[] { WindowEnum.CoinClaim, WindowEnum.StarClaim, WindowEnum.NewModelPreview, WindowEnum.NewModel, WindowEnum.GameWin } },
        { 7, false, new[] { WindowEnum.StarClaim, WindowEnum.NewModelPreview, WindowEnum.NewModel, WindowEnum.GameWin } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_won_level_opens_its_windows_in_order_and_the_win_window_once(int won, bool purchases, WindowEnum[] expected)
    {
        // A saved level 1 would go straight into play, so the player starts on the main window.
        using var g = Boot(Math.Max(2, won));
        g.Client.Config.IAPEnable = purchases;
        var chain = WinAndFollow(g, won);
        // Compares the whole sequence, so a window opened twice fails just like one that is
        // missing or out of place.
        Assert.Equal(expected, chain);
        Assert.True(IsOpen(g, WindowEnum.GameWin));
        foreach (var w in new[] { WindowEnum.CoinClaim, WindowEnum.StarClaim, WindowEnum.NewModelPreview, WindowEnum.NewModel })
            Assert.False(IsOpen(g, w));
        Assert.Equal(won + 1, g.Client.Game.UnlockLevelIndex);
        Assert.Empty(g.Logs.Errors);
    }

    /// <summary>
    /// The sign does not matter (80 and -80 both give 4), and the multiplier falls with distance
    /// from the middle: 5, 4, 3, then 2 at 392. At 400 it is 5 again, so the last band ends before
    /// that.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(76.8f, 5)]
    [InlineData(80f, 4)]
    [InlineData(-80f, 4)]
    [InlineData(202f, 4)]
    [InlineData(250f, 3)]
    [InlineData(-300f, 3)]
    [InlineData(390f, 2)]
    [InlineData(392f, 2)]
    [InlineData(400f, 5)]
    public void The_star_pointer_position_gives_its_multiplier(float x, int reta) =>
        Assert.Equal(reta, Window_StarClaim.RetaAt(x));

    /// <summary>
    /// Returns a live list that gains the granted amount each time a StarClaim event fires, so its
    /// length is the number of grants. Call it before the claim, as earlier events are not
    /// recorded.
    /// </summary>
    private static List<int> CountStarClaims(GameHarness g)
    {
        var sent = new List<int>();
        g.Client.Event.AddEvent(EventEnum.StarClaim, (_, args) => sent.Add((int)args[0]));
        return sent;
    }

    [Fact]
    public void Taps_while_the_video_runs_and_during_the_automatic_claim_give_one_grant()
    {
        var ads = new HeldAds();
        using var g = Boot(4, ads);
        g.Client.Config.IAPEnable = false;
        // Seven stars are the base amount, so a claim at a multiplier of 4 has to grant 28.
        g.Board.StarCountTotal = 7;
        var sent = CountStarClaims(g);
        int mark = g.Session.UI.History.Count;
        g.Client.Game.UnlockLevelIndex = 4;
        g.Client.Game.OnGameWin();
        var star = Window<Window_StarClaim>(g);
        Assert.True(star.IsOpen);
        g.Host.StepSeconds(0.5f);
        star.BtnMutli();
        g.Host.StepSeconds(0.2f);
        Assert.Single(ads.Pending);
        // A tap while the video is up claims nothing, and a second video is not asked for.
        star.BtnClaim();
        star.BtnMutli();
        g.Host.StepSeconds(0.2f);
        Assert.Single(ads.Pending);
        Assert.Empty(sent);
        // Read while the video is still pending. The grant and endReta are both compared with it,
        // so the multiplier must not change between the tap and the answer.
        int rate = star.CurrentReta;
        ads.Pending[0](true);
        // Taps on every step while the window claims by itself after the video, for at most 180
        // steps. A second grant would add another entry to the list.
        for (int i = 0; i < 60 * 3 && !IsOpen(g, WindowEnum.GameWin); i++)
        {
            star.BtnClaim();
            g.Host.Step();
        }
        g.Host.StepSeconds(2);
        Assert.Equal(new[] { 7 * rate }, sent);
        Assert.Equal(rate, star.endReta);
        Assert.Equal(new[] { WindowEnum.StarClaim, WindowEnum.GameWin }, g.Session.UI.History.Skip(mark).Select(id => (WindowEnum)id));
        Assert.Empty(g.Logs.Errors);
    }

    [Fact]
    public void A_skipped_video_leaves_the_plain_claim_of_the_star_count()
    {
        var ads = new HeldAds();
        using var g = Boot(4, ads);
        g.Board.StarCountTotal = 6;
        var sent = CountStarClaims(g);
        g.Client.Game.UnlockLevelIndex = 4;
        g.Client.Game.OnGameWin();
        var star = Window<Window_StarClaim>(g);
        g.Host.StepSeconds(0.5f);
        star.BtnMutli();
        g.Host.StepSeconds(0.2f);
        // Skipping must clear the pending state and grant nothing, and the window must stay
        // usable, so that the next tap still claims the plain 6.
        ads.Pending[0](false);
        g.Host.StepSeconds(0.5f);
        Assert.False(star.IsVideoPending);
        Assert.Empty(sent);
        star.BtnClaim();
        g.Host.StepSeconds(1);
        Assert.Equal(new[] { 6 }, sent);
        Assert.True(IsOpen(g, WindowEnum.GameWin));
    }

    [Fact]
    public void Getting_the_focus_back_neither_grants_again_nor_opens_the_next_window_again()
    {
        using var g = Boot(5);
        g.Client.Config.IAPEnable = true;
        g.Board.StarCountTotal = 3;
        var sent = CountStarClaims(g);
        int mark = g.Session.UI.History.Count;
        g.Client.Game.UnlockLevelIndex = 5;
        g.Client.Game.OnGameWin();
        var coin = Window<Window_CoinClaim>(g);
        g.Host.StepSeconds(0.5f);
        // What the window framework does when a window above closes, and on a language change.
        coin.Open(null);
        coin.Open(null);
        // No button is pressed on the coin claim; it has to lead to the star claim by itself, and
        // only once despite the two extra Open calls.
        g.StepUntil(() => IsOpen(g, WindowEnum.StarClaim), 600);
        var star = Window<Window_StarClaim>(g);
        g.Host.StepSeconds(0.5f);
        star.Open(null);
        star.BtnClaim();
        star.Open(null);
        star.BtnClaim();
        g.StepUntil(() => IsOpen(g, WindowEnum.GameWin), 300);
        // Open is repeated before the claim, between two claims, and here after the win window is
        // up. Had one of them reset the claimed state or restarted the chain, there would be a
        // second 3 in the list or an extra window in the history.
        star.Open(null);
        g.Host.StepSeconds(3);
        Assert.Equal(new[] { 3 }, sent);
        Assert.Equal(new[] { WindowEnum.CoinClaim, WindowEnum.StarClaim, WindowEnum.GameWin }, g.Session.UI.History.Skip(mark).Select(id => (WindowEnum)id));
        Assert.Empty(g.Logs.Errors);
    }

    [Fact]
    public void A_multiplied_chest_is_granted_once_at_the_multiplied_amount()
    {
        var ads = new HeldAds();
        using var g = Boot(6, ads);
        int rate = g.Client.Config.chest_mutli_rate;
        // With a rate of 1 the multiplied and the plain amount would be equal and the test would
        // prove nothing.
        Assert.True(rate > 1);
        var coins = g.Client.Bag.GetItem(ItemEnum.Coin)!;
        int before = coins.Amount;
        var rewards = new List<RewardItemInfo> { new(ItemEnum.Coin, 50) };
        g.Session.UI.ShowWindow((int)WindowEnum.ChestReward, new Msg_Window_ChestReward { rewardInfos = rewards, taskInfo = g.Client.Player.LevelTask });
        var chest = Window<Window_ChestReward>(g);
        g.Host.StepSeconds(1);
        chest.BtnMutli();
        g.Host.StepSeconds(0.2f);
        chest.BtnClaim();
        chest.BtnOneClaim();
        // Both claim buttons were pressed while the video was pending, and neither may pay out.
        Assert.Equal(before, coins.Amount);
        ads.Pending[0](true);
        g.Host.StepSeconds(0.3f);
        // The grant is under way here; another claim, a reopening and a new video request must all
        // be ignored until the window closes.
        Assert.True(chest.isRewarding);
        chest.BtnClaim();
        chest.Open(null);
        chest.BtnMutli();
        g.Host.StepSeconds(3);
        Assert.Equal(before + 50 * rate, coins.Amount);
        Assert.Single(ads.Pending);
        Assert.False(chest.IsOpen);
        // The multiplied amount must not be written back into the caller's list, which still says
        // 50.
        Assert.Equal(50, rewards[0].Amount);
        Assert.Empty(g.Logs.Errors);
    }

    [Fact]
    public void A_plain_chest_claim_grants_the_listed_rewards_once()
    {
        using var g = Boot(6);
        var coins = g.Client.Bag.GetItem(ItemEnum.Coin)!;
        int before = coins.Amount;
        g.Session.UI.ShowWindow((int)WindowEnum.ChestReward, new Msg_Window_ChestReward { rewardInfos = new() { new(ItemEnum.Coin, 40) }, taskInfo = g.Client.Player.StarTask });
        var chest = Window<Window_ChestReward>(g);
        g.Host.StepSeconds(1);
        // Two different buttons in a row, then one more tap after the window has closed, must
        // together add 40 only once.
        chest.BtnOneClaim();
        chest.BtnClaim();
        g.Host.StepSeconds(1);
        chest.BtnOneClaim();
        Assert.Equal(before + 40, coins.Amount);
        Assert.False(chest.IsOpen);
    }

    [Fact]
    public void The_showcase_is_built_once_per_opening_and_gives_its_effects_back_when_it_closes()
    {
        using var g = Boot(6);
        var models = g.Client.Model.GetModels(ModelType.Normal).Take(8).ToList();
        Assert.Equal(8, models.Count);
        bool next = false;
        g.Session.UI.ShowWindow((int)WindowEnum.NewModel, new Msg_Window_NewModel { Models = models, OnNext = () => next = true });
        var w = Window<Window_NewModel>(g);
        g.Host.StepSeconds(0.5f);
        var show = w.modelShow;
        Assert.NotNull(show);
        Assert.Equal(8, w.modelList.Count);
        Assert.Equal(8, w.effectList.Count);
        Assert.NotNull(g.Host.Platform.OverlayCamera);
        // A copy, as is the show variable above: the window lets go of its models and effects on
        // closing, and the checks afterwards still need them.
        var effects = w.effectList.ToList();
        var fx = EffectManager.Inst!;
        Assert.All(effects, e => Assert.True(fx.IsOut(e)));
        w.Open(null);
        w.Open(null);
        Assert.Same(show, w.modelShow);
        Assert.Equal(8, w.modelList.Count);
        float angle = w.AllAngle;
        g.Host.StepSeconds(1);
        // The showcase turns by about 30 in one second. A turn also started by each of the two
        // extra Open calls would go well past 35.
        Assert.InRange(w.AllAngle - angle, 25f, 35f);
        w.BtnClaim();
        w.BtnClaim();
        g.Host.StepSeconds(1);
        Assert.False(w.IsOpen);
        Assert.True(next);
        Assert.Null(w.modelShow);
        Assert.True(show!.IsDestroyed);
        Assert.All(effects, e => Assert.False(fx.IsOut(e)));
        Assert.Null(g.Host.Platform.OverlayCamera);
        Assert.Empty(g.Logs.Errors);
    }
}
