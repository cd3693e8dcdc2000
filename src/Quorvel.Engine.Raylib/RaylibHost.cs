using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The desktop host: the real frame loop in a Raylib window, timed by the window's frame clock,
/// drawn by <see cref="SceneRenderer"/>, with the UI drawn by whoever listens to <see cref="DrawUi"/>.
/// The window opens in the constructor, so textures and fonts can be loaded before <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private const int MonitorMargin = 64; // room for a title bar and a panel
    private readonly RaylibInput _input;
    private int? _maxFrames;
    private string? _screenshotPath;
    private string _shotFolder = ".";
    private string? _requestedShot;

    /// <summary>Writes the next frame drawn as a PNG to <paramref name="path"/> (one request at a time; a newer one replaces it).</summary>
    public void RequestShot(string path) => _requestedShot = path;
    private Image _shot;
    private bool _haveShot;
    private bool _quitDone;
    private bool _disposed;
    private int _targetFps;
    private readonly bool _uncapped;
    private readonly HashSet<string> _uiFaults = new();
    private long _drawTicks, _presentTicks;

    public RaylibHost(PlatformOptions options, RaylibHostOptions host) : base(options)
    {
        _input = new RaylibInput(host.Script, host.Hidden);
        RaylibLog.Install();

        _uncapped = host.Uncapped;
        _placementFile = host.PlacementFile;
        var placement = _placementFile != null ? WindowPlacement.Load(_placementFile) : null;
        if (placement != null) host = host with { Width = placement.Width, Height = placement.Height };
        Stats = host.Stats;
        RL.SetConfigFlags(WindowFlags(host.Hidden, host.Uncapped));
        int w = Math.Max(90, host.Width), h = Math.Max(160, host.Height);
        // Raylib crashes the process when its window system cannot start, so look first.
        var noDisplay = DisplayProblem();
        if (noDisplay == null)
        {
            // The display can still go away between the look and the window system's own start.
            GlStandIn.Load();
            RaylibLog.Hold();
            RL.InitWindow(w, h, host.Title);
            WindowReady = RL.IsWindowReady();
            var held = RaylibLog.Release(replay: WindowReady);
            if (!WindowReady) noDisplay = RaylibLog.WindowSystemError(held) ?? "the window system refused";
        }
        if (!WindowReady)
        {
            Log.Error($"Could not open a window ({noDisplay}); nothing will be drawn");
            Audio = new NullAudioDevice();
            return;
        }
        if (placement != null) Place(placement);
        else FitToMonitor(w, h);
        SetWindowIcon();
        RL.SetWindowMinSize(90, 160);
        RL.SetExitKey(KeyboardKey.Null);
        ShowBackdrop();
        // The host keeps the frame rate itself, after the swap, so the swap can be timed alone.
        RL.SetTargetFPS(0);
        _targetFps = Platform.TargetFrameRate;
        UpdateScreen();

        Renderer = new SceneRenderer { Supersample = host.Supersample };
        // The game's own fonts; the system's stand in only for a face the assets lack.
        Fonts = new FontCache(Path.Combine(Platform.Resources.Root, "Fonts"));
        Svg = new SvgTextures(Platform.Resources);
        UiRenderer = new UIRenderer(Platform, Fonts);
        // First subscriber, so whatever else draws on DrawUi lands over the canvas.
        DrawUi += DrawCanvas;
        Audio = new RaylibAudioDevice();
        Platform.Audio = Audio;
    }

    // The application picture in the title bar and the task switcher; a missing one is a log line.
    private unsafe void SetWindowIcon()
    {
        var file = Platform.Resources.FindFile("Image/App/quorvel", ".svg", "");
        int iw = 0, ih = 0;
        var rgba = file == null ? null : SvgTextures.Rasterize(file, 64, 64, out iw, out ih, out _);
        if (rgba == null) { Log.Info("No window icon (Image/App/quorvel.svg cannot be drawn)"); return; }
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = iw, Height = ih, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    /// <summary>
    /// The window flags of the game, shared with the empty-window measurement so both open alike.
    /// No multisampling is asked for: on software GL it doubles the cost of even an empty frame,
    /// and the renderer smooths edges itself.
    /// </summary>
    public static ConfigFlags WindowFlags(bool hidden, bool uncapped)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        return flags;
    }

    private bool _paced = true;

    /// <summary>
    /// Whether frames keep to the target frame rate (and the display's refresh). Off, they run
    /// as fast as they can: for start-up, whose steps advance a frame at a time.
    /// </summary>
    public bool PaceFrames
    {
        get => _paced;
        set
        {
            if (_paced == value) return;
            _paced = value;
            if (!WindowReady || _uncapped) return;
            if (value) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>When the window first showed something: the backdrop it draws as soon as it opens.</summary>
    public DateTime? FirstFrameShown { get; private set; }

    /// <summary>
    /// The scene's backdrop, drawn once the moment the window opens, so it never shows an empty
    /// or stale buffer while the game loads its first screen.
    /// </summary>
    private void ShowBackdrop()
    {
        RL.BeginDrawing();
        SceneRenderer.DrawBackground(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()), SceneRenderer.BackdropTop, SceneRenderer.BackdropBottom);
        RL.EndDrawing();
        FirstFrameShown = DateTime.Now;
    }

    /// <summary>The frame figures being collected, when asked for.</summary>
    public FrameStats? Stats { get; }

    /// <summary>Raised after each frame has been drawn and shown.</summary>
    public event Action? FrameDone;

    /// <summary>False when no window could be opened; <see cref="Run"/> then returns 1 at once.</summary>
    public bool WindowReady { get; }

    public SceneRenderer? Renderer { get; }
    public FontCache? Fonts { get; }
    public SvgTextures? Svg { get; }
    /// <summary>Draws the platform's UI canvas each frame, when there is one.</summary>
    public UIRenderer? UiRenderer { get; }
    /// <summary>Sound output; silent when there is no sound device.</summary>
    public IAudioDevice Audio { get; }

    /// <summary>Called each frame after the scene and before the overlay labels, in screen pixels from the top left.</summary>
    public event Action? DrawUi;

    public override IInputSource InputSource => _input;

    /// <summary>
    /// Runs frames until the platform asks to quit or <paramref name="maxFrames"/> have run, then
    /// quits (saving) and, if asked, writes the last frame as a PNG. 0 on success, 1 when there
    /// was no window or the screenshot could not be written.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        if (!WindowReady) return 1;
        if (maxFrames is < 1) { Log.Error($"Frame count {maxFrames} is below 1; running until the window closes"); maxFrames = null; }
        _maxFrames = maxFrames;
        _screenshotPath = string.IsNullOrWhiteSpace(screenshotPath) ? null : screenshotPath;
        // Shots a script asks for go beside the last frame's picture, else into the working folder.
        _shotFolder = _screenshotPath != null ? Path.GetDirectoryName(Path.GetFullPath(_screenshotPath)) ?? "." : ".";
        long lastEnd = Stopwatch.GetTimestamp();
        while (!Platform.QuitRequested && (_maxFrames is not { } m || FramesRun < m))
        {
            ToggleFullScreenKey();
            UpdateScreen();
            long start = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            _drawTicks = _presentTicks = 0;
            RunFrame(RL.GetFrameTime());
            long end = Stopwatch.GetTimestamp();
            if (Stats != null)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                Stats.Add(new FrameSample(
                    Ms(end - lastEnd), Ms(end - start - _drawTicks - _presentTicks), Ms(_drawTicks), Ms(_presentTicks),
                    Renderer?.TrianglesLastFrame ?? 0, Renderer?.DrawCallsLastFrame ?? 0, UiRenderer?.CommandsLastFrame ?? 0, allocated));
            }
            lastEnd = end;
            try { FrameDone?.Invoke(); }
            catch (Exception e) { Log.Error($"frame listener failed: {e.Message}"); }
            if (!_uncapped && _paced && _targetFps > 0) WaitUntil(start + Stopwatch.Frequency / _targetFps);
        }
        int code = 0;
        if (_screenshotPath != null && !WriteScreenshot(_screenshotPath)) code = 1;
        KeepPlacement();
        Quit();
        return code;
    }

    public override void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Platform.QuitRequested = true;
        base.Quit();
    }

    private bool IsLastFrame => Platform.QuitRequested || (_maxFrames is { } m && FramesRun >= m);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Sleeps most of the way, then yields for the last millisecond, which sleeping overshoots.</summary>
    private static void WaitUntil(long due)
    {
        long oneMs = Stopwatch.Frequency / 1000;
        long left = due - Stopwatch.GetTimestamp();
        if (left > 2 * oneMs) Thread.Sleep((int)((left - oneMs) / oneMs));
        while (Stopwatch.GetTimestamp() < due) Thread.Yield();
    }

    protected override void Render()
    {
        long begin = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        try
        {
            bool last = IsLastFrame;
            if (!Platform.InBackground || last)
            {
                Renderer?.Draw(Platform);
                DrawUiLayer();
                Renderer?.DrawOverlay(Platform);
                DrawOverlayLabels();
            }
            Platform.Overlay.Clear();
            // Read the back buffer before it is swapped away: it holds exactly this frame.
            if (last && _screenshotPath != null) Capture();
            else if (_input.TakeShot() is { } shot)
            {
                Capture();
                WriteScreenshot(Path.Combine(_shotFolder, shot));
            }
            else if (_requestedShot is { } path)
            {
                _requestedShot = null;
                Capture();
                WriteScreenshot(path);
            }
        }
        finally
        {
            long drawn = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            long shown = Stopwatch.GetTimestamp();
            _drawTicks = drawn - begin;
            _presentTicks = shown - drawn;
            Renderer?.FrameShown(Ms(shown - begin));
        }
    }

    private void DrawUiLayer()
    {
        var handlers = DrawUi;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e)
            {
                if (_uiFaults.Add(d.Method.Name + e.GetType().Name)) Log.Error($"UI drawing failed: {e}");
            }
        }
    }

    private void DrawCanvas()
    {
        if (Platform.Ui is UICanvas canvas) UiRenderer?.Draw(canvas);
    }

    private void DrawOverlayLabels()
    {
        if (Fonts == null) return;
        foreach (var l in Platform.Overlay.Labels)
        {
            float y = l.Height > 0 ? l.Y + (l.Height - l.FontSize) / 2 : l.Y;
            Draw2D.Text(Fonts, l.Text, new System.Numerics.Vector2(l.X, y), l.FontSize, l.Color);
        }
    }

    private void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        if (_haveShot) RL.UnloadImage(_shot);
        _shot = RL.LoadImageFromScreen();
        _haveShot = _shot.Width > 0;
    }

    private bool WriteScreenshot(string path)
    {
        if (!_haveShot) { Log.Error($"Screenshot \"{path}\": no frame was drawn"); return false; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(_shot, path)) { Log.Error($"Screenshot \"{path}\" could not be written"); return false; }
            Log.Info($"Screenshot written: {path} ({_shot.Width}x{_shot.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot \"{path}\" could not be written: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(_shot);
            _haveShot = false;
        }
    }

    /// <summary>Keeps the platform's screen equal to what is drawn, and follows a changed frame-rate setting.</summary>
    private void UpdateScreen()
    {
        Platform.Screen.Width = Math.Max(1, RL.GetRenderWidth());
        Platform.Screen.Height = Math.Max(1, RL.GetRenderHeight());
        _targetFps = Platform.TargetFrameRate;
    }

    /// <summary>Why no window can open on this machine, or null when one may.</summary>
    private static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set; under Xvfb run with DISPLAY=:99";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var d = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (d == IntPtr.Zero) return $"the X display \"{display}\" cannot be reached";
            ((delegate* unmanaged<IntPtr, int>)close)(d);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>Shrinks the window, keeping its shape, until it fits on its monitor.</summary>
    private readonly string? _placementFile;

    private static void Place(WindowPlacement p)
    {
        int mon = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(mon);
        p = p.FitInto((int)at.X, (int)at.Y, RL.GetMonitorWidth(mon), RL.GetMonitorHeight(mon));
        RL.SetWindowSize(p.Width, p.Height);
        RL.SetWindowPosition(p.X, p.Y);
        if (p.FullScreen) RL.ToggleBorderlessWindowed();
    }

    private void KeepPlacement()
    {
        if (_placementFile == null || !WindowReady) return;
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Full screen keeps the windowed size underneath, so the next run can come back out of it.
        var pos = RL.GetWindowPosition();
        var kept = full ? WindowPlacement.Load(_placementFile) : null;
        var p = kept != null ? kept with { FullScreen = true }
            : new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), full);
        p.Save(_placementFile);
    }

    /// <summary>F11 switches between the window and the whole screen.</summary>
    private static void ToggleFullScreenKey()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
    }

    private static void FitToMonitor(int w, int h)
    {
        int mon = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(mon), mh = RL.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min((mh - MonitorMargin) / (float)h, (mw - MonitorMargin) / (float)w));
        if (k >= 1f) return;
        int nw = Math.Max(90, (int)(w * k)), nh = Math.Max(160, (int)(h * k));
        RL.SetWindowSize(nw, nh);
        RL.SetWindowPosition((mw - nw) / 2, Math.Max(0, (mh - nh) / 2));
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_haveShot) { RL.UnloadImage(_shot); _haveShot = false; }
        Audio.Dispose();
        Svg?.Dispose();
        UiRenderer?.Dispose();
        Fonts?.Dispose();
        Renderer?.Dispose();
        if (WindowReady) RL.CloseWindow();
        base.Dispose();
    }
}

/// <summary>Sends Raylib's own warnings and errors to the engine log and drops its chatter.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    private static List<(int Level, string Text)>? _held;

    /// <summary>Keeps Raylib's messages back until <see cref="Release"/>, so a failed start can say what failed in one line.</summary>
    public static void Hold() => _held = new();

    /// <summary>Stops holding; the held messages go to the log when <paramref name="replay"/> is set.</summary>
    public static List<(int Level, string Text)> Release(bool replay)
    {
        var held = _held ?? new();
        _held = null;
        if (replay) foreach (var (level, text) in held) Emit(level, text);
        return held;
    }

    /// <summary>The window system's own words for why it did not start, if it gave any.</summary>
    public static string? WindowSystemError(IEnumerable<(int Level, string Text)> held)
    {
        const string mark = "Description: ";
        foreach (var (_, text) in held)
        {
            int at = text.IndexOf(mark, StringComparison.Ordinal);
            if (text.StartsWith("GLFW: Error", StringComparison.Ordinal) && at >= 0) return text[(at + mark.Length)..].Trim();
        }
        return null;
    }

    private static void Emit(int level, string message)
    {
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
        else if (level >= (int)TraceLogLevel.Warning) Log.Info("raylib warning: " + message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (_held != null) _held.Add((level, message));
            else Emit(level, message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
