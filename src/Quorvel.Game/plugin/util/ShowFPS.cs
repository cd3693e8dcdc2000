/*
 * Measures the frame rate by counting frames against unscaled time, and keeps the latest ten
 * samples for averaging. Start sets the time base, then Update passes the current time to Tick and
 * draws the label if IsShow is set. Sampling goes on while the label is hidden, so Value and
 * AvgValue stay current.
 */
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>The frame-rate counter: samples ten times a second on real time and can draw itself.</summary>
public sealed class ShowFPS : Behaviour
{
    public int fontSize = 16;
    public bool IsShow;
    public float Value;
    public float updateInterval = 0.1f;
    /// <summary>
    /// Time stamp of the last sample, not a length of time; Tick measures from it.
    /// </summary>
    public float lastInterval;
    public int frames;
    public readonly List<float> Values = new();

    private double _now;

    public override FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    protected override void Start()
    {
        _now = Platform.Time.UnscaledTime;
        lastInterval = (float)_now;
    }

    protected override void Update()
    {
        Tick(Platform.Time.UnscaledTime);
        if (IsShow) Draw(Platform);
    }

    /// <summary>Counts one frame at real time <paramref name="now"/>.</summary>
    public void Tick(double now)
    {
        _now = now;
        frames++;
        float elapsed = (float)(now - lastInterval);
        if (elapsed <= updateInterval) return;
        // Divides by the time really elapsed, not updateInterval, so a late sample stays right: 7
        // frames in 0.125 s give 56.
        Value = frames / elapsed;
        if (Values.Count >= 10) Values.RemoveAt(0);
        Values.Add(Value);
        frames = 0;
        lastInterval = (float)now;
    }

    /// <summary>The mean of the samples, each cut to a whole number first.</summary>
    public float AvgValue
    {
        get
        {
            if (Values.Count == 0) return Value;
            float sum = 0;
            // Samples of 59.9 and 60.2 count as 59 and 60, giving 59.5.
            foreach (var v in Values) sum += (int)v;
            return sum / Values.Count;
        }
    }

    private void Draw(Platform p)
    {
        float h = p.Screen.Height;
        // Sizes scale from a 640-high screen: at 1280, s is 2 and the font doubles.
        float s = h / 640f;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "fps {0:f2} int {1}", Value, p.RenderFrameInterval);
        var color = Value < 30 ? new Color(1, 0, 0) : new Color(0, 1, 0);
        p.Overlay.Add(new OverlayLabel(100 * s, h - 100, 100 * s, 20 * s, text, (int)(fontSize * s), color));
    }
}
