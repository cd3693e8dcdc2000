using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Plays the board headless the way a careful player would, through the real input path: it
/// picks an object, works out where it shows on the screen and presses and releases there, so
/// the engine's ray picks and pointer events do the rest. It finishes the kinds already on the
/// tray first, starts a new kind only when the tray can still take all three, and turns the
/// sphere with a drag when nothing it wants is in sight.
/// </summary>
public sealed class GameBot
{
    private enum Phase { Choose, Release, Confirm, Drag, Settle }

    private readonly HeadlessHost? _host;
    private readonly Platform _platform;
    private readonly ManualInput _input;
    private readonly GameManager _board;
    private readonly List<RaycastHit> _hits = new();
    private Phase _phase = Phase.Choose;
    private MatchThing? _target;
    private int _wait;
    private int _dragStep;
    private Vector2 _dragFrom, _dragTo;
    private int _idleFrames;
    private int _dragCount;

    public GameBot(HeadlessHost host, GameManager board) : this(host.Platform, host.Input, board) => _host = host;

    /// <summary>A bot for a window: it sets <paramref name="input"/>, which the window's frames read.</summary>
    public GameBot(Platform platform, ManualInput input, GameManager board)
    {
        _platform = platform;
        _input = input;
        _board = board;
    }

    /// <summary>Taps sent (press and release over an object).</summary>
    public int Taps { get; private set; }
    /// <summary>Drags sent to turn the sphere.</summary>
    public int Drags { get; private set; }
    /// <summary>Taps that did not send their object to the tray.</summary>
    public int MissedTaps { get; private set; }

    /// <summary>Plays to lose: a new kind at every tap, so the tray fills with singles.</summary>
    public bool Careless { get; init; }

    /// <summary>Frames a drag takes from press to release.</summary>
    public int DragFrames = 12;

    /// <summary>
    /// Frames of thought before each tap, as a person takes (each wait drawn between half and one
    /// and a half times this); 0 taps as soon as it can.
    /// </summary>
    public int ThinkFrames { get; init; }

    /// <summary>The share of taps that go to any object in sight instead of the careful choice, as a person slips.</summary>
    public float MistakeRate { get; init; }

    /// <summary>The share of taps that land beside the object aimed at, as a hurried finger does.</summary>
    public float MissRate { get; init; }

    /// <summary>Draws the thinking waits, the slips and the misses; needed when any is set.</summary>
    public Random? Random { get; init; }

    private int _think = -1;

    /// <summary>Sets the input for the coming frame; call once before every <see cref="HeadlessHost.Step"/>.</summary>
    public void BeforeFrame()
    {
        var input = _input;
        switch (_phase)
        {
            case Phase.Release:
                input.Up();
                _phase = Phase.Confirm;
                _wait = 3;
                return;
            case Phase.Confirm:
                if (_target == null || _target.State != MatchState.Normal || _target.IsReleased)
                {
                    _phase = Phase.Choose;
                    break;
                }
                if (--_wait > 0) return;
                // The tap did not take (the object drifted, or the board refused it): choose again.
                MissedTaps++;
                _phase = Phase.Choose;
                break;
            case Phase.Drag:
                _dragStep++;
                float k = MathF.Min(1f, (float)_dragStep / DragFrames);
                input.MoveTo(Vector2.Lerp(_dragFrom, _dragTo, k).X, Vector2.Lerp(_dragFrom, _dragTo, k).Y);
                if (_dragStep > DragFrames)
                {
                    input.Up();
                    _phase = Phase.Settle;
                    _wait = 20;
                }
                return;
            case Phase.Settle:
                if (--_wait > 0) return;
                _phase = Phase.Choose;
                break;
        }

        // A prop tutorial holds the level until its lifted button is pressed, as a player would.
        if (_board.State == GameState.Pause && PressTutorialButton()) return;
        if (!_board.IsPlaying || !_board.SelectEnable) return;
        if (_board.IsTableFull) return;
        if (ThinkFrames > 0 && Random != null)
        {
            if (_think < 0) _think = (int)(ThinkFrames * (0.5 + Random.NextDouble()));
            if (_think-- > 0) return;
        }
        bool slip = MistakeRate > 0 && Random != null && Random.NextDouble() < MistakeRate;
        var pick = slip ? ChooseAnyVisible(out var screen, out bool wantsMore) : ChooseTarget(out screen, out wantsMore);
        if (pick != null)
        {
            _idleFrames = 0;
            _target = pick;
            if (MissRate > 0 && Random != null && Random.NextDouble() < MissRate)
            {
                // Beside it by about its own size, where there may be nothing or a neighbour.
                float a = (float)(Random.NextDouble() * Math.PI * 2);
                float off = ScreenRadius(pick) * 2.5f;
                screen += new Vector2(MathF.Cos(a), MathF.Sin(a)) * off;
            }
            input.Down(screen.X, screen.Y);
            Taps++;
            _think = -1;
            _phase = Phase.Release;
            return;
        }
        // Nothing to tap now: wait for landings, or turn the sphere when an object we need is out of sight.
        if (!wantsMore) return;
        if (_board.HasItemOnFly) return;
        if (++_idleFrames < 4) return;
        _idleFrames = 0;
        StartDrag();
    }

    /// <summary>Runs frames until the level is won or lost, or <paramref name="maxFrames"/> have passed; answers whether it was won.</summary>
    public bool PlayLevel(int maxFrames = 60 * 600)
    {
        if (_host == null) throw new InvalidOperationException("PlayLevel steps a headless host; a window's bot is driven by BeforeFrame");
        for (int i = 0; i < maxFrames; i++)
        {
            if (_board.State == GameState.End && _board.Level != null) return _board.AllMatchItems.Count == 0;
            BeforeFrame();
            _host.Step();
        }
        return false;
    }

    private bool PressTutorialButton()
    {
        if (Quorvel.GameUI.Component_Guide.On(_platform)?.LiftedButton is not { Interactable: true } button) return false;
        if (Quorvel.GameUI.UIHub.ManagerOf(_platform) is not { } ui || button.GameObject.GetComponent<Engine.UI.RectTransform>() is not { } rect) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var at = ui.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2);
        _input.Down(at.X, at.Y);
        _target = null;
        _phase = Phase.Release;
        return true;
    }

    // ---- choosing ----

    private MatchThing? ChooseTarget(out Vector2 screen, out bool wantsMore)
    {
        screen = default;
        wantsMore = false;
        var counts = new Dictionary<int, int>();
        foreach (var m in _board.TableMatchItems) counts[m.TypeID] = counts.GetValueOrDefault(m.TypeID) + 1;
        int onTray = _board.TableMatchItems.Count;
        int free = GameManager.MAX_STORE_NUM - onTray;
        int need = 0;
        foreach (var n in counts.Values) need += (3 - n % 3) % 3;

        if (Careless) return ChooseCarelessly(counts, out screen, out wantsMore);
        // Finish what is on the tray, the fullest kind first.
        foreach (var kind in counts.OrderByDescending(p => p.Value % 3).Select(p => p.Key))
        {
            if (counts[kind] % 3 == 0) continue;
            bool exists = false;
            foreach (var m in _board.AllMatchItems)
            {
                if (m.State != MatchState.Normal || m.TypeID != kind) continue;
                exists = true;
                if (Visible(m, out screen)) return m;
            }
            if (exists) wantsMore = true;
        }
        // A new kind only when all three of it still fit beside what is pending.
        if (need + 3 > free) return null;
        MatchThing? best = null;
        Vector2 bestScreen = default;
        float bestDepth = float.MaxValue;
        foreach (var m in _board.AllMatchItems)
        {
            if (m.State != MatchState.Normal || (counts.GetValueOrDefault(m.TypeID) % 3) != 0) continue;
            wantsMore = true;
            if (!Visible(m, out var s)) continue;
            // The nearest to the camera first: it is the least likely to be covered next frame.
            float depth = _board.GameCamera.WorldToViewportPoint(m.mTransform.Position).Z;
            if (depth < bestDepth) { best = m; bestScreen = s; bestDepth = depth; }
        }
        screen = bestScreen;
        return best;
    }

    // Never a third of a kind, new kinds first: the tray fills up without a triple and the level is lost.
    private MatchThing? ChooseCarelessly(Dictionary<int, int> onTray, out Vector2 screen, out bool wantsMore)
    {
        screen = default;
        wantsMore = false;
        for (int most = 0; most <= 1; most++)
            foreach (var m in _board.AllMatchItems)
            {
                if (m.State != MatchState.Normal || onTray.GetValueOrDefault(m.TypeID) != most) continue;
                wantsMore = true;
                if (Visible(m, out screen)) return m;
            }
        return null;
    }

    // A slip: the first object in sight, whatever the tray holds.
    private MatchThing? ChooseAnyVisible(out Vector2 screen, out bool wantsMore)
    {
        screen = default;
        wantsMore = false;
        int start = Random!.Next(Math.Max(1, _board.AllMatchItems.Count));
        for (int i = 0; i < _board.AllMatchItems.Count; i++)
        {
            var m = _board.AllMatchItems[(start + i) % _board.AllMatchItems.Count];
            if (m.State != MatchState.Normal) continue;
            wantsMore = true;
            if (Visible(m, out screen)) return m;
        }
        return null;
    }

    private float ScreenRadius(MatchThing m)
    {
        var cam = _board.GameCamera;
        var c = cam.WorldToScreenPoint(m.mTransform.Position);
        var e = cam.WorldToScreenPoint(m.mTransform.Position + new Vector3(0.5f * m.mTransform.LossyScale.X, 0, 0));
        return MathF.Max(4f, MathF.Abs(e.X - c.X));
    }

    private static readonly Vector2[] Probe = { Vector2.Zero, new(0.3f, 0), new(-0.3f, 0), new(0, 0.3f), new(0, -0.3f) };

    /// <summary>Where on the screen a press lands on <paramref name="m"/> first, if anywhere.</summary>
    private bool Visible(MatchThing m, out Vector2 screen)
    {
        screen = default;
        var cam = _board.GameCamera;
        var centre = m.mTransform.Position;
        float r = 0.5f * m.mTransform.LossyScale.X;
        if (Hits(m, centre, out screen)) return true;
        // A shape with a hole in the middle (two notes on a beam, a ring) is found by its solid
        // parts before its edges: a thin edge can slip from under the finger as the pick swells.
        foreach (var part in m.mTransform.Children)
            if (Hits(m, part.Position, out screen)) return true;
        foreach (var d in Probe)
            if (d != Vector2.Zero && Hits(m, centre + new Vector3(d.X, d.Y, 0) * r * 2, out screen)) return true;
        return false;
    }

    private bool Hits(MatchThing m, Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = _board.GameCamera;
        var sp = cam.WorldToScreenPoint(world);
        if (sp.X < 1 || sp.Y < 1 || sp.X > cam.PixelWidth - 1 || sp.Y > cam.PixelHeight - 1) return false;
        var p = new Vector2(sp.X, sp.Y);
        if (!_platform.Physics.Raycast(cam.ScreenPointToRay(p), 1000f, Layers.All, out var hit)) return false;
        if (hit.GameObject.GetComponentInParent<IMonoBehavior>()?.Owner != m) return false;
        screen = p;
        return true;
    }

    private void StartDrag()
    {
        var cam = _board.GameCamera;
        var centre = cam.WorldToScreenPoint(_board.SphereTransform.Position);
        // Alternate directions so the sphere shows every side over a few drags.
        float a = _dragCount++ * 2.1f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float len = cam.PixelWidth * 0.3f;
        _dragFrom = new Vector2(centre.X, centre.Y) - dir * len * 0.5f;
        _dragTo = _dragFrom + dir * len;
        _dragStep = 0;
        _input.Down(_dragFrom.X, _dragFrom.Y);
        Drags++;
        _phase = Phase.Drag;
    }
}
