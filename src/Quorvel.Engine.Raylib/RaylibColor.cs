/*
 * Converts each channel alone, alpha included, with no premultiplying.
 */
namespace Quorvel.Engine.Raylib;

/// <summary>Engine colours (floats 0..1) to Raylib's bytes.</summary>
public static class RaylibColor
{
    public static Raylib_cs.Color From(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Clamping before the cast saturates bright values: 1.2 gives 306, then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
