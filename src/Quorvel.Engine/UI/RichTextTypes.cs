namespace Quorvel.Engine.UI;

/// <summary>A stretch of text with one colour and one font size.</summary>
public readonly record struct RichRun(string Text, Color Color, float Size);

/// <summary>
/// A run placed in its box: the top-left of its glyph box, relative to the box's top-left
/// corner with y growing downwards, in the units the advances were measured in.
/// </summary>
public readonly record struct PlacedRun(string Text, Color Color, float Size, float X, float Y, float Width, int Line);

/// <summary>One laid-out line: where it starts, its width without trailing spaces, its height and baseline (y down).</summary>
public readonly record struct TextLine(float X, float Y, float Width, float Height, float Baseline);

/// <summary>How far a character moves the pen at a font size; must grow linearly with the size.</summary>
public delegate float GlyphAdvance(int codepoint, float size);
