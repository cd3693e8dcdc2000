namespace Quorvel.Engine;

/// <summary>A text label drawn over everything for one frame, in screen pixels from the top left.</summary>
public readonly record struct OverlayLabel(float X, float Y, float Width, float Height, string Text, int FontSize, Color Color);

/// <summary>Immediate-mode labels: callers add them during the frame, the renderer draws and clears them.</summary>
public sealed class OverlayText
{
    private readonly List<OverlayLabel> _labels = new();
    public IReadOnlyList<OverlayLabel> Labels => _labels;
    public void Add(in OverlayLabel label) => _labels.Add(label);
    public void Clear() => _labels.Clear();
}
