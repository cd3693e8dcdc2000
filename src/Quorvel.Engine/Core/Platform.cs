using Quorvel.Engine.Tweening;

namespace Quorvel.Engine;

/// <summary>
/// Everything one running game has: clocks, input, the scene, physics, tweens, routines,
/// resources, preferences and the main-thread queue. Code that has no reference reaches the
/// platform of its thread through <see cref="Current"/>.
/// </summary>
public sealed class Platform : IDisposable
{
    // Per thread, so tests running side by side never share a scene; the game itself has one thread.
    [ThreadStatic] private static Platform? _threadCurrent;

    public Platform(PlatformOptions options)
    {
        Options = options;
        Clock = options.Clock ?? SystemClock.Instance;
        Random = new Random(options.Seed ?? Environment.TickCount);
        DataPath = options.DataPath ?? DefaultDataPath();
        Directory.CreateDirectory(DataPath);
        Resources = new ResourceStore(options.AssetsPath ?? ResourceStore.DefaultRoot());
        Preferences = new PreferenceStore(options.InMemoryPreferences ? null : Path.Combine(DataPath, "preferences.json"));
        Physics = new PhysicsWorld(Scene);
        Tweens = new TweenEngine(Time);
        Routines = new RoutineRunner(Time);
        MainThread = new MainThreadQueue(Time);
        Pointer = new PointerEventSystem(this);
        MakeCurrent();
    }

    public PlatformOptions Options { get; }
    public GameTime Time { get; } = new();
    public IClock Clock { get; }
    public Random Random { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public Scene Scene { get; } = new();
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public RoutineRunner Routines { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Preferences { get; }
    public MainThreadQueue MainThread { get; }
    public PointerEventSystem Pointer { get; }
    public string DataPath { get; }

    /// <summary>Where sounds go; silent until a host plugs in a real device.</summary>
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();

    public Camera? MainCamera { get; set; }

    /// <summary>
    /// A camera drawn after the UI, over it and without a background (a 3D showcase in a window);
    /// the layers it draws are left out of the main camera's pass. None most of the time.
    /// </summary>
    public Camera? OverlayCamera { get; set; }

    /// <summary>Labels for this frame, drawn over everything.</summary>
    public OverlayText Overlay { get; } = new();

    /// <summary>The UI layer, which sees the pointer before the 3D scene.</summary>
    public IUiLayer? Ui { get; set; }

    /// <summary>Frames between renders; kept for settings that ask for it.</summary>
    public int RenderFrameInterval { get; set; } = 1;
    public int TargetFrameRate { get; set; } = 60;
    public bool InBackground { get; internal set; }
    /// <summary>The window has the keyboard and the pointer's clicks (false while another window has them).</summary>
    public bool HasFocus { get; internal set; } = true;
    public bool QuitRequested { get; set; }

    /// <summary>Called when the app goes to or comes back from the background.</summary>
    public event Action<bool>? AppPause;
    /// <summary>Called with true when the window gets the focus back, false when it loses it.</summary>
    public event Action<bool>? AppFocus;
    /// <summary>Called once before the app quits.</summary>
    public event Action? AppQuit;

    internal void RaiseAppPause(bool paused)
    {
        InBackground = paused;
        AppPause?.Invoke(paused);
    }

    internal void RaiseAppFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        AppFocus?.Invoke(hasFocus);
    }

    internal void RaiseAppQuit() => AppQuit?.Invoke();

    public static Platform Current => _threadCurrent ?? throw new InvalidOperationException("No platform is running on this thread");
    public static Platform? CurrentOrNull => _threadCurrent;

    public void MakeCurrent() => _threadCurrent = this;

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quorvel");
    }

    public void Dispose()
    {
        Routines.Detach();
        Tweens.Detach();
        if (_threadCurrent == this) _threadCurrent = null;
    }
}

public sealed record PlatformOptions
{
    public string? DataPath { get; init; }
    public string? AssetsPath { get; init; }
    public IClock? Clock { get; init; }
    public int? Seed { get; init; }
    public bool InMemoryPreferences { get; init; }
}

/// <summary>The UI's part of the frame: it may take the pointer before the scene sees it.</summary>
public interface IUiLayer
{
    /// <summary>True when the UI takes the pointer this frame (the 3D scene then gets no events).</summary>
    bool ProcessPointer(InputState input, ScreenInfo screen);
}
