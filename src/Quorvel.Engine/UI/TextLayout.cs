namespace Quorvel.Engine.UI;

/// <summary>A text laid out in its box.</summary>
public sealed class TextLayout
{
    public List<PlacedRun> Runs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of all the lines.</summary>
    public float Height { get; internal set; }
    /// <summary>What best fit multiplied every size by (1 without best fit).</summary>
    public float FontScale { get; internal set; } = 1;
    /// <summary>A word had to be cut because it was wider than the box.</summary>
    public bool SplitWord { get; internal set; }
    /// <summary>The lines do not fit the box.</summary>
    public bool Overflows { get; internal set; }
}
