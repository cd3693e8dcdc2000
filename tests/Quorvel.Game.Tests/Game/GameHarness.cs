using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests;

/// <summary>
/// The whole game on a headless host, booted exactly as the desktop boots it (scene root, board,
/// window framework, client), on a temporary data folder. Only the clock and the native side
/// can be swapped.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private readonly Action<bool> _logSwitch;
    private readonly bool _keepData;

    /// <param name="keepData">leave the data folder on dispose, for a second boot on it</param>
    public GameHarness(GameBootOptions? options = null, string? dataDir = null, ManualClock? clock = null, Action<Platform>? beforeBoot = null, bool keepData = false)
    {
        _keepData = keepData;
        Client.ResetInstance();
        _logSwitch = Client.ApplyLogSwitch;
        // Logging stays on: tests read the lines.
        Client.ApplyLogSwitch = _ => { };
        DataDir = dataDir ?? ClientCore.ClientHarness.NewTempDir();
        Host = new HeadlessHost(DataDir, clock: clock);
        Logs = new LogCapture();
        beforeBoot?.Invoke(Host.Platform);
        // Interstitials are the advertiser's to give: unless a test asks for adverts, none is ready,
        // so a new player's first start is not held behind the sample advert.
        if (options?.Desktop == null && options?.NativeLibrary == null)
            options = (options ?? new GameBootOptions()) with { Desktop = new DesktopNativeOptions { InterReady = false } };
        Session = GameBoot.Boot(Host.Platform, options);
    }

    public HeadlessHost Host { get; }
    public GameSession Session { get; }
    public LogCapture Logs { get; }
    public string DataDir { get; }
    public Client Client => Session.Client;
    public GameManager Board => Session.Board!;

    /// <summary>Steps until start-up has ended; fails after <paramref name="maxFrames"/>.</summary>
    public GameHarness StartUp(int maxFrames = 900)
    {
        StepUntil(() => Client.Inited, maxFrames);
        return this;
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step();
        Assert.True(condition(), "not reached within " + maxFrames + " frames; errors: " + string.Join(" | ", Logs.Errors));
    }

    /// <summary>
    /// Taps the centre of the button at <paramref name="path"/> in window <paramref name="window"/>
    /// through the pointer, as a player would, and steps until its click has run.
    /// </summary>
    public void Press(WindowEnum window, string path)
    {
        var ui = Session.UI;
        var node = ui.GetWindow((int)window)?.Root?.Transform.Find(path);
        Assert.True(node != null, $"{window} has no \"{path}\"");
        var rect = node!.GameObject.GetComponent<RectTransform>()!;
        var corners = new System.Numerics.Vector2[4];
        rect.GetWorldCorners(corners);
        var at = ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
        Host.Input.Down(at.X, at.Y);
        Host.Step();
        Host.Input.Up();
        Host.Step();
    }

    /// <summary>
    /// Presses the button that carries play on in whatever window is in the way (through
    /// <see cref="WindowPilot"/>, as the desktop's built-in player does); false when none waits.
    /// </summary>
    public bool PressOnward()
    {
        _pilot ??= new WindowPilot(Session.UI);
        if (!_pilot.TryFind(out var at, out _)) return false;
        Host.Input.Down(at.X, at.Y);
        Host.Step();
        Host.Input.Up();
        Host.Step();
        return true;
    }

    private WindowPilot? _pilot;

    public void Dispose()
    {
        Client.ResetInstance();
        Client.ApplyLogSwitch = _logSwitch;
        Logs.Dispose();
        Host.Dispose();
        try { if (!_keepData && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
