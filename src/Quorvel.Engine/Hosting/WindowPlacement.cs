using System.Globalization;
using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// Where the window was and how big, kept in a small JSON file between runs. A file that cannot
/// be read, or holds a size no window can have, is one log line and the defaults.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;

    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True);
            if (p.Width is < MinWidth or > MaxSide || p.Height is < MinHeight or > MaxSide || Math.Abs(p.X) > MaxSide || Math.Abs(p.Y) > MaxSide)
            {
                Log.Info($"The window placement in {path} is out of range ({p.Width}x{p.Height} at {p.X},{p.Y}); using the default");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Info($"The window placement in {path} cannot be read ({e.Message}); using the default");
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write leaves the old one.</summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullScreen\":{(FullScreen ? "true" : "false")}}}\n");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The window placement could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The placement moved and shrunk so the whole window lies on a monitor of the given bounds
    /// (a monitor unplugged since the last run must not leave the window off screen), shrunk keeping its shape when it is larger than the monitor.
    /// </summary>
    public WindowPlacement FitInto(int monX, int monY, int monWidth, int monHeight)
    {
        if (monWidth <= 0 || monHeight <= 0) return this;
        // Shrunk as a whole, so the window keeps its shape.
        float k = MathF.Min(1f, MathF.Min(monWidth / (float)Width, monHeight / (float)Height));
        int w = Math.Max(MinWidth, (int)(Width * k)), h = Math.Max(MinHeight, (int)(Height * k));
        int x = Math.Clamp(X, monX, Math.Max(monX, monX + monWidth - w));
        int y = Math.Clamp(Y, monY, Math.Max(monY, monY + monHeight - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
