/*
 * Runs the booted game on a manual clock and reads the home window and its top bars through their
 * nodes: texts, active flags, sprites and scales. `Boot` picks the date, which decides whether an
 * activity runs, and `OpenMain` shows the window. The tests then change coins, lives or windows
 * and step frames to watch the bars catch up. Shown numbers may lag behind the bag while a gain
 * rolls up, so many checks depend on the exact time since the gain.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.UI;

/// <summary>The home screen and its top bars on the whole booted game.</summary>
[Collection("Client")]
public class MainWindowTests
{
    // 15 June 2026: no activity runs. 8 January 2027, ten seconds before the Christmas activity ends.
    private const long Summer = 1_781_481_600;
    private const long ChristmasLastSeconds = 1_799_452_790;

    private static GameHarness Boot(long now)
    {
        var g = new GameHarness(clock: new ManualClock(now)).StartUp();
        g.Host.Step(5);
        return g;
    }

    /// <summary>
    /// Steps a single frame after showing the window, so the pop-in has only begun when this
    /// returns. Tests that need the full scale wait another half second.
    /// </summary>
    private static Window_Main OpenMain(GameHarness g)
    {
        g.Session.UI.ShowWindow((int)WindowEnum.Main);
        g.Host.Step();
        var main = g.Session.UI.GetWindow<Window_Main>()!;
        Assert.True(main.IsOpen);
        return main;
    }

    /// <summary>
    /// Throws with the missing path, so a renamed layout node is reported by name instead of as a
    /// null reference.
    /// </summary>
    private static Transform Node(UIView v, string path) => v.Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// Asks for activity in the hierarchy, so a node under a hidden parent counts as hidden even if
    /// its own flag is on.
    /// </summary>
    private static bool Shown(UIView v, string path) => Node(v, path).GameObject.ActiveInHierarchy;
    private static string Text(UIView v, string path) => Node(v, path).GameObject.GetComponent<UIText>()!.Text;
    /// <summary>
    /// Counts the handlers subscribed to the update timer of this interval. An interval with no
    /// entry, or an entry whose delegate is null, gives 0.
    /// </summary>
    private static int Timers(GameHarness g, float interval) =>
        g.Client.System.listUpdateTimer.TryGetValue(interval, out var t) && t.func != null ? t.func.GetInvocationList().Length : 0;

    /// <summary>
    /// A property, not a stored reference, so each use reads the current static instance, also
    /// after the archive reload.
    /// </summary>
    private static Component_Top Top => Component_Top.mTop!;
    /// <summary>
    /// Parses the label itself. During a roll-up this differs from the amount in the bag, which is
    /// what the coin tests measure.
    /// </summary>
    private static int ShownCoins => int.Parse(Text(Top, "Content/Coin/Amount"));

    /// <summary>
    /// Looks at direct children only and skips inactive ones, so finished effects left under the
    /// layer do not count.
    /// </summary>
    private static int ActiveUnder(Transform layer, string prefix) =>
        layer.Children.Count(c => c.GameObject.ActiveInHierarchy && c.Name.StartsWith(prefix, StringComparison.Ordinal));

    private static IEnumerable<string> TipTexts(GameHarness g) =>
        g.Session.UI.GetLayerRoot(UILayer.Top).Children
            .Where(c => c.GameObject.ActiveInHierarchy && c.Name == "Component_InfoTip")
            .Select(c => c.Find("Info")!.GameObject.GetComponent<UIText>()!.Text);

    [Fact]
    public void Without_offer_or_activity_both_left_buttons_hide_and_the_start_button_uses_icon_1022()
    {
        using var g = Boot(Summer);
        var main = OpenMain(g);
        Assert.False(g.Client.Activity.HasActivity);
        Assert.False(Shown(main, "Content/Left/BtnSpecialOffer"));
        Assert.False(Shown(main, "Content/Left/BtnActivity"));
        Assert.Equal(0, Timers(g, 1));
        var sprite = Node(main, "Content/BtnStartGame").GameObject.GetComponent<UIImage>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal(g.Client.Icon[1022], sprite);
        Assert.Equal(g.Client.Game.UnlockLevelIndex.ToString(), Text(main, "Content/LevelProgress/LevelNum"));
        Assert.True(Shown(main, "Component_Top"));
    }

    [Fact]
    public void An_activity_that_ends_while_the_window_is_open_hides_its_button_within_a_second_and_drops_its_timer()
    {
        using var g = Boot(ChristmasLastSeconds);
        var main = OpenMain(g);
        Assert.True(Shown(main, "Content/Left/BtnActivity"));
        Assert.Equal(1, Timers(g, 1));
        var startSprite = Node(main, "Content/BtnStartGame").GameObject.GetComponent<UIImage>()!.Sprite;
        Assert.Equal(g.Client.Activity.CurrentActivity!.StartBG, startSprite);
        Assert.Matches(@"^00:00:\d\d$", Text(main, "Content/Left/BtnActivity/Tip/Text"));

        // About ten seconds of the activity remain, well inside the 1800 steps allowed here. The
        // further 1.1 s covers one full tick of the one-second timer, the moment at which the
        // button may go.
        g.StepUntil(() => !g.Client.Activity.HasActivity, 60 * 30);
        g.Host.StepSeconds(1.1f);
        Assert.False(Shown(main, "Content/Left/BtnActivity"));
        Assert.Equal(0, Timers(g, 1));
        Assert.Null(main.OnRefreshActivityTime);
        // Kept until the next open.
        Assert.Equal(startSprite, Node(main, "Content/BtnStartGame").GameObject.GetComponent<UIImage>()!.Sprite);
        main.Open(null);
        Assert.Equal(g.Client.Icon[1022], Node(main, "Content/BtnStartGame").GameObject.GetComponent<UIImage>()!.Sprite);
    }

    [Fact]
    public void Repeated_opens_keep_one_refresh_timer_and_do_not_pop_in_again_and_a_close_removes_it()
    {
        // A day earlier than the last seconds, so the activity cannot end during the test and take
        // the timer with it.
        using var g = Boot(ChristmasLastSeconds - 86_400);
        var main = OpenMain(g);
        g.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, main.Root!.Transform.LocalScale);
        for (int i = 0; i < 3; i++)
        {
            g.Session.UI.ShowWindow((int)WindowEnum.Main);
            g.Host.Step();
            // Checked one frame after each repeated open: a pop-in started again would still be
            // below full scale at this point.
            Assert.Equal(Vector3.One, main.Root.Transform.LocalScale);
        }
        // Another window opened over the main one and closed again must not subscribe a second
        // refresh handler either.
        g.Session.UI.ShowWindow((int)WindowEnum.Setting);
        g.Host.Step();
        g.Session.UI.CloseWindow((int)WindowEnum.Setting);
        g.Host.Step();
        Assert.Equal(1, Timers(g, 1));
        Assert.Equal(1, Top.IsOpen ? 1 : 0);

        g.Session.UI.CloseWindow((int)WindowEnum.Main);
        Assert.Equal(0, Timers(g, 1));
        Assert.False(Top.IsOpen);
        // The next open after a close pops in again.
        OpenMain(g);
        // Just one frame into the new open, so a scale below 1 shows that the pop-in started over.
        Assert.True(main.Root.Transform.LocalScale.X < 1);
        Assert.Equal(1, Timers(g, 1));
    }

    /// <summary>
    /// Columns are the gain, the coins that fly, the roll time and the tip. A gain of 3 flies 3
    /// coins and one of 250 flies 10; both rows come to 0.05 s of rolling per coin, 0.15 s and 0.5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0.15f, "x3")]
    [InlineData(250, 10, 0.5f, "x250")]
    public void A_gain_shows_its_tip_flies_coins_and_rolls_up_after_a_second(int gain, int coins, float rollSeconds, string tip)
    {
        using var g = Boot(Summer);
        OpenMain(g);
        int before = g.Client.Player.Coin!.Amount;
        Assert.Equal(before, ShownCoins);
        var centre = g.Session.UI.GetLayerRoot(UILayer.Center);

        Assert.True(g.Client.Bag.AddItem(ItemEnum.Coin, gain));
        g.Host.Step();
        Assert.Equal(new[] { tip }, TipTexts(g));
        Assert.Equal(coins, ActiveUnder(centre, "Eff_Coin"));
        Assert.Equal(before, ShownCoins);

        // With the one frame above this is about 0.97 s after the gain, just short of the second
        // at which rolling starts. The next wait lands near the middle of the roll, where the
        // number must lie strictly between both ends, and the last one passes its end by a small
        // margin.
        g.Host.StepSeconds(0.95f);
        Assert.Equal(before, ShownCoins);
        g.Host.StepSeconds(0.05f + rollSeconds * 0.5f);
        Assert.InRange(ShownCoins, before + 1, before + gain - 1);
        g.Host.StepSeconds(rollSeconds * 0.5f + 0.05f);
        Assert.Equal(before + gain, ShownCoins);
    }

    [Fact]
    public void A_loss_shows_at_once_without_tip_or_coins()
    {
        using var g = Boot(Summer);
        OpenMain(g);
        int before = g.Client.Player.Coin!.Amount;
        Assert.True(g.Client.Player.Coin.ChangeAmount(-50));
        // Read before any frame is stepped, so the label must change within the `ChangeAmount`
        // call itself.
        Assert.Equal(before - 50, ShownCoins);
        g.Host.Step();
        Assert.Empty(TipTexts(g));
        Assert.Equal(0, ActiveUnder(g.Session.UI.GetLayerRoot(UILayer.Center), "Eff_Coin"));
    }

    /// <summary>
    /// The gaps put the second gain at different stages of the first. At 0.2 s and 0.5 s the first
    /// still waits; at 1.2 s a gain of 250 is rolling, from 1.0 to 1.5 s. In the last row a gain of
    /// 3 rolls from 1.0 to 1.15 s, so 1.05 s falls inside it.
    /// </summary>
    [Theory]
    [InlineData(250, 3, 0.2f)]
    [InlineData(250, 3, 0.5f)]
    [InlineData(250, 3, 1.2f)]
    [InlineData(3, 250, 1.05f)]
    public void Overlapping_gains_end_at_the_true_total_and_never_run_past_it_or_back(int first, int second, float gap)
    {
        using var g = Boot(Summer);
        OpenMain(g);
        int before = g.Client.Player.Coin!.Amount;
        int total = before + first + second;
        g.Client.Bag.AddItem(ItemEnum.Coin, first);
        int last = ShownCoins;
        // Checks each frame against the previous value and the final total, so neither a step back
        // nor an overshoot can slip between samples. `last` lives outside and carries over from
        // the first watch to the second.
        void Watch(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                g.Host.Step();
                int now = ShownCoins;
                Assert.InRange(now, last, total);
                last = now;
            }
        }
        Watch(gap);
        g.Client.Bag.AddItem(ItemEnum.Coin, second);
        Watch(3f);
        Assert.Equal(total, ShownCoins);
    }

    [Fact]
    public void With_full_lives_the_bar_reads_FULL_and_infinity_and_runs_no_refresh()
    {
        using var g = Boot(Summer);
        OpenMain(g);
        Assert.Equal(0, g.Client.Player.Live!.RestoreNextTime);
        Assert.Equal("FULL", Text(Top, "Content/Live/Time"));
        Assert.Equal("∞", Text(Top, "Content/Live/Icon/Amount"));
        Assert.False(Top.IsRefreshingLive);
    }

    [Fact]
    public void While_a_life_regenerates_one_refresh_keeps_the_time_current_and_ends_when_full()
    {
        using var g = Boot(Summer);
        var main = OpenMain(g);
        var live = g.Client.Player.Live!;
        Assert.True(live.ChangeValue(-1));
        main.Open(null);
        Assert.True(Top.IsRefreshingLive);
        g.Host.Step();
        // The count covers all routines on the platform, so it is taken after a frame has settled.
        // Three more opens must leave it the same, which means the running refresh is kept and not
        // doubled.
        int routines = g.Host.Platform.Routines.Count;
        for (int i = 0; i < 3; i++) main.Open(null);
        g.Host.Step();
        Assert.Equal(routines, g.Host.Platform.Routines.Count);
        Assert.Matches(@"^\d\d:\d\d$", Text(Top, "Content/Live/Time"));
        Assert.True(live.ChangeValue(1));
        // The refresh is not required to stop in the call that fills the last life, only within
        // 0.3 s of it.
        g.Host.StepSeconds(0.3f);
        Assert.False(Top.IsRefreshingLive);
        Assert.Equal("FULL", Text(Top, "Content/Live/Time"));
    }

    [Fact]
    public void The_shop_from_the_top_bar_shows_the_coin_bar_and_closing_it_brings_the_top_bar_back_without_a_pop_in()
    {
        using var g = Boot(Summer);
        var main = OpenMain(g);
        g.Host.StepSeconds(0.5f);
        Node(Top, "Content/Coin").GameObject.GetComponent<UIButton>()!.Click();
        g.Host.Step();
        Assert.True(g.Session.UI.IsOpen((int)WindowEnum.Shop));
        Assert.True(Component_CoinTop.IsShow);
        Assert.False(Top.IsOpen);
        Assert.Equal(g.Client.Player.Coin!.Amount.ToString(), Text(Component_CoinTop.mCoinTop!, "Content/Coin/Amount"));

        // While the coin bar is up it is the one that animates; the top bar is set at once.
        int before = g.Client.Player.Coin.Amount;
        // The top bar is closed here but must still hear the gain, so that it shows the right
        // number when the shop closes.
        g.Client.Bag.AddItem(ItemEnum.Coin, 20);
        Assert.Equal(before + 20, Top.Coins.Shown);
        Assert.True(Component_CoinTop.mCoinTop!.Coins.IsRolling);

        g.Session.UI.CloseWindow((int)WindowEnum.Shop);
        g.Host.Step();
        Assert.False(Component_CoinTop.IsShow);
        Assert.True(Top.IsOpen);
        Assert.True(Shown(main, "Component_Top"));
        Assert.Equal(Vector3.One, main.Root!.Transform.LocalScale);
    }

    [Fact]
    public void After_an_archive_reload_the_counters_are_right_and_a_gain_is_heard_once()
    {
        using var g = Boot(Summer);
        OpenMain(g);
        g.Client.Bag.AddItem(ItemEnum.Coin, 40);
        // Long enough for the one-second wait and the roll-up to finish, so no animation is under
        // way when the state is saved.
        g.Host.StepSeconds(2.5f);
        g.Client.SaveAllInfo();
        g.Host.StepSeconds(3f);
        int saved = g.Client.Player.Coin!.Amount;

        g.Client.Archive.ReloadArchive();
        g.StepUntil(() => g.Client.Inited && g.Session.UI.IsOpen((int)WindowEnum.Main), 60 * 10);
        g.Host.StepSeconds(3.5f);
        Assert.True(Top.IsOpen);
        // Compares identity, not value: the bar must listen to the coin object the player holds
        // now, since listening to one from before the reload would miss later gains.
        Assert.Same(g.Client.Player.Coin, Top.Listeners.Coin);
        Assert.Equal(g.Client.Player.Coin!.Amount, ShownCoins);
        Assert.Equal(saved, ShownCoins);

        g.Client.Bag.AddItem(ItemEnum.Coin, 5);
        g.Host.Step();
        // Expects exactly one tip. A listener left attached twice would give two.
        Assert.Equal(new[] { "x5" }, TipTexts(g));
        g.Host.StepSeconds(1.5f);
        Assert.Equal(saved + 5, ShownCoins);
    }
}
