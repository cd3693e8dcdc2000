/*
 * Drives the game with seeded random input and records what breaks. Run boots a host, then loops:
 * ChooseAndDo picks one action, the action runs frames, and AfterStep turns collected error lines
 * into faults and checks the board. Each frame also passes through Watch, which opens and closes
 * the attempt that budgets, outcomes and the bot depend on. Now and then Reload quits, compares
 * the saved document with memory, and boots again on the same folder and clock. Random draws share
 * one source, so an added or reordered draw changes the rest of a replay.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Soak;

/// <summary>
/// A long bot session on the shipped game (booted by <see cref="GameBoot.Boot"/> on a
/// <see cref="HeadlessHost"/>): the built-in player plays while random taps, drags, back keys,
/// button presses, window opens and trips to the background get in its way, and after every
/// step the invariants are checked (see <see cref="SoakChecks"/>). Every random choice comes from
/// one seeded source, so a fault replays from its seed.
/// </summary>
public sealed class SoakSession : IDisposable
{
    private readonly SoakOptions _o;
    private readonly Random _rng;
    private readonly string _dataDir;
    /// <summary>
    /// True when the folder was made up here and not given by the options; Dispose deletes the
    /// folder only then.
    /// </summary>
    private readonly bool _ownDir;
    private readonly ManualClock _clock;
    private readonly SoakReport _report;
    private readonly SoakChecks _checks;
    private HeadlessHost _host = null!;
    private GameSession _session = null!;
    private IDisposable? _logSink;
    /// <summary>
    /// Error lines waiting for FlushLogs, each with whether a confirmation was up when it was
    /// written, since that may have changed by the time the line is judged.
    /// </summary>
    private readonly List<(string Text, bool ConfirmUp)> _errors = new();
    private WindowPilot _pilot = null!;
    private GameBot? _bot;
    private readonly Action<bool> _logSwitch;

    // The attempt being played.
    private bool _inAttempt;
    private int _attemptLevel;
    private long _attemptStart;
    private int _attemptSteps;
    private bool _attemptWon, _attemptLost, _attemptPlayed;
    /// <summary>
    /// Whether the fail window was open on the previous frame, so that Watch reacts to its opening
    /// and not to each frame it stays open.
    /// </summary>
    private bool _failOpen;
    /// <summary>
    /// Frame at which the last attempt closed or the last boot ended; the time budget outside a
    /// level counts from here.
    /// </summary>
    private long _idleSince;
    private int _levelsAtReload;
    /// <summary>
    /// Set once a budget runs out and kept until an attempt opens or closes; while it is set only
    /// onward moves are made.
    /// </summary>
    private bool _rescue;
    private readonly Queue<string> _recent = new();
    // What the last button action pressed, for the fault's trail.
    private string? _pressed;

    /// <summary>
    /// Prepares the folder, clock and report but boots nothing; the host and the game exist only
    /// once Run has called Boot. The static log switch is remembered here because Boot replaces it
    /// and Dispose has to put it back for whoever uses Client next.
    /// </summary>
    public SoakSession(SoakOptions options)
    {
        _o = options;
        _rng = new Random(options.Seed);
        _ownDir = options.DataDir == null;
        _dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "quorvel-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _clock = new ManualClock(options.ClockStart);
        _report = new SoakReport { Seed = options.Seed, ClockStart = options.ClockStart };
        _checks = new SoakChecks(this);
        _logSwitch = Client.ApplyLogSwitch;
    }

    public SoakReport Report => _report;
    internal GameSession Game => _session;
    internal HeadlessHost Host => _host;
    internal int Step { get; private set; }
    internal int CurrentLevel => _session.Board?.Level?.Index ?? 0;

    /// <summary>Plays until the level count is reached (or the frame guard ends it) and answers the report.</summary>
    public SoakReport Run()
    {
        var watch = Stopwatch.StartNew();
        Boot(first: true);
        // The limits are tested between steps only, so the last action may carry the frame count
        // somewhat past MaxFrames.
        while (_report.Levels.Count < _o.Levels && _report.Frames < _o.MaxFrames && !(_o.StopAtFirstFault && _report.Faults.Count > 0))
        {
            Step++;
            _pressed = null;
            var action = ChooseAndDo();
            // Queued after the action has run: a fault raised inside an action lists the actions
            // before it, while one found by AfterStep lists this one too. A button press reads
            // like button(Close).
            _recent.Enqueue(_pressed == null ? action : action + "(" + _pressed + ")");
            if (_recent.Count > 8) _recent.Dequeue();
            // Counted under the bare action name, without the pressed button, so the summary stays
            // short.
            _report.Actions[action] = _report.Actions.GetValueOrDefault(action) + 1;
            AfterStep();
            // Due reloads come mostly in the middle of a level, where the record must carry it over.
            if (_o.ReloadEvery > 0 && _report.Levels.Count - _levelsAtReload >= _o.ReloadEvery
                && _rng.NextDouble() < (_session.Board?.IsPlaying == true ? 0.3 : 0.03))
                Reload("every " + _o.ReloadEvery + " levels");
        }
        // Closes as final, so an attempt cut off by the end of the session is not counted as one
        // the player left.
        CloseAttempt(SoakOutcome.Left, final: true);
        _report.Steps = Step;
        _report.Seconds = watch.Elapsed.TotalSeconds;
        _o.Out?.Invoke(_report.Summary());
        foreach (var f in _report.Faults) _o.Out?.Invoke("  fault: " + f);
        return _report;
    }

    // ---- booting and reloading ----

    private void Boot(bool first)
    {
        // The client is a static instance, so the previous one is dropped before a new game is
        // booted.
        Client.ResetInstance();
        // Log lines stay on: the checks read them.
        Client.ApplyLogSwitch = _ => { };
        // The host seed moves on with each reload (seed 7 gives 7, then 8, then 9), so a second
        // client does not repeat the first one's run, yet a replay gets the same series. The clock
        // object is shared, so game time carries on across a reload instead of starting over.
        _host = new HeadlessHost(_dataDir, seed: _o.Seed + _report.Reloads, clock: _clock);
        int thread = Environment.CurrentManagedThreadId;
        _logSink = Log.AddSink((level, text) =>
        {
            // Only error lines from the thread that booted the game are kept; lines from other
            // threads are dropped here.
            if (level != LogLevel.Error || Environment.CurrentManagedThreadId != thread) return;
            lock (_errors) _errors.Add((text, ConfirmOpen()));
        });
        var options = new GameBootOptions { Desktop = new DesktopNativeOptions { InterReady = _o.InterReady } };
        _session = GameBoot.Boot(_host.Platform, options);
        _pilot = new WindowPilot(_session.UI);
        _bot = null;
        // Up to 3600 frames, which is 60 s at 60 frames a second. The wait goes through Frame, so
        // exceptions during start-up are reported like later ones.
        for (int i = 0; i < 60 * 60 && !_session.Client.Inited; i++) Frame();
        if (!_session.Client.Inited) Fault("stuck", "start-up did not end within 60 s");
        _idleSince = _report.Frames;
    }

    /// <summary>
    /// Quits the way the window's close does (the game saves), reads the document from the disk,
    /// then boots a second client on the same data folder and compares what it reads.
    /// </summary>
    private void Reload(string why)
    {
        // Closed before the quit, while the board still holds the attempt's counts. An attempt
        // already won or lost keeps that outcome despite the Left passed here.
        CloseAttempt(SoakOutcome.Left);
        var client = _session.Client;
        var board = _session.Board;
        (int Level, int InPlay, int Matched)? resume = null;
        // Only a level in play or paused, with a non-empty record, is expected to come back. The
        // counts are taken before the quit, to be compared once the second client plays that
        // level.
        if (board is { Level: not null } && board.State is GameState.Playing or GameState.Pause && board.RecordInfo().Count > 0)
            resume = (board.Level.Index, board.AllMatchItems.Count, board.HasMatchCount);
        // The window's close: the game saves on the quit, and no frame runs after it.
        _host.Quit();
        // Copied after the quit, so it holds what the save should have written, and before EndHost
        // resets the client.
        var memory = (JObject)client.AllModInfo.Copy();
        var disk = JObject.OptParse(client.Archive.GetArchive(false), null);
        if (disk == null) Fault("save", "the document on the disk cannot be read after the quit save");
        else _checks.CompareDocuments("quit save", memory, disk);
        EndHost();
        // Raised before Boot, which derives the host's seed from it.
        _report.Reloads++;
        _levelsAtReload = _report.Levels.Count;
        Boot(first: false);
        if (disk != null)
        {
            // Compared as a boot, so members a start rightly rewrites are passed over, as is the
            // level in hand when its index has moved on.
            _checks.CompareDocuments("reload (" + why + ")", disk, (JObject)_session.Client.AllModInfo.Copy(), afterBoot: true);
            // What each module of the second client would write now, from what it read.
            var again = new JObject();
            // Only modules present on disk are written out again, and the loop below keeps only
            // those names from the disk. Both sides then hold the same modules, and what differs
            // is inside a module, not a module that one side lacks.
            foreach (var m in _session.Client.mods)
                if (!disk[m.ToName()].IsNone) again.Add(m.ToName(), m.ToJson());
            var read = new JObject();
            foreach (var c in disk)
                if (!again[c.Name].IsNone) read.Add(c.Name, c.Copy());
            _checks.CompareDocuments("modules after the reload (" + why + ")", read, again, afterBoot: true);
        }
        // Only stored here; SoakChecks takes it up at the next attempt and compares when that
        // attempt starts playing. It therefore has to be set before the level is started again.
        if (resume != null) _checks.ExpectResume(resume);
        if (resume != null) _o.Out?.Invoke($"  (reload in level {resume.Value.Level}: {resume.Value.InPlay} in play, {resume.Value.Matched} matched)");
    }

    private void EndHost()
    {
        // Flushed while the session is still up, because a fault describes the screen, windows and
        // board it finds.
        FlushLogs();
        Client.ResetInstance();
        _logSink?.Dispose();
        _logSink = null;
        _host.Dispose();
    }

    public void Dispose()
    {
        // A host that is already disposed is tolerated, so the log switch and the folder are still
        // dealt with. A folder that can't be deleted is left behind without failing the run.
        try { EndHost(); } catch (ObjectDisposedException) { }
        Client.ApplyLogSwitch = _logSwitch;
        if (_ownDir)
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- frames ----

    private void Frame(bool withBot = false)
    {
        // The bot acts before the host steps, so its input belongs to this very frame.
        if (withBot) _bot?.BeforeFrame();
        // An exception becomes a fault and the session plays on; the frame is still counted and
        // checked, which keeps budgets moving even if every frame throws.
        try { _host.Step(); }
        catch (Exception e) { Fault("exception", "the frame threw: " + e); }
        _report.Frames++;
        _checks.AfterFrame();
        Watch();
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Follows the attempt from frame to frame (outcomes can be brief).</summary>
    private void Watch()
    {
        var board = _session.Board;
        var ui = _session.UI;
        if (board == null) return;
        // Spawning lasts more than one frame, so it opens an attempt only if none is open or the
        // open one has already been played. The second case is a restart or a next level without
        // leaving the game screen: the old attempt is closed first.
        if (board.State == GameState.Spawning && board.Level != null && (!_inAttempt || _attemptPlayed))
        {
            CloseAttempt(SoakOutcome.Left);
            OpenAttempt(board.Level.Index);
        }
        if (!_inAttempt) return;
        if (board.State is GameState.Playing && !_attemptPlayed)
        {
            _attemptPlayed = true;
            _checks.OnPlaying(board);
        }
        // Won when everything was matched (a level left early is cleared too, with matches short).
        if (_attemptPlayed && board.State == GameState.End && board.Level != null && board.AllMatchItems.Count == 0
            && board.AllMatchCount > 0 && board.HasMatchCount == board.AllMatchCount) _attemptWon = true;
        bool failOpen = ui.IsOpen((int)WindowEnum.GameFail);
        if (failOpen && !_failOpen) _attemptLost = true;
        _failOpen = failOpen;
        // A win or loss is remembered first and closed later: a win once its window opens or the
        // screen changes, a loss once the fail window is gone and the board has left its end state
        // or the screen has changed. Leaving the screen with neither flag set counts as Left.
        if (ui.CurrentScreen != (int)ScreenViewEnum.Game && !_attemptWon && !_attemptLost) CloseAttempt(SoakOutcome.Left);
        else if (_attemptWon && (ui.IsOpen((int)WindowEnum.GameWin) || ui.CurrentScreen != (int)ScreenViewEnum.Game)) CloseAttempt(SoakOutcome.Won);
        else if (_attemptLost && !ui.IsOpen((int)WindowEnum.GameFail) && (board.State != GameState.End || ui.CurrentScreen != (int)ScreenViewEnum.Game)) CloseAttempt(SoakOutcome.Lost);
    }

    private void OpenAttempt(int level)
    {
        _inAttempt = true;
        _attemptLevel = level;
        _attemptStart = _report.Frames;
        _attemptSteps = 0;
        // Clearing the played flag is what keeps Watch from opening a further attempt on the
        // remaining spawning frames.
        _attemptWon = _attemptLost = _attemptPlayed = false;
        _rescue = false;
        // Some attempts are played to lose, so the second chance and the failure are met too.
        _bot = new GameBot(_host, _session.Board!)
        {
            Careless = _rng.NextDouble() < 0.2,
            ThinkFrames = 4,
            MistakeRate = 0.15f,
            MissRate = 0.1f,
            Random = _rng,
        };
        _checks.OnAttempt(_session.Board!);
    }

    private void CloseAttempt(SoakOutcome outcome, bool final = false)
    {
        if (!_inAttempt) return;
        // Cleared before anything else, so a second call for the same attempt does nothing.
        _inAttempt = false;
        if (final && outcome == SoakOutcome.Left && !_attemptWon && !_attemptLost) return;
        // The flags outrank the caller's outcome, and a win outranks a loss.
        if (_attemptWon) outcome = SoakOutcome.Won;
        else if (_attemptLost) outcome = SoakOutcome.Lost;
        var board = _session.Board;
        var level = new SoakLevel(_report.Levels.Count + 1, _attemptLevel, outcome, _attemptSteps, _report.Frames - _attemptStart,
            board?.HasMatchCount ?? 0, board?.Level?.MatchItems.Count ?? 0);
        _report.Levels.Add(level);
        _idleSince = _report.Frames;
        _rescue = false;
        _o.Out?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"level {level.Number,4}: game level {level.Level,3} {level.Outcome,-4} steps {level.Steps,4} frames {level.Frames,6} matched {level.Matched,3}/{level.Spawned,-3} faults so far {_report.Faults.Count}"));
    }

    // ---- choosing what to do ----

    private string ChooseAndDo()
    {
        if (_inAttempt) _attemptSteps++;
        var ui = _session.UI;
        var board = _session.Board!;
        var dialog = DialogOpen();
        bool inLevel = _inAttempt && ui.CurrentScreen == (int)ScreenViewEnum.Game;
        // In a level the budget is the countdown plus SoftSeconds: 300 s and 120 s give 420 s, or
        // 25,200 frames. With the default 240 StuckSeconds the board counts as stuck after 39,600.
        // A missing or negative countdown counts as 0.
        long budget = inLevel
            ? (Math.Max(0, board.Level?.Countdown ?? 0) + _o.SoftSeconds) * 60L
            : _o.SoftSeconds * 60L;
        long since = inLevel ? _report.Frames - _attemptStart : _report.Frames - _idleSince;
        if (since > budget)
        {
            if (!_rescue) _o.Out?.Invoke($"  (step {Step}: {(inLevel ? "the attempt" : "the main screen")} is over its {budget / 60} s; only onward moves now)");
            _rescue = true;
        }
        if (_rescue)
        {
            if (since > budget + _o.StuckSeconds * 60L)
            {
                Fault("stuck", (inLevel ? "the level neither ended nor could be left" : "no level started") + " within " + (budget / 60 + _o.StuckSeconds) + " game s");
                Reload("stuck");
                return "reload";
            }
            return Onward(dialog);
        }

        // Frames after a quit request would run a game that has asked to end, so the session
        // reloads as if the window had closed.
        if (_host.Platform.QuitRequested)
        {
            Reload("the game quit");
            return "reload";
        }
        // One draw picks the action; the thresholds below are cumulative, so 0.70 then 0.76 leaves
        // a tap 6 in 100. An action that finds nothing to do returns null and the next in the
        // chain is tried, so each step does something.
        double r = _rng.NextDouble();
        if (dialog)
        {
            // The back key answers a dialog as its cancel: most questions are turned down, so a quit is an event, not the rule.
            if (r < 0.40) return PressRandomButton() ?? Wait();
            if (r < 0.80) return BackKey();
            if (r < 0.95) return Tap();
            return Away();
        }
        bool playing = inLevel && board.State is GameState.Playing && !OtherWindowOver();
        if (playing)
        {
            if (r < 0.70) return Play();
            if (r < 0.76) return Tap();
            if (r < 0.82) return Drag();
            if (r < 0.86) return BackKey();
            if (r < 0.90) return Away();
            return PressRandomButton() ?? Play();
        }
        if (r < 0.45) return PilotOnward() ?? PressRandomButton() ?? Wait();
        if (r < 0.75) return PressRandomButton() ?? Wait();
        if (r < 0.82) return OpenThroughNavigator() ?? Wait();
        if (r < 0.88) return BackKey();
        if (r < 0.92) return Tap();
        if (r < 0.95) return Away();
        return Wait();
    }

    // Only what carries play on: the pilot's button, a way out of any other window, the careful player.
    private string Onward(bool dialog)
    {
        if (dialog) return PressNamed("Close", "Cancel", "Collect") ?? BackKey();
        if (PilotOnward() is { } pressed) return pressed;
        var ui = _session.UI;
        if (ui.IsOpen((int)WindowEnum.GamePause)) return BackKey();
        // A window the pilot does not know: its way out by name, else anything, else the back key.
        if (OtherWindowOver()) return PressNamed("Close", "Back", "Home") ?? (_rng.NextDouble() < 0.5 ? PressRandomButton() : null) ?? BackKey();
        if (_inAttempt && _session.Board!.IsPlaying)
        {
            // Replaces the attempt's bot with one lacking the careless, mistake and miss settings
            // given in OpenAttempt, so play is no longer meant to fail.
            _bot = _bot == null ? null : new GameBot(_host, _session.Board!);
            return Play();
        }
        return Wait();
    }

    private string Play()
    {
        int n = 20 + _rng.Next(100);
        for (int i = 0; i < n; i++) Frame(withBot: true);
        // Lifts the pointer and runs a frame, so a press the bot was holding does not run into the
        // next action.
        _host.Input.Up();
        Frame();
        return "play";
    }

    private string Wait()
    {
        Frames(10 + _rng.Next(50));
        return "wait";
    }

    private Vector2 RandomPoint()
    {
        var s = _host.Platform.Screen;
        return new Vector2((float)(_rng.NextDouble() * s.Width), (float)(_rng.NextDouble() * s.Height));
    }

    private string Tap()
    {
        var p = RandomPoint();
        TapAt(p);
        return "tap";
    }

    private void TapAt(Vector2 p)
    {
        _host.Input.Down(p.X, p.Y);
        Frames(1 + _rng.Next(3));
        _host.Input.Up();
        Frames(2 + _rng.Next(20));
    }

    private string Drag()
    {
        var from = RandomPoint();
        var to = RandomPoint();
        int n = 4 + _rng.Next(20);
        _host.Input.Down(from.X, from.Y);
        Frame();
        for (int i = 1; i <= n; i++)
        {
            // The cast keeps the fraction from being cut to zero: with n = 4 the pointer stops at
            // 25, 50, 75 and 100 percent of the way.
            var at = Vector2.Lerp(from, to, (float)i / n);
            _host.Input.MoveTo(at.X, at.Y);
            Frame();
        }
        _host.Input.Up();
        Frames(2 + _rng.Next(20));
        return "drag";
    }

    private string BackKey()
    {
        _host.Input.Back();
        Frames(2 + _rng.Next(30));
        return "back";
    }

    private string Away()
    {
        bool minimise = _rng.NextDouble() < 0.5;
        if (minimise) _host.Input.Next.InBackground = true;
        else _host.Input.Next.Unfocused = true;
        // One trip in ten may last up to 5400 frames (90 s), the others at most 120, so both short
        // and long absences are met.
        Frames(1 + _rng.Next(_rng.NextDouble() < 0.1 ? 60 * 90 : 120));
        _host.Input.Next.InBackground = false;
        _host.Input.Next.Unfocused = false;
        Frames(2 + _rng.Next(20));
        return minimise ? "background" : "unfocus";
    }

    private string? PilotOnward()
    {
        // Null when the pilot sees no button to press, which lets the caller fall back to another
        // action.
        if (!_pilot.TryFind(out var at, out _)) return null;
        TapAt(at);
        return "onward";
    }

    private string? PressRandomButton()
    {
        var buttons = SoakButtons.Pressable(_session.UI);
        if (buttons.Count == 0) return null;
        var (node, at) = buttons[_rng.Next(buttons.Count)];
        _pressed = node.Name;
        TapAt(at);
        return "button";
    }

    private string? PressNamed(params string[] names)
    {
        // Names go in order of preference: every button is tried for the first name before the
        // second is looked at. Part of a name is enough, and case is ignored.
        foreach (var name in names)
            foreach (var (node, at) in SoakButtons.Pressable(_session.UI))
                if (node.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
                {
                    _pressed = node.Name;
                    TapAt(at);
                    return "button";
                }
        return null;
    }

    private string? OpenThroughNavigator()
    {
        // Where the main window's own buttons would open them: over the main window alone.
        var ui = _session.UI;
        // Null unless the main window is open with nothing over it and no attempt is running.
        if (ui.CurrentScreen != (int)ScreenViewEnum.Main || _inAttempt || !ui.IsOpen((int)WindowEnum.Main) || OtherWindowOver() || DialogOpen()) return null;
        var (id, msg) = SoakButtons.PlayerWindows[_rng.Next(SoakButtons.PlayerWindows.Length)];
        _session.Client.Navigator.ShowWindow(id, msg(_session.Client));
        Frames(5 + _rng.Next(40));
        return "navigate";
    }

    private bool DialogOpen() => DialogUp("Native_");

    private bool ConfirmOpen() => DialogUp("Native_Confirm");

    // The desktop's dialogs are drawn by the native side itself, over every window.
    private bool DialogUp(string prefix)
    {
        // The log sink may ask before the first session is assigned, while the game is still
        // booting; no dialog is up then.
        if (_session?.UI is not { } ui) return false;
        var top = ui.GetLayerRoot(UILayer.Top);
        for (int i = 0; i < top.ChildCount; i++)
        {
            var c = top.GetChild(i).GameObject;
            if (c.ActiveSelf && c.Name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // A window over the level (pause, respawn, fail, win, shop, …) or over the main window.
    private bool OtherWindowOver()
    {
        var ui = _session.UI;
        // The pause window counts too, so ChooseAndDo treats a paused level as a window to deal
        // with and not as play.
        foreach (var id in ui.RegisteredWindows)
            if (id != (int)WindowEnum.Game && id != (int)WindowEnum.Main && ui.IsOpen(id)) return true;
        return false;
    }

    /// <summary>
    /// One line of state for a fault's trail. The board is read through null checks because a fault
    /// can come before there is one.
    /// </summary>
    internal string Describe()
    {
        var ui = _session.UI;
        var open = ui.RegisteredWindows.Where(ui.IsOpen).Select(id => ((WindowEnum)id).ToString());
        var b = _session.Board;
        return string.Create(CultureInfo.InvariantCulture,
            $"screen {ui.CurrentScreen}, windows [{string.Join(", ", open)}], dialog {DialogOpen()}, board {b?.State} level {b?.LevelIndex} in play {b?.AllMatchItems.Count} tray {b?.TableMatchItems.Count} matched {b?.HasMatchCount}, time scale {_host.Platform.Time.TimeScale}");
    }

    // ---- checks ----

    private void AfterStep()
    {
        FlushLogs();
        _checks.AfterStep();
    }

    private void FlushLogs()
    {
        (string Text, bool ConfirmUp)[] lines;
        // Copied and cleared under the lock, then judged outside it: an error line written while a
        // fault is being reported waits for the next flush instead of changing the list being
        // walked.
        lock (_errors) { lines = _errors.ToArray(); _errors.Clear(); }
        foreach (var (text, confirmUp) in lines)
            if (SoakChecks.FaultKindOf(text, confirmUp) is { } kind) Fault(kind, text);
    }

    internal void Fault(string kind, string detail)
    {
        // The same text again (frames and numbers aside) is counted, not listed.
        string key = kind + ":" + new string(detail.Where(c => !char.IsDigit(c)).Take(300).ToArray());
        if (_report.Repeats.ContainsKey(key) || _report.Faults.Any(f => f.Kind + ":" + new string(f.Detail.Where(c => !char.IsDigit(c)).Take(300).ToArray()) == key))
        {
            _report.Repeats[key] = _report.Repeats.GetValueOrDefault(key) + 1;
            return;
        }
        // The detail is joined with the state at this moment and the last actions, so the fault
        // can be read without replaying it.
        var fault = new SoakFault(_o.Seed, Step, _report.Frames, CurrentLevel, kind, detail + " | " + Describe() + " | last actions " + string.Join(" ", _recent));
        _report.Faults.Add(fault);
        _o.Out?.Invoke("  FAULT " + fault);
    }
}
