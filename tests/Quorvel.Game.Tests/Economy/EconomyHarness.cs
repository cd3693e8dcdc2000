using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Economy;

/// <summary>A bag that counts the immediate saves its records ask for.</summary>
public sealed class CountingBag : ModBag
{
    public int SaveRequests;

    public override void SaveInfo(bool save)
    {
        if (save) SaveRequests++;
        base.SaveInfo(save);
    }
}

/// <summary>The archive, except that the first read of the main file can be given a document.</summary>
public sealed class SeededArchive : ModArchive
{
    /// <summary>Read once by the next client's first load; tests of the "Client" collection run one at a time.</summary>
    public static string? NextDocument;

    public override string GetArchive(bool isBackUp)
    {
        if (!isBackUp && NextDocument is { } doc)
        {
            NextDocument = null;
            return doc;
        }
        return base.GetArchive(isBackUp);
    }
}

/// <summary>
/// The client booted on small tables of our own (a temporary assets folder with the shipped
/// layouts and pictures), with the modules built elsewhere handed to the player as fakes that
/// note what they were asked.
/// </summary>
internal sealed class EconomyHarness : IDisposable
{
    public const string ItemTable = """
        Id,Name,Desc,ItemType,InitAmount,MaxAmount,RestoreTime,CanOverflow,IconId,UnlockLevel,Cost,IsHide,Effect
        1001,Coin,,1000,100,0,0,false,1,1,,false,
        2001,Life,,2000,5,5,1800,true,2,1,1001 60,false,
        2003,Energy,,2000,3,3,600,false,2,1,,false,
        2002,Unlimited Lives,,4000,0,0,0,false,3,1,,false,
        3005,Extra Time,,3000,1,0,0,false,4,9,1001 45,false,
        3002,Hint,,3000,2,99,0,false,4,3,1001 30,false,
        3004,Magnet,,3000,0,5,0,false,5,1,1001 40,false,
        3007,Continue,,3000,0,0,0,false,4,1,1001,true,
        5001,No Ads,,5000,0,1,0,false,6,1,,false,
        """;

    public const string IconTable = """
        Id,AtlasName,SpriteName,IsAtlas
        1,Icon,coin,false
        2,Icon,heart,false
        3,Icon,heart_infinite,false
        4,Prop,Hint,false
        5,Prop,Hint,true
        """;

    public readonly string Assets;
    public readonly ClientHarness H;
    /// <summary>What the economy asked of the other modules, in order ("Report earn_virtual_currency {…}", "StartGame", …).</summary>
    public readonly List<string> Calls = new();
    public readonly FakeProgress Progress;
    public readonly FakeAds Ads;
    public readonly FakeAnalytics Analytics;
    public readonly FakeActivities Activities;
    public readonly FakeShop Shop;
    public readonly FakeBank Bank;
    public readonly FakeThemes Themes;
    public readonly FakeStore Store;
    public readonly FakeSystem SystemLinks;
    /// <summary>The game's navigator over the started window framework; without one no window opens.</summary>
    public readonly INavigator Windows;

    /// <param name="itemTable">the item table's text in place of <see cref="ItemTable"/></param>
    /// <param name="tables">more tables by file name ("ShopItemData.csv" → its text)</param>
    /// <param name="desktop">settings of the desktop native services</param>
    public EconomyHarness(string? document = null, ManualClock? clock = null, bool ui = false, string? dataDir = null, bool keepData = false, string? itemTable = null,
        IReadOnlyDictionary<string, string>? tables = null, DesktopNativeOptions? desktop = null)
    {
        Assets = Directory.CreateTempSubdirectory("quorvel-economy-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(Assets, "Data")).FullName;
        File.WriteAllText(Path.Combine(data, "ItemData.csv"), itemTable ?? ItemTable);
        File.WriteAllText(Path.Combine(data, "IconData.csv"), IconTable);
        foreach (var (file, text) in tables ?? new Dictionary<string, string>()) File.WriteAllText(Path.Combine(data, file), text);
        CopyFolder(Path.Combine(ResourceStore.DefaultRoot(), "Windows"), Path.Combine(Assets, "Windows"));
        CopyFolder(Path.Combine(ResourceStore.DefaultRoot(), "Image"), Path.Combine(Assets, "Image"));
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"/>";
        Directory.CreateDirectory(Path.Combine(Assets, "Image", "Prop"));
        File.WriteAllText(Path.Combine(Assets, "Image", "Prop", "Hint.svg"), svg);
        Directory.CreateDirectory(Path.Combine(Assets, "Atlas", "Prop"));
        File.WriteAllText(Path.Combine(Assets, "Atlas", "Prop", "Hint.svg"), svg);

        SeededArchive.NextDocument = document;
        H = new ClientHarness(clock: clock, options: desktop == null ? null : new ClientBootOptions { Desktop = desktop }, assetsDir: Assets, dataDir: dataDir, keepData: keepData, beforeStart: c =>
        {
            c.UseModule<ModArchive, SeededArchive>();
            c.UseModule<ModBag, CountingBag>();
        });
        H.AlsoDelete.Add(Assets);
        H.StartUp();
        SeededArchive.NextDocument = null;
        if (ui) UILauncher.Start(H.Host.Platform, beginMainScreen: false);
        Progress = new FakeProgress(Note);
        Ads = new FakeAds(Note);
        // The coins held at the moment of a report tell whether it came before or after the change.
        Analytics = new FakeAnalytics(call => Note(call + " coins=" + Bag[ItemEnum.Coin]?.Amount));
        Activities = new FakeActivities(Note);
        Shop = new FakeShop(Note);
        Bank = new FakeBank(Note);
        Themes = new FakeThemes(Note);
        Store = new FakeStore();
        SystemLinks = new FakeSystem(Note);
        Windows = ui ? new UINavigator(UIHub.Manager!) : Unwired.Instance;
        Player.Use(new EconomyServices
        {
            Progress = Progress, Ads = Ads, Analytics = Analytics, Activities = Activities, Shop = Shop,
            Bank = Bank, Themes = Themes, Store = Store, System = SystemLinks, Windows = Windows,
        });
        Bag.SaveRequests = 0;
    }

    public Client C => H.ClientObj;
    public CountingBag Bag => (CountingBag)C.Bag;
    public ModPlayer Player => C.Player;
    public ManualClock Clock => H.Host.Clock;
    public UIManager UI => UIHub.Manager!;

    public BagItemInfo Item(ItemEnum id) => Bag[id] ?? throw new Xunit.Sdk.XunitException("no record " + id);

    /// <summary>The count an item holds: plain amount, regenerated value or remaining seconds.</summary>
    public long Count(ItemEnum id)
    {
        var r = Item(id);
        if (r.TimingAmount != null) return r.TimingAmount.RemainTime;
        if (r.RestoreAmount != null) return r.RestoreAmount.NowValue;
        return r.Amount;
    }

    /// <summary>Reruns the document stages; the clock stands still meanwhile, so nothing regenerates during the reload.</summary>
    public void Reload()
    {
        long now = Clock.UtcNowSeconds;
        bool done = false;
        C.ReloadInfo(() => done = true);
        for (int i = 0; i < 600 && !done; i++)
        {
            H.Host.Step();
            Clock.UtcNowSeconds = now;
        }
        Assert.True(done, "the reload did not finish");
    }

    /// <summary>Every text shown on the top layer (where the tips go).</summary>
    public List<string> TopTexts()
    {
        var texts = new List<string>();
        void Walk(Transform t)
        {
            if (!t.GameObject.ActiveSelf) return;
            if (t.GameObject.GetComponent<UIText>() is { } text) texts.Add(text.Text);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(UI.GetLayerRoot(UILayer.Top));
        return texts;
    }

    public bool ErrorLogged(string text) => H.Logs.Errors.Any(e => e.Contains(text, StringComparison.Ordinal));

    /// <summary>The calls so far with the windows shown between them, each where it was shown.</summary>
    public List<string> Story()
    {
        NoteWindows();
        return Calls.ToList();
    }

    private int windowsNoted;

    private void Note(string call)
    {
        NoteWindows();
        Calls.Add(call);
    }

    private void NoteWindows()
    {
        var ui = UIHub.Manager;
        if (ui == null) return;
        for (; windowsNoted < ui.History.Count; windowsNoted++) Calls.Add(((WindowEnum)ui.History[windowsNoted]).ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public void Dispose() => H.Dispose();
}
