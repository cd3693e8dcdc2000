namespace Quorvel.Engine;

/// <summary>
/// The frame loop with its platform. The desktop host adds a window, drawing, the real input
/// pump and the real clock; the headless host replaces exactly those.
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(PlatformOptions options)
    {
        Platform = new Platform(options);
        Loop = new FrameLoop(Platform);
    }

    public Platform Platform { get; }
    public FrameLoop Loop { get; }
    public long FramesRun { get; private set; }

    /// <summary>Where this host's input comes from.</summary>
    public abstract IInputSource InputSource { get; }

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> and draws it.</summary>
    public void RunFrame(float unscaledSeconds)
    {
        Loop.Step(unscaledSeconds, InputSource);
        FramesRun++;
        try { Render(); }
        catch (Exception e) { Log.Error($"render failed: {e}"); }
    }

    protected virtual void Render() { }

    /// <summary>Saves and tells everyone the app is going away.</summary>
    public virtual void Quit()
    {
        try { Platform.RaiseAppQuit(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        try { Platform.Preferences.Save(); }
        catch (Exception e) { Log.Error($"saving preferences failed: {e.Message}"); }
    }

    public virtual void Dispose() => Platform.Dispose();
}
