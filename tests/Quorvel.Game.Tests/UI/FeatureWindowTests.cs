/*
 * Boots the game from a saved state, walks it to the main screen, and then drives the theme, piggy
 * bank and activity windows from there. A test normally starts with AtHome, opens one window
 * through its button on the main screen, presses or taps inside it, and compares the game's state
 * with what the nodes show. Game time moves when a test steps the host, so the waits between a
 * press and its checks are part of the test. Purchases stay undecided in a ScriptedChoice until
 * the test answers them, which lets the waiting state be examined too. The harness belongs to the
 * test, which disposes it.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;
using static Quorvel.Game.Tests.Activities.ActivityKit;

namespace Quorvel.Game.Tests.UI;

/// <summary>The piggy bank, theme and activity windows on the whole booted game, pressed through the pointer.</summary>
[Collection("Client")]
public class FeatureWindowTests
{
    /// <summary>
    /// The windows AtHome clears away before it hands the game over. A window that opens by itself
    /// and is not listed here would be left lying over the main screen.
    /// </summary>
    private static readonly WindowEnum[] PopUps =
    {
        WindowEnum.SpecialOffer, WindowEnum.PiggyBank, WindowEnum.Theme, WindowEnum.Activity,
    };

    /// <summary>A player at <paramref name="level"/> on the main screen with its own pop-ups closed.</summary>
    private static GameHarness AtHome(string now, int level, int bank = 0, ScriptedChoice? choice = null)
    {
        // The level and the balance come from the test, so a bank of 1500 here is the "1500" the
        // piggy bank window must show later.
        var saved = new JObject
        {
            ["ModGame"] = new JObject { ["UnlockLevelIndex"] = level },
            ["ModBank"] = new JObject { ["Balance"] = bank, ["HasDailyShow"] = true },
        };
        var g = Boot(now, saved, choice: choice);
        var ui = g.Session.UI;
        g.StepUntil(() => ui.IsOpen((int)WindowEnum.Main), 600);
        // The loop below ends at once when no pop-up is open, so this second gives them time to
        // appear first.
        g.Host.StepSeconds(1);
        // Claims what waits first when the close button is hidden; the pilot knows the way, once a
        // close button that fades in (the special offer's) takes taps.
        for (int i = 0; i < 40 && PopUps.Any(w => ui.IsOpen((int)w)); i++)
        {
            // Forty rounds of 0.6 seconds give the pop-ups about 24 seconds of game time to go.
            // Pressing onward can also claim gifts: in season, step 0's free gift is already taken
            // when this method returns.
            g.PressOnward();
            g.Host.StepSeconds(0.6f);
        }
        // Names the windows still open, so a failure here points at the pop-up that blocked the
        // way and not at the test that called.
        Assert.True(!PopUps.Any(w => ui.IsOpen((int)w)), string.Join(", ", PopUps.Where(w => ui.IsOpen((int)w))) + " has no way out the built-in player knows");
        return g;
    }

    /// <summary>
    /// Throws with the path when the layout has no such node, so a renamed node is told apart from
    /// a hidden one.
    /// </summary>
    private static Transform Node(UIView v, string path) => v.Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// Looks at the parents as well: a node that is itself active but sits under a hidden parent
    /// counts as not shown.
    /// </summary>
    private static bool Shown(UIView v, string path) => Node(v, path).GameObject.ActiveInHierarchy;
    private static string Text(UIView v, string path) => Node(v, path).GameObject.GetComponent<UIText>()!.Text;

    /// <summary>Taps the middle of <paramref name="node"/> through the pointer and steps until the click has run.</summary>
    private static void Tap(GameHarness g, Transform node)
    {
        // Works from the node itself, which suits list entries that a test reaches through their
        // component and not by a window path.
        var rect = node.GameObject.GetComponent<RectTransform>()!;
        var corners = new Vector2[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre: (100, 200) and
        // (300, 400) give (200, 300). The result is in canvas units and has to be converted before
        // the pointer can use it.
        var at = g.Session.UI.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
        // Press and release fall in separate frames, so the input sees the pointer down for one
        // step before it goes up.
        g.Host.Input.Down(at.X, at.Y);
        g.Host.Step();
        g.Host.Input.Up();
        g.Host.Step();
    }

    /// <summary>
    /// Needs the main window in front, as AtHome leaves it, and a button path inside that window.
    /// It waits 0.8 seconds after the press and checks that the window is open, so a failure to
    /// open is reported here and not as a missing node later.
    /// </summary>
    private static T Open<T>(GameHarness g, WindowEnum id, string mainButton) where T : UIWindow
    {
        g.Press(WindowEnum.Main, mainButton);
        g.Host.StepSeconds(0.8f);
        var w = g.Session.UI.GetWindow<T>()!;
        Assert.True(w.IsOpen, id + " did not open from the main window's " + mainButton);
        return w;
    }

    /// <summary>
    /// A log that does not exist yet reads as empty text, so a check that something was not logged
    /// also holds when nothing was logged.
    /// </summary>
    private static string Analytics(GameHarness g)
    {
        var path = Path.Combine(g.DataDir, "analytics.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// Reads the texts of the tips in the top layer, leaving out those already destroyed, so a tip
    /// that has gone is not taken for one on screen.
    /// </summary>
    private static List<string> CommonTips(GameHarness g) =>
        g.Session.UI.GetLayerRoot(UILayer.Top).Children
            .Where(c => c.Name == "Component_CommonTip" && !c.GameObject.IsDestroyed)
            .Select(c => c.Find("Content/Info")!.GameObject.GetComponent<UIText>()!.Text).ToList();

    private static int Coins(GameHarness g) => Held(g, ItemEnum.Coin);

    // ---------------- themes ----------------

    private static Component_ThemeItem Entry(Window_Theme w, int themeID) =>
        w.comThemes.Single(c => c.IsOpen && c.Msg!.info.ID == themeID);

    /// <summary>
    /// Follows one selection through the stored theme, the tick in the list, the background of the
    /// main window behind, and the analytics log.
    /// </summary>
    [Fact]
    public void A_tap_on_an_unlocked_theme_selects_it_moves_the_tick_and_changes_the_background_behind()
    {
        using var g = AtHome(Summer, level: 30);
        var main = g.Session.UI.GetWindow<Window_Main>()!;
        Assert.True(Shown(main, "Content/Right/BtnTheme"));
        var w = Open<Window_Theme>(g, WindowEnum.Theme, "Content/Right/BtnTheme");
        Assert.True(g.Client.Theme.HasEnter);
        Assert.True(g.Client.Theme.HasUnlockShow);
        // The window's list can hold closed entries too, so only the open ones are counted against
        // the themes.
        Assert.Equal(g.Client.Theme.ThemeList.Count, w.comThemes.Count(c => c.IsOpen));
        // Theme 6001 has to be the selected one at the start, or the tap on 6002 below would prove
        // no change.
        Assert.True(Shown(Entry(w, 6001), "Select/Icon"));
        // Read before the tap, because the main window stays alive behind and its image is
        // replaced in place.
        string before = Node(main, "BG").GameObject.GetComponent<UIImage>()!.Sprite ?? "";

        Tap(g, Entry(w, 6002).Root!.Transform);
        g.Host.Step();

        Assert.Equal(6002, g.Client.Theme.CurrentThemeID);
        // Collects every ticked entry and expects just 6002, which also proves that 6001 lost its
        // tick.
        Assert.Equal(new[] { 6002 }, w.comThemes.Where(c => c.IsOpen && Shown(c, "Select/Icon")).Select(c => c.Msg!.info.ID));
        string after = Node(main, "BG").GameObject.GetComponent<UIImage>()!.Sprite ?? "";
        Assert.NotEqual(before, after);
        Assert.Contains("theme_meadow", after);
        Assert.Contains("\"theme_id\":6002", Analytics(g));
        // Choosing a theme leaves the window open, so the player can go on choosing.
        Assert.True(w.IsOpen);
    }

    /// <summary>
    /// The counterpart of the selection test: a real tap on a locked entry must leave the theme,
    /// the tick and the log alone.
    /// </summary>
    [Fact]
    public void A_tap_on_a_locked_theme_changes_nothing()
    {
        using var g = AtHome(Summer, level: 30);
        var w = Open<Window_Theme>(g, WindowEnum.Theme, "Content/Right/BtnTheme");
        var locked = Entry(w, 6004);
        Assert.True(Shown(locked, "Lock"));
        // Keeps only the digits of the tip, so the words around the level do not matter. The tip
        // must then contain no other number.
        Assert.Equal(g.Client.Theme[6004]!.UnlockLevel.ToString(), new string(Text(locked, "Lock/Tip").Where(char.IsDigit).ToArray()));
        // Holds the theme selected before the tap, for comparison afterwards.
        int saves = g.Client.Theme.CurrentThemeID;

        Tap(g, locked.Root!.Transform);
        g.Host.Step();

        Assert.Equal(saves, g.Client.Theme.CurrentThemeID);
        Assert.Equal(new[] { saves }, w.comThemes.Where(c => c.IsOpen && Shown(c, "Select/Icon")).Select(c => c.Msg!.info.ID));
        Assert.DoesNotContain("Change_Theme", Analytics(g));
    }

    [Fact]
    public void The_theme_close_button_closes_the_window()
    {
        using var g = AtHome(Summer, level: 30);
        Open<Window_Theme>(g, WindowEnum.Theme, "Content/Right/BtnTheme");
        g.Press(WindowEnum.Theme, "Content/BtnClose");
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Session.UI.IsOpen((int)WindowEnum.Theme));
        // The closed window can still be fetched, and its entries must have been closed along with
        // it.
        Assert.All(g.Session.UI.GetWindow<Window_Theme>()!.comThemes, c => Assert.False(c.IsOpen));
    }

    // ---------------- piggy bank ----------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Breaking_the_bank_goes_through_the_store_and_pays_out_only_when_bought(bool buy)
    {
        // Holds the purchase open until Decide is called, so the test can press again while the
        // store is still asking.
        var choice = new ScriptedChoice();
        using var g = AtHome(Summer, level: 30, bank: 1500, choice: choice);
        // The window shows the store's price, so the store has to be ready before it is opened.
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var w = Open<Window_PiggyBank>(g, WindowEnum.PiggyBank, "Content/Right/BtnPiggyBank");
        Assert.Equal("1500", Text(w, "Content/Pig/Coin/Amount"));
        Assert.Equal(g.Client.Bank.CurrentBankInfo!.IAPInfo!.LocalPrice, Text(w, "Content/BtnTransfer/Price"));
        // The comparison above would also pass with both prices empty; this rules that out.
        Assert.False(string.IsNullOrEmpty(Text(w, "Content/BtnTransfer/Price")));
        Assert.Equal(Kit_Local.Get(g.Client.Bank.TransferTip), Text(w, "Content/Pig/Tip"));
        Assert.True(Node(w, "Content/BtnTransfer").GameObject.GetComponent<UIButton>()!.Interactable);
        // Taken after AtHome, so coins gained on the way to the main screen do not count.
        int coins = Coins(g);

        g.Press(WindowEnum.PiggyBank, "Content/BtnTransfer");
        g.Host.StepSeconds(0.2f);
        Assert.Single(choice.Pending);
        // A second tap while the store asks does not ask again.
        g.Press(WindowEnum.PiggyBank, "Content/BtnTransfer");
        Assert.Single(choice.Pending);
        choice.Decide(buy);
        // Waits half a second beyond ModIAP's tip time before looking at the outcome.
        g.Host.StepSeconds(ModIAP.TipSeconds + 0.5f);

        if (buy)
        {
            // The bank pays one coin for each coin held: 1500 go to the player, the balance drops
            // to 0 and the window closes by itself.
            Assert.Equal(coins + 1500, Coins(g));
            Assert.Equal(0, g.Client.Bank.Balance);
            Assert.False(g.Session.UI.IsOpen((int)WindowEnum.PiggyBank));
        }
        else
        {
            // A refusal moves nothing. The window stays, a tip says so, and the button takes taps
            // again for another try.
            Assert.Equal(coins, Coins(g));
            Assert.Equal(1500, g.Client.Bank.Balance);
            Assert.True(w.IsOpen);
            Assert.Contains(Kit_Local.Get("Break Failed"), CommonTips(g));
            Assert.True(Node(w, "Content/BtnTransfer").GameObject.GetComponent<UIButton>()!.Interactable);
        }
    }

    [Fact]
    public void Below_the_minimum_the_break_button_takes_no_taps_and_nothing_is_asked()
    {
        // Handed in so that a purchase wrongly started would show up as pending.
        var choice = new ScriptedChoice();
        using var g = AtHome(Summer, level: 30, bank: 100, choice: choice);
        var w = Open<Window_PiggyBank>(g, WindowEnum.PiggyBank, "Content/Right/BtnPiggyBank");
        Assert.False(Node(w, "Content/BtnTransfer").GameObject.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(Kit_Local.Get(ModBank.TipBelowMin), Text(w, "Content/Pig/Tip"));
        // Pressed although it is disabled: the press must reach neither the store nor the balance.
        g.Press(WindowEnum.PiggyBank, "Content/BtnTransfer");
        g.Host.StepSeconds(0.3f);
        Assert.Empty(choice.Pending);
        Assert.Equal(100, g.Client.Bank.Balance);
        g.Press(WindowEnum.PiggyBank, "Content/Top/BtnClose");
        g.Host.StepSeconds(0.5f);
        Assert.False(w.IsOpen);
    }

    /// <summary>
    /// The columns are the balance, whether the full mark shows, and whether the bank can be
    /// broken. With the test above, which is refused at 100, the rows place the minimum above 100
    /// and at most 1500, and the full mark above 1500 and at most 3500.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1500, false, true)]
    [InlineData(3500, true, true)]
    public void The_bank_window_shows_how_full_the_bank_is(int balance, bool full, bool canBreak)
    {
        using var g = AtHome(Summer, level: 30, bank: balance);
        var w = Open<Window_PiggyBank>(g, WindowEnum.PiggyBank, "Content/Right/BtnPiggyBank");
        Assert.Equal(full, Shown(w, "Content/Pig/Full"));
        Assert.Equal(full ? Window_PiggyBank.PigFullIcon : Window_PiggyBank.PigIcon, Node(w, "Content/Pig/Icon").GameObject.GetComponent<UIImage>()!.Sprite);
        Assert.Equal(canBreak, Node(w, "Content/BtnTransfer").GameObject.GetComponent<UIButton>()!.Interactable);
        // Compared to three decimals, since the fill is a fraction.
        Assert.Equal(g.Client.Bank.WithdrawProgress, Node(w, "Content/Pig/Progress/Fill").GameObject.GetComponent<UIImage>()!.FillAmount, 3);
        Assert.Equal($"{balance}/{g.Client.Bank.WithdrawMaxLimit}", Text(w, "Content/Pig/Progress/Text"));
    }

    // ---------------- activity ----------------

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Exactly_one_main_button_shows_and_a_waiting_gift_hides_the_close_button(bool vip, bool waiting, bool iap)
    {
        using var g = AtHome(InSeason, level: 30);
        var a = g.Client.Activity.CurrentActivity!;
        // Set before the window opens, so its first drawing already follows the purchase setting.
        g.Client.Config.IAPEnable = iap;
        // Marks step 0's premium gift as taken. Otherwise it would be waiting in the rows where
        // vip is true, and the waiting argument would no longer decide alone.
        a.TaskInfos[0].IsGetVIPReward = true;
        a.IsVIPUnlock = vip;
        if (waiting) a.AddProgress(24);
        // Checks the setup itself: 24 points must be enough to make a gift wait, and without them
        // none may.
        Assert.Equal(waiting, a.CanGetReward);
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");

        // Unlocking is offered last of all needs: no premium yet, nothing to claim, and purchases
        // enabled. For vip false, waiting true, iap true the claim button wins; for all three
        // false only the start button is left.
        bool unlock = !vip && !waiting && iap;
        bool claim = !unlock && waiting;
        Assert.Equal(unlock, Shown(w, "Content/BtnUnlock"));
        Assert.Equal(claim, Shown(w, "Content/BtnClaim"));
        Assert.Equal(!claim && !unlock, Shown(w, "Content/BtnStart"));
        // The close button is hidden just when there is something to claim, so the gift cannot be
        // walked past.
        Assert.Equal(!claim, Shown(w, "Content/Top/BtnClose"));
        // Without purchases the premium gifts are earned by a video: its mark, never the lock.
        var entry = w.comTasks[2];
        // The lock needs both no premium and purchases enabled, while the video mark below depends
        // on purchases alone and so shows even when vip is true.
        Assert.Equal(!vip && iap, Shown(entry, "VIP/Lock"));
        Assert.Equal(!iap, Shown(entry, "VIP/Ad"));
    }

    /// <summary>
    /// Walks the whole ladder cycle: claim the free gifts, buy the premium track, then claim the
    /// premium gifts it releases.
    /// </summary>
    [Fact]
    public void Claim_all_takes_every_waiting_gift_then_the_premium_purchase_opens_the_second_track()
    {
        var choice = new ScriptedChoice();
        using var g = AtHome(InSeason, level: 30, choice: choice);
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var a = g.Client.Activity.CurrentActivity!;
        a.AddProgress(60);                                // steps 1 and 2 reached
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        Assert.True(Shown(w, "Content/BtnClaim"));
        Assert.False(Shown(w, "Content/Top/BtnClose"));
        Assert.False(Shown(w, "Content/BtnUnlock"));
        int coins = Coins(g);

        g.Press(WindowEnum.Activity, "Content/BtnClaim");
        g.Host.Step();
        Assert.All(a.TaskInfos.Take(3), t => Assert.True(t.IsGetFreeReward));
        // Step 3 is not reached with 60 points, so claiming all must stop before it.
        Assert.False(a.TaskInfos[3].IsGetFreeReward);
        Assert.Equal(coins + 60, Coins(g));                // step 2's 60 coins; step 0 was claimed on the way in
        Assert.False(Shown(w, "Content/BtnClaim"));
        // With nothing waiting and no premium yet, the main button turns from claim into unlock,
        // and the close button returns.
        Assert.True(Shown(w, "Content/BtnUnlock"));
        Assert.True(Shown(w, "Content/Top/BtnClose"));
        Assert.Equal(a.IAPInfo!.LocalPrice, Text(w, "Content/BtnUnlock/Price"));
        Assert.All(w.comTasks.Take(3), c => Assert.True(Shown(c, "Free/Get")));
        Assert.All(w.comTasks.Take(3), c => Assert.True(Shown(c, "VIP/Lock")));

        g.Press(WindowEnum.Activity, "Content/BtnUnlock");
        g.Host.StepSeconds(0.2f);
        choice.Decide(true);
        g.Host.StepSeconds(ModIAP.TipSeconds + 0.5f);
        Assert.True(a.IsVIPUnlock);
        // The premium gifts of the reached steps now wait: claim them before leaving.
        Assert.True(Shown(w, "Content/BtnClaim"));
        Assert.False(Shown(w, "Content/Top/BtnClose"));
        // The purchase removes the lock from every entry, also from steps not reached yet.
        Assert.All(w.comTasks, c => Assert.False(Shown(c, "VIP/Lock")));
        // Counted anew after the purchase, so the 200 below are the premium gifts of steps 0 to 2
        // alone.
        int before = Coins(g);
        g.Press(WindowEnum.Activity, "Content/BtnClaim");
        g.Host.Step();
        Assert.All(a.TaskInfos.Take(3), t => Assert.True(t.IsGetVIPReward));
        Assert.Equal(before + 200, Coins(g));
        Assert.True(Shown(w, "Content/BtnStart"));
        Assert.True(Shown(w, "Content/Top/BtnClose"));
    }

    [Fact]
    public void A_refused_premium_purchase_keeps_the_track_locked_and_the_window_as_it_was()
    {
        var choice = new ScriptedChoice();
        using var g = AtHome(InSeason, level: 30, choice: choice);
        g.StepUntil(() => g.Client.IAP.IsIAPInited);
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        Assert.True(Shown(w, "Content/BtnUnlock"));
        g.Press(WindowEnum.Activity, "Content/BtnUnlock");
        g.Host.StepSeconds(0.2f);
        choice.Decide(false);
        g.Host.StepSeconds(ModIAP.TipSeconds + 0.5f);
        // The refusal must leave no trace: still locked, the same button offered, the window open.
        Assert.False(g.Client.Activity.CurrentActivity!.IsVIPUnlock);
        Assert.True(Shown(w, "Content/BtnUnlock"));
        Assert.True(w.IsOpen);
        // Asked again, the store asks again.
        g.Press(WindowEnum.Activity, "Content/BtnUnlock");
        g.Host.StepSeconds(0.2f);
        // One pending request shows that the first was cleared by its refusal and that the button
        // was not left blocked.
        Assert.Single(choice.Pending);
    }

    [Fact]
    public void Opening_scrolls_the_ladder_to_the_step_reached()
    {
        using var g = AtHome(InSeason, level: 30);
        var a = g.Client.Activity.CurrentActivity!;
        // Takes the goal from the step itself, so the test does not depend on the ladder's
        // numbers; the next check confirms that this lands on step 9.
        a.AddProgress(a.TaskInfos[9].Goal);
        Assert.Equal(9, a.LevelProgress);
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        // Gives the scrolling more time on top of the wait inside Open.
        g.Host.StepSeconds(0.8f);
        Assert.Same(w.comTasks[9], w.comCurrent);
        Assert.True(Shown(w.comTasks[9], "Current"));
        Assert.Equal("9", Text(w, "Content/Progress/Level/Text"));

        var viewport = Node(w, "Content/Rewards/Viewport").GameObject.GetComponent<RectTransform>()!;
        var entry = w.comTasks[9].Root!.GetComponent<RectTransform>()!;
        var v = new Vector2[4];
        var e = new Vector2[4];
        viewport.GetWorldCorners(v);
        entry.GetWorldCorners(e);
        float mid = (e[0].Y + e[2].Y) / 2;
        Assert.InRange(mid, v[0].Y, v[2].Y);
        // Being visible is not enough: the entry's middle must lie within 100 units of the
        // viewport's. A viewport from 200 to 1000 has its middle at 600, so 500 to 700 passes.
        Assert.InRange(mid, (v[0].Y + v[2].Y) / 2 - 100, (v[0].Y + v[2].Y) / 2 + 100);
    }

    [Fact]
    public void The_activity_close_button_closes_it_and_a_level_start_closes_it_too()
    {
        using var g = AtHome(InSeason, level: 30);
        var ui = g.Session.UI;
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        Assert.True(Shown(w, "Content/Top/BtnClose"));
        g.Press(WindowEnum.Activity, "Content/Top/BtnClose");
        g.Host.StepSeconds(0.5f);
        Assert.False(ui.IsOpen((int)WindowEnum.Activity));
        Assert.All(w.comTasks, c => Assert.False(c.IsOpen));
        // The window must let go of its time callback when it closes, not just hide.
        Assert.Null(w.OnRefresTime);

        // Opens it a second time, which also shows that a closed window can come back.
        Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        // Starts the level directly while the activity window is still open, so nothing but the
        // level start can close it.
        g.Client.Game.StartGame(false, false);
        g.StepUntil(() => ui.IsOpen((int)WindowEnum.GameStart), 120);
        g.Host.StepSeconds(0.6f);
        g.Press(WindowEnum.GameStart, "Content/BtnPlay");
        g.StepUntil(() => ui.IsOpen((int)WindowEnum.Game), 600);
        g.Host.StepSeconds(0.5f);
        Assert.False(ui.IsOpen((int)WindowEnum.Activity));
    }

    [Fact]
    public void The_play_button_closes_the_window_and_starts_a_level()
    {
        using var g = AtHome(InSeason, level: 30);
        var ui = g.Session.UI;
        var a = g.Client.Activity.CurrentActivity!;
        // Set before opening, so that neither unlock nor claim applies and the start button is the
        // one on show.
        a.IsVIPUnlock = true;
        // Step 0's free gift went on the way in; its premium one is taken too, so nothing waits.
        a.TaskInfos[0].IsGetVIPReward = true;
        var w = Open<Window_Activity>(g, WindowEnum.Activity, "Content/Left/BtnActivity");
        Assert.True(Shown(w, "Content/BtnStart"));
        Assert.Equal(Kit_Local.Get(a.Data.Desc), Text(w, "Content/BtnStart/Tip/Text"));
        g.Press(WindowEnum.Activity, "Content/BtnStart");
        // Either the start window or the level itself may come next, and both count as having
        // started.
        g.StepUntil(() => ui.IsOpen((int)WindowEnum.Game) || ui.IsOpen((int)WindowEnum.GameStart), 600);
        Assert.False(ui.IsOpen((int)WindowEnum.Activity));
    }
}
