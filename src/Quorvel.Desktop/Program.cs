using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.GameUI;

// Both only prepare: the compiler and the GL driver get going on spare cores while the options are read.
JitProfile.Start();
GlDriverWarmUp.Start();
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
if (DataFolderCheck.Problem(cl.DataDir ?? Platform.DefaultDataPath()) is { } badFolder)
{
    // A folder named on the command line is the caller's mistake; the usual folder failing
    // is the machine's, and the game plays on and tells the player that progress is not kept.
    if (cl.DataDir != null)
    {
        Console.Error.WriteLine("--data-dir: " + badFolder);
        return 2;
    }
    Console.Error.WriteLine("data folder: " + badFolder + "; playing on without keeping progress");
}

IInputSource? script = null;
if (cl.Script != null)
{
    try { script = ScriptedInput.Parse(File.ReadAllText(cl.Script), Path.GetFileName(cl.Script)); }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot use script: {e.Message}");
        return 2;
    }
}

// One running copy per data folder: two would write the same files.
using var dataLock = DataFolderLock.TryAcquire(cl.DataDir ?? Platform.DefaultDataPath());
if (dataLock == null)
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(cl.DataDir ?? Platform.DefaultDataPath()));
    return 1;
}

if (cl.Level != null && cl.DataDir == null)
    Console.Error.WriteLine("--level: the level is played on your own progress; --data-dir with a spare folder keeps it apart");

var options = new PlatformOptions
{
    DataPath = cl.DataDir,
    Seed = cl.Seed,
    Clock = cl.Date is DateOnly day ? ShiftedClock.StartingOn(day, SystemClock.Instance) : null,
};
var stats = cl.FrameStats != null || cl.Frames != null ? new FrameStats() : null;
var bot = cl.Bot ? new BotInput(script as ScriptedInput) : null;
var hostOptions = new RaylibHostOptions { Script = bot ?? script, Uncapped = cl.Uncapped, Stats = stats, Supersample = cl.Supersample };
if (cl.Width is int w && cl.Height is int h) hostOptions = hostOptions with { Width = w, Height = h };
// A size asked for on the command line is for this run only; otherwise the window comes back as it was left.
else hostOptions = hostOptions with { PlacementFile = Path.Combine(cl.DataDir ?? Platform.DefaultDataPath(), "window.json") };
using var host = new RaylibHost(options, hostOptions);
// The host has said why in one line; there is nothing to play in.
if (!host.WindowReady) return 1;
StartupLog.Stage("first frame drawn", host.FirstFrameShown);
StartupLog.Stage("window ready");
// A chosen level is for looking and measuring: the start window goes as soon as start-up ends.
var session = GameBoot.Boot(host.Platform, new GameBootOptions
{
    AfterStart = () => WhenFirstScreenShows(host, () => ShowRequested(cl)),
    StartLevel = cl.Level,
    NoStartMinimum = cl.Level != null,
});
StartupLog.Stage("game booted");
new StartupWatch(host, session, stats).Attach();
if (script is ScriptedInput scripted) scripted.Resolve = name => ScriptTargets.Find(host, session, name);
if (bot != null) PlayByBot(host, session, bot, cl.BotLoses);
if (cl.WindowShots != null) new WindowShots(host, session.UI, cl.WindowShots).Attach();
int code = host.Run(cl.Frames, cl.Screenshot);
if (stats != null) FrameReport.Finish(stats, cl.FrameStats, cl.Frames != null);
return code;

// The bot reads the board after each frame and sets the pointer for the next one; between
// levels it presses the button that carries play on in the window in the way.
static void PlayByBot(RaylibHost host, GameSession session, BotInput input, bool loses)
{
    GameBot? player = null;
    var pilot = new WindowPilot(session.UI);
    int wait = 0;
    bool pressing = false;
    string? seen = null;
    int seenFrames = 0;
    const int LookFrames = 60, GuideLookFrames = 150;
    host.FrameDone += () =>
    {
        if (session.Board is not { IsDestroyed: false } board) return;
        player ??= new GameBot(host.Platform, input.Pointer, board) { Careless = loses };
        if (pressing) { input.Pointer.Up(); pressing = false; wait = 30; return; }
        if (wait > 0) { wait--; return; }
        // A dialog of the desktop services covers everything: an advert is watched out, a question declined.
        if (ModZOA.ins is DesktopNativeServices { Dialogs: { Open: { } dialog } dialogs })
        {
            if (dialogs.OnwardPath is { } path && pilot.TryLocate(dialog.Transform, path, out var centre))
            {
                Log.Info("[Bot] pressing the dialog's " + path);
                input.Pointer.Down(centre.X, centre.Y);
                pressing = true;
            }
            return;
        }
        if (!board.IsPlaying && pilot.TryFind(out var at, out var what))
        {
            // A second's look first, as a player would take (and a --window-shots picture).
            if (what != seen) { seen = what; seenFrames = 0; }
            // A tutorial's button waits while its tip is read.
            if (++seenFrames < (what.StartsWith("Guide/", StringComparison.Ordinal) ? GuideLookFrames : LookFrames)) return;
            seen = null;
            Log.Info("[Bot] pressing " + what);
            input.Pointer.Down(at.X, at.Y);
            pressing = true;
            return;
        }
        player.BeforeFrame();
    };
}

// The first screen may still be on its way (a level start covers the screen, then changes it,
// which closes the main screen's windows); what was asked for goes over it once it is there.
static void WhenFirstScreenShows(RaylibHost host, Action show)
{
    const int mostFrames = 600;
    int frames = 0;
    void Check()
    {
        bool there = ScreenView_Game.IsOpen || UIHub.Manager?.IsOpen((int)WindowEnum.Main) == true;
        if (!there && ++frames < mostFrames) return;
        host.FrameDone -= Check;
        show();
    }
    host.FrameDone += Check;
}

// Lets people and scripted checks look at a window or a tip without playing up to it.
static void ShowRequested(CommandLine cl)
{
    if (cl.Show is { } name)
    {
        var id = name.StartsWith("Window_", StringComparison.Ordinal) ? name["Window_".Length..] : name;
        if (Enum.TryParse<WindowEnum>(id, ignoreCase: true, out var w) && Enum.IsDefined(w)) UIHub.Manager?.ShowWindow((int)w, SampleMessage(w));
        else Log.Error($"--show: no window named \"{name}\" (known: {string.Join(", ", Enum.GetNames<WindowEnum>())})");
    }
    if (cl.Tip is { } tip) Component_CommonTip.Show(tip);
}

// Windows that show nothing without a message get the one their usual opener would give.
static object? SampleMessage(WindowEnum w) => w switch
{
    WindowEnum.BuyProp => new Msg_Window_BuyProp((int)Quorvel.GameClient.ItemEnum.Hint, null),
    WindowEnum.Shop => new Msg_Window_Shop("Main"),
    WindowEnum.SpecialOffer => new Msg_Window_SpecialOffer("Main"),
    _ => null,
};
