/*
 * Checks the shop list, the special offer, the prop purchase and the second-chance window by what
 * they show, what they cost and which timers they leave behind. The nested Game class starts the
 * client, waits for the store and holds the scripted answers and the clock. A test opens a window
 * with Show, presses a button through the pointer, and lets Decide answer the purchase or video
 * question that follows. The results are then read from the list, the player's balances and the
 * timers registered with the client. Goods arrive some frames after the answer, so tests step or
 * wait before comparing amounts.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.UI;

/// <summary>The shop, the special offer and the prop purchase on the whole booted game.</summary>
[Collection("Client")]
public class ShopWindowTests
{
    // July 2026: no seasonal activity pops up.
    private const long Summer = 1_782_907_200;
    /// <summary>
    /// The button lies inside the scrolled list, so a test has to scroll to the end before a press
    /// can reach it.
    /// </summary>
    private const string More = "Content/Items/Viewport/Content/BtnMore";
    private const string ListPath = "Content/Items/Viewport/Content";

    /// <summary>
    /// Each test makes its own and disposes it with using, so balances, purchases and the clock do
    /// not carry over to the next.
    /// </summary>
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The field initialisers run before the constructor body, so the answers and the clock
        /// already exist when they are handed to the harness.
        /// </summary>
        public readonly ScriptedChoice Choice = new();
        public readonly ManualClock Clock = new(Summer);
        public readonly GameHarness G;

        /// <summary>
        /// At the default level there is a special offer to show. A test that needs a game without
        /// one passes level 1.
        /// </summary>
        public Game(int unlockLevel = 30)
        {
            G = new GameHarness(new GameBootOptions
            {
                NoStartMinimum = true,
                Desktop = new DesktopNativeOptions { UserChoice = Choice, InterReady = false, Prices = new Dictionary<string, string>() },
            }, clock: Clock).StartUp();
            // Entries show local prices and sell through the store, so nothing is opened until the
            // store is ready.
            G.StepUntil(() => G.Client.IAP.IsIAPInited);
            G.Host.StepSeconds(0.5f);
            G.Client.Game.UnlockLevelIndex = unlockLevel;
        }

        public UIManager UI => G.Session.UI;
        public Client C => G.Client;

        /// <summary>
        /// The id decides which window opens and T which one is fetched, so the two must belong
        /// together. As it insists that the window is still open after half a second, it does not
        /// suit a window that closes itself at once.
        /// </summary>
        public T Show<T>(WindowEnum id, object? msg) where T : UIWindow
        {
            UI.ShowWindow((int)id, msg);
            G.Host.StepSeconds(0.5f);
            var w = UI.GetWindow<T>()!;
            Assert.True(w.IsOpen);
            return w;
        }

        /// <summary>Answers every purchase or video question the desktop dialogs are waiting on.</summary>
        public void Decide(bool yes)
        {
            // The question may come up some frames after the tap, so this waits for one first.
            // Each answer must take its question off the list, or the loop below would not end.
            G.StepUntil(() => Choice.Pending.Count > 0, 120);
            while (Choice.Pending.Count > 0) Choice.Decide(yes);
            // Gives the game time to receive the answer. A video takes longer, so tests with one
            // wait further for the coins.
            G.Host.StepSeconds(0.3f);
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// A missing node throws with its path, so it cannot be mistaken for a hidden one.
    /// </summary>
    private static Transform Node(UIView v, string path) => v.Root!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// An entry's node counts as shown only if everything above it in the window is active as well.
    /// </summary>
    private static bool Shown(UIView v, string path) => Node(v, path).GameObject.ActiveInHierarchy;
    private static string Text(UIView v, string path) => Node(v, path).GameObject.GetComponent<UIText>()!.Text;

    /// <summary>
    /// The kinds of entry have their own message types with no shared way to the item, so each is
    /// matched here. A new kind of entry throws with its type name until it is added.
    /// </summary>
    private static ShopItemInfo InfoOf(UIComponent c) => c switch
    {
        Component_Shop_Normal n => n.Msg!.info,
        Component_Shop_Bundle b => b.Msg!.info,
        Component_Shop_Offer o => o.Msg!.info,
        Component_Shop_Once o => o.Msg!.info,
        _ => throw new InvalidOperationException(c.GetType().Name),
    };

    /// <summary>
    /// Puts the list into one line that can be compared whole. A Component_Shop_Normal with index
    /// 1001 becomes Normal:1001, and the entries keep their order. The prefix is cut off by length,
    /// so entry types must start with it.
    /// </summary>
    private static string Listed(Window_Shop shop) =>
        string.Join(" ", shop.comItems.Select(c => c.GetType().Name["Component_Shop_".Length..] + ":" + InfoOf(c).Index));

    /// <summary>Taps the centre of a node through the pointer, as <see cref="GameHarness.Press"/> does.</summary>
    private static void Tap(GameHarness g, Transform node)
    {
        // Entries share the same inner paths, such as Content/BtnGet, so a path from the window
        // would not tell them apart; this takes the node itself.
        var rect = node.GameObject.GetComponent<RectTransform>()!;
        var corners = new System.Numerics.Vector2[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 40) and
        // (300, 100) give (200, 70). The pointer works in screen coordinates, hence the
        // conversion.
        var at = g.Session.UI.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
        // Down and up fall in separate frames, so the game sees a press and then a release.
        g.Host.Input.Down(at.X, at.Y);
        g.Host.Step();
        g.Host.Input.Up();
        g.Host.Step();
    }

    /// <summary>
    /// Takes 1 for the top of the list and 0 for the bottom. The two frames let the content move
    /// before a tap is aimed at it.
    /// </summary>
    private static void ScrollTo(Window_Shop shop, GameHarness g, float y)
    {
        Node(shop, "Content/Items").GameObject.GetComponent<UIScrollView>()!.NormalizedPosition = new System.Numerics.Vector2(0, y);
        g.Host.Step(2);
    }

    /// <summary>
    /// Counts the callbacks under key 1 that belong to an object of type T. A missing key or an
    /// empty delegate gives 0, so a window that has cleaned up and one that never registered look
    /// the same.
    /// </summary>
    private static int TimersOf<T>(GameHarness g) =>
        g.Client.System.listUpdateTimer.TryGetValue(1, out var t) && t.func != null ? t.func.GetInvocationList().Count(d => d.Target is T) : 0;

    /// <summary>
    /// Six of the entries in the full list, written in the form that Listed returns.
    /// </summary>
    private const string ShortList = "Offer:3001 Bundle:2001 Bundle:2006 Normal:4001 Normal:1001 Normal:1002";
    /// <summary>
    /// The order is that of the table and not of the index: 2006 comes straight after 2001. The
    /// space at the end of the first part keeps the two halves apart.
    /// </summary>
    private const string FullList = "Offer:3001 Once:6001 Once:6002 Bundle:2001 Bundle:2006 Bundle:2002 Bundle:2003 Bundle:2004 Bundle:2005 "
        + "Normal:5001 Normal:5002 Normal:4001 Normal:1001 Normal:1002 Normal:1003 Normal:1004 Normal:1005";

    [Fact]
    public void The_shop_opens_on_the_short_list_and_more_replaces_it_with_the_full_one_in_table_order()
    {
        using var game = new Game();
        var shop = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Main"));
        Assert.Equal(ShortList, Listed(shop));
        var list = Node(shop, ListPath);
        // The entries are the list's children in the same order, and the more button comes last.
        Assert.Equal(shop.comItems.Select(c => c.Root!.Transform), list.Children.Take(shop.comItems.Count));
        Assert.Equal("BtnMore", list.Children[^1].Name);
        Assert.True(Shown(shop, More));
        Assert.True(Shown(shop, "Component_CoinTop"));

        // The more button comes after the last entry, so the list goes to its end first.
        ScrollTo(shop, game.G, 0);
        game.G.Press(WindowEnum.Shop, More);
        // Comparing the whole line shows that the short list was replaced; entries added behind it
        // would appear twice.
        Assert.Equal(FullList, Listed(shop));
        Assert.True(shop.isAll);
        Assert.False(Shown(shop, More));
        // The extra child is the more button, which is hidden but stays in the list as its last
        // child.
        Assert.Equal(shop.comItems.Count + 1, list.Children.Count);
        Assert.Equal("BtnMore", list.Children[^1].Name);
        // Every entry passes on where the shop was opened from.
        Assert.All(shop.comItems.OfType<Component_Shop_Normal>(), n => Assert.Equal("Main", n.Msg!.fromPath));

        game.G.Press(WindowEnum.Shop, "Content/Top/BtnClose");
        Assert.False(shop.IsOpen);
        // Closing must drop the entries and the offer's timer, or a closed shop would go on being
        // refreshed.
        Assert.Empty(shop.comItems);
        Assert.Equal(0, TimersOf<Component_Shop_Offer>(game.G));
        var again = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Top"));
        // Having seen the full list is not remembered; the next opening begins with the short one
        // again.
        Assert.Equal(ShortList, Listed(again));
    }

    [Fact]
    public void Entries_show_the_local_price_the_goods_and_the_recommend_ribbon()
    {
        using var game = new Game();
        var shop = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Main"));
        // The first bundle is 2001, as the short list above shows.
        var starter = shop.comItems.OfType<Component_Shop_Bundle>().First();
        Assert.Equal(starter.Msg!.info.IAPInfo!.LocalPrice, Text(starter, "Content/BtnGet/Text"));
        Assert.StartsWith("$", Text(starter, "Content/BtnGet/Text"));
        Assert.True(Shown(starter, "Content/Recommend"));
        Assert.Equal("500", Text(starter, "Content/Items/Coin/Amount"));
        Assert.Equal("2", Text(starter, "Content/Items/Hint/Amount"));
        Assert.False(Shown(starter, "Content/Items/NoAds"));
        // This bundle removes ads and holds no coins. The nodes for goods it lacks are still there
        // but hidden, which is why they can be asked about.
        var noAds = shop.comItems.OfType<Component_Shop_Bundle>().Single(b => b.Msg!.info.Index == 2006);
        Assert.True(Shown(noAds, "Content/Items/NoAds"));
        Assert.False(Shown(noAds, "Content/Items/Coin"));
        Assert.False(Shown(noAds, "Content/Recommend"));
        var offer = shop.comItems.OfType<Component_Shop_Offer>().Single();
        // Only the form is checked, since the time shown runs on while the game is stepped.
        Assert.Matches(@"^\d\d:\d\d:\d\d$", Text(offer, "Content/Time/Text"));
        Assert.True(Shown(offer, "Content/Items/FreezeTime"));
        Assert.False(Shown(offer, "Content/Items/Magnet"));
        var pouch = shop.comItems.OfType<Component_Shop_Normal>().Single(n => n.Msg!.info.Index == 1001);
        Assert.Equal("200", Text(pouch, "Content/Item/Amount"));
        Assert.Equal(pouch.Msg!.info.IAPInfo!.LocalPrice, Text(pouch, "Content/BtnGet/Text"));
        // The ad mark belongs to entries paid for with a video, so one with a price must not show
        // it.
        Assert.False(Shown(pouch, "Content/BtnGet/Ad"));
    }

    [Fact]
    public void A_bought_one_time_pack_leaves_the_list_and_its_goods_arrive()
    {
        using var game = new Game();
        var shop = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Top"));
        ScrollTo(shop, game.G, 0);
        game.G.Press(WindowEnum.Shop, More);
        // The one-time packs stand near the top, so the list goes back up before the tap is aimed
        // at one.
        ScrollTo(shop, game.G, 1);
        var welcome = shop.comItems.OfType<Component_Shop_Once>().First();
        Assert.Equal(6001, welcome.Msg!.info.Index);
        // Read before the purchase, so the check further down measures the gain and does not rely
        // on a starting balance.
        int coins = game.C.Player.Coin!.Amount;

        Tap(game.G, Node(welcome, "Content/BtnGet"));
        game.Decide(true);
        // Goods and list change some time after the answer, so the test waits until the pack has
        // left the list.
        game.G.StepUntil(() => !Listed(shop).Contains("Once:6001"), 120);

        // The space is removed together with the entry, leaving the remaining ones separated as
        // Listed writes them. The rest of the list must keep its order.
        Assert.Equal(FullList.Replace("Once:6001 ", ""), Listed(shop));
        // The list is brought up to date after the purchase and has to stay the full one, without
        // falling back to the short form.
        Assert.True(shop.isAll);
        Assert.Equal(coins + 300, game.C.Player.Coin!.Amount);
        Assert.Equal(1, game.C.Shop[6001]!.GetCount);
        Assert.True(shop.IsOpen);
    }

    [Fact]
    public void A_refused_purchase_leaves_the_list_as_it_was()
    {
        using var game = new Game();
        var shop = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Top"));
        ScrollTo(shop, game.G, 0);
        game.G.Press(WindowEnum.Shop, More);
        ScrollTo(shop, game.G, 1);
        var welcome = shop.comItems.OfType<Component_Shop_Once>().First();
        int coins = game.C.Player.Coin!.Amount;
        Tap(game.G, Node(welcome, "Content/BtnGet"));
        game.Decide(false);
        // A little more time passes, so that a late change to the list or the coins would still be
        // noticed.
        game.G.Host.StepSeconds(0.5f);
        Assert.Equal(FullList, Listed(shop));
        Assert.Equal(coins, game.C.Player.Coin!.Amount);
    }

    [Theory]
    // daily count from the configuration, videos watched, remaining count shown, its text, button takes taps
    [InlineData(3, 0, true, "3", true)]
    [InlineData(2, 2, true, "0", false)]
    [InlineData(-1, 2, false, null, true)]
    public void The_video_row_shows_what_is_left_of_its_daily_count(int daily, int watched, bool remainShown, string? remain, bool clickable)
    {
        using var game = new Game();
        // Set before the shop opens. With -1 no remaining count is shown and the button still
        // takes taps after two videos.
        game.C.Config.coin_free_count = daily;
        var shop = game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Main"));
        int coins = game.C.Player.Coin!.Amount;
        for (int i = 0; i < watched; i++)
        {
            // The entry is looked up again in each round, so the loop also works if the shop has
            // replaced it after the last video.
            var row = shop.comItems.OfType<Component_Shop_Normal>().Single(n => n.Msg!.info.Index == 4001);
            Tap(game.G, Node(row, "Content/BtnGet"));
            game.Decide(true);
            // The sample video runs its course before it pays.
            game.G.StepUntil(() => game.C.Player.Coin!.Amount >= coins + 20 * (i + 1), 60 * 10);
        }
        var entry = shop.comItems.OfType<Component_Shop_Normal>().Single(n => n.Msg!.info.Index == 4001);
        // The wait in the loop accepts any amount from the expected one upwards; this checks it
        // exactly. Two videos must give 40 coins, no more.
        Assert.Equal(coins + 20 * watched, game.C.Player.Coin!.Amount);
        Assert.True(Shown(entry, "Content/BtnGet/Ad"));
        Assert.False(Shown(entry, "Content/BtnGet/Text"));
        Assert.Equal(remainShown, Shown(entry, "Content/BtnGet/Remain"));
        // The row without a daily limit passes null, as it has no count to compare.
        if (remain != null) Assert.Equal(remain, Text(entry, "Content/BtnGet/Remain/Count"));
        // With a daily count of 2 and two videos watched the row shows 0 and its button stops
        // taking taps. It stays in the list all the same.
        Assert.Equal(clickable, Node(entry, "Content/BtnGet").GameObject.GetComponent<UIButton>()!.Interactable);
    }

    [Fact]
    public void The_special_offer_keeps_one_timer_through_reopening_and_counts_down_the_offer_s_own_time()
    {
        using var game = new Game();
        var offer = game.C.Shop.OfferItem!;
        Assert.Equal(3001, offer.Index);
        var w = game.Show<Window_SpecialOffer>(WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("Main"));
        Assert.Equal(1, TimersOf<Window_SpecialOffer>(game.G));
        // The text is refreshed at intervals, so it may still show the second before; both values
        // are accepted.
        Assert.Contains(Text(w, "Content/Time/Text"), new[] { Utility.Kit_NumToTime((int)offer.RemainShowTime), Utility.Kit_NumToTime((int)offer.RemainShowTime + 1) });
        // The offer runs for 86400 seconds, one day, and up to five of them may have passed since
        // it began.
        Assert.InRange(offer.RemainShowTime, 86400 - 5, 86400);

        // Open again while open, and lose and regain the focus under another window.
        game.UI.ShowWindow((int)WindowEnum.SpecialOffer, null);
        // This opening brought no message. The checks below show that it added no second timer and
        // that the window still knows it was opened from Main.
        game.G.Host.StepSeconds(0.5f);
        game.Show<Window_Shop>(WindowEnum.Shop, new Msg_Window_Shop("Main"));
        game.G.Press(WindowEnum.Shop, "Content/Top/BtnClose");
        game.G.Host.StepSeconds(0.5f);
        Assert.True(w.IsOpen);
        Assert.Equal(1, TimersOf<Window_SpecialOffer>(game.G));
        Assert.Equal("Main", w.Msg!.fromPath);

        long before = offer.RemainShowTime;
        // Moves the clock without stepping the game; the 1.2 seconds that follow let the window
        // refresh its text.
        game.Clock.Advance(125);
        game.G.Host.StepSeconds(1.2f);
        long left = offer.RemainShowTime;
        // The two extra seconds allow for the stepping. From 86399, for example, the time left
        // must lie between 86272 and 86274.
        Assert.InRange(left, before - 127, before - 125);
        // Refreshed once a second, so at most a second behind.
        Assert.Contains(Text(w, "Content/Time/Text"), new[] { Utility.Kit_NumToTime((int)left), Utility.Kit_NumToTime((int)left + 1) });

        // The close button fades in late, then closes the window and its timer.
        game.G.Host.StepSeconds(3f);
        Assert.True(w.IsCloseClickable);
        game.G.Press(WindowEnum.SpecialOffer, "Content/BtnClose");
        game.G.Host.StepSeconds(0.6f);
        Assert.False(w.IsOpen);
        Assert.Equal(0, TimersOf<Window_SpecialOffer>(game.G));
    }

    [Fact]
    public void The_special_offer_closes_itself_when_its_time_runs_out_and_leaves_no_timer()
    {
        using var game = new Game();
        var offer = game.C.Shop.OfferItem!;
        var w = game.Show<Window_SpecialOffer>(WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("AutoPop"));
        // The close button does not work yet, so the closing seen below cannot have come from it.
        Assert.False(w.IsCloseClickable);
        // Moves on by exactly the time that is left, which brings the offer to its end. The steps
        // after it are longer than one refresh.
        game.Clock.Advance(offer.RemainShowTime);
        game.G.Host.StepSeconds(1.5f);
        Assert.False(w.IsOpen);
        Assert.Equal(0, TimersOf<Window_SpecialOffer>(game.G));
        // The pattern is false for null too, so this passes both when the background was never
        // made and when it is closed, and fails only if it is still open.
        Assert.False(UIHub.Existing<Component_AlphaBG>() is { IsOpen: true });
    }

    [Fact]
    public void Without_an_offer_the_special_offer_window_closes_at_once()
    {
        using var game = new Game(unlockLevel: 1);
        Assert.Null(game.C.Shop.OfferItem);
        // Calls the UI directly, because Show would fail on a window that does not stay open.
        game.UI.ShowWindow((int)WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("Main"));
        // No frame has been stepped in between, so the window must already have closed within the
        // call.
        Assert.False(game.UI.IsOpen((int)WindowEnum.SpecialOffer));
        Assert.Equal(0, TimersOf<Window_SpecialOffer>(game.G));
    }

    [Fact]
    public void Buying_a_prop_for_coins_spends_three_prices_and_grants_three()
    {
        using var game = new Game();
        var bag = game.C.Bag;
        bag.AddItem(ItemEnum.Coin, 1000);
        // Read after the thousand coins were added, so that gift does not count in the difference.
        int coins = game.C.Player.Coin!.Amount;
        int hints = bag[ItemEnum.Hint]!.Amount;
        int price = bag[ItemEnum.Hint]!.Cost!.Amount;
        // With a price of zero the check on the coins spent would pass without showing anything.
        Assert.True(price > 0);
        var w = game.Show<Window_BuyProp>(WindowEnum.BuyProp, new Msg_Window_BuyProp((int)ItemEnum.Hint, null));
        Assert.Equal("x3", Text(w, "Content/Item/Amount/Text"));
        // The button shows the total for three. At a price of 100 it would read 300, and the same
        // amount must leave the balance below.
        Assert.Equal((3 * price).ToString(), Text(w, "Content/BtnBuy/Amount"));
        Assert.True(Shown(w, "Content/BtnBuy"));
        Assert.False(Shown(w, "Content/BtnFree"));

        game.G.Press(WindowEnum.BuyProp, "Content/BtnBuy");
        game.G.Host.StepSeconds(0.6f);
        Assert.Equal(coins - 3 * price, game.C.Player.Coin!.Amount);
        Assert.Equal(hints + 3, bag[ItemEnum.Hint]!.Amount);
        Assert.False(w.IsOpen);
        // The coin bar must go away along with the purchase window.
        Assert.False(Component_CoinTop.IsShow);
    }

    [Fact]
    public void Buying_a_prop_short_of_coins_opens_the_shop_from_BuyProp_and_spends_nothing()
    {
        using var game = new Game();
        var bag = game.C.Bag;
        // Adding the negative of the whole balance brings it to exactly zero, whatever the player
        // started with.
        bag.AddItem(ItemEnum.Coin, -game.C.Player.Coin!.Amount);
        int hints = bag[ItemEnum.Magnet]!.Amount;
        var w = game.Show<Window_BuyProp>(WindowEnum.BuyProp, new Msg_Window_BuyProp((int)ItemEnum.Magnet, null));
        // The button stays visible without enough coins; pressing it is what leads to the shop.
        Assert.True(Shown(w, "Content/BtnBuy"));
        game.G.Press(WindowEnum.BuyProp, "Content/BtnBuy");
        game.G.Host.StepSeconds(0.3f);
        var shop = game.UI.GetWindow<Window_Shop>()!;
        Assert.True(shop.IsOpen);
        Assert.Equal("BuyProp", shop.Msg!.fromPath);
        // The purchase window stays open under the shop, so the player can return to it.
        Assert.True(w.IsOpen);
        Assert.Equal(0, game.C.Player.Coin!.Amount);
        // Neither side of the trade may have happened: the coins are still zero and the prop count
        // has not changed.
        Assert.Equal(hints, bag[ItemEnum.Magnet]!.Amount);

        // Closing the shop hands the focus back to the purchase window with its coin bar.
        game.G.Press(WindowEnum.Shop, "Content/Top/BtnClose");
        game.G.Host.StepSeconds(0.5f);
        Assert.True(w.IsOpen);
        Assert.True(Component_CoinTop.IsShow);
    }

    [Fact]
    public void Without_purchases_and_coins_the_prop_window_offers_one_for_a_video()
    {
        using var game = new Game();
        // Both conditions are needed for the free offer: purchases off and no coins. It then gives
        // one prop where the paid one gives three.
        game.C.Config.IAPEnable = false;
        game.C.Bag.AddItem(ItemEnum.Coin, -game.C.Player.Coin!.Amount);
        int hints = game.C.Bag[ItemEnum.Hint]!.Amount;
        var w = game.Show<Window_BuyProp>(WindowEnum.BuyProp, new Msg_Window_BuyProp((int)ItemEnum.Hint, null));
        Assert.Equal("x1", Text(w, "Content/Item/Amount/Text"));
        Assert.False(Shown(w, "Content/BtnBuy"));
        game.G.Press(WindowEnum.BuyProp, "Content/BtnFree");
        game.Decide(true);
        // The window closes by itself once the video has paid out, so its closing marks the moment
        // to count.
        game.G.StepUntil(() => !w.IsOpen, 60 * 10);
        Assert.Equal(hints + 1, game.C.Bag[ItemEnum.Hint]!.Amount);
    }

    [Fact]
    public void The_second_chance_offers_the_shop_s_free_coins_with_their_daily_count()
    {
        using var game = new Game();
        game.C.Config.coin_free_count = 4;
        var w = game.Show<Window_GameRespawn>(WindowEnum.GameRespawn, new Msg_Window_GameRespawn(true));
        // The very same object as the shop's entry 4001, so both places work from one daily count.
        Assert.Same(game.C.Shop[4001], w.freeCoin);
        Assert.True(Shown(w, "BtnAddCoin"));
        Assert.Equal("4", Text(w, "BtnAddCoin/Remain/Amount"));
        int coins = game.C.Player.Coin!.Amount;
        game.G.Press(WindowEnum.GameRespawn, "BtnAddCoin");
        game.Decide(true);
        // The video must run its course first. It pays 20 coins, like the video row in the shop.
        game.G.StepUntil(() => game.C.Player.Coin!.Amount == coins + 20, 60 * 10);
        game.G.Host.StepSeconds(0.2f);
        // One of the four videos is used up, and the count in the open window has to follow
        // without reopening.
        Assert.Equal("3", Text(w, "BtnAddCoin/Remain/Amount"));
    }

    [Fact]
    public void A_special_offer_closed_from_outside_lets_the_level_run_again()
    {
        using var game = new Game();
        // The level must be running first, so that the time scale of zero checked below is due to
        // the window.
        game.G.StepUntil(() => game.G.Board.IsPlaying);
        game.Show<Window_SpecialOffer>(WindowEnum.SpecialOffer, new Msg_Window_SpecialOffer("Main"));
        Assert.Equal(0, Platform.Current.Time.TimeScale);
        // Leaving a screen closes its windows this way, without their buttons.
        game.UI.CloseWindow((int)WindowEnum.SpecialOffer);
        // One frame is enough: the pause must be lifted as part of closing, whichever way the
        // window was closed.
        game.G.Host.Step();
        Assert.Equal(1, Platform.Current.Time.TimeScale);
        Assert.True(game.G.Board.IsPlaying);
        Assert.Equal(0, TimersOf<Window_SpecialOffer>(game.G));
    }
}
