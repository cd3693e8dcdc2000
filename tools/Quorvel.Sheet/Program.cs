/*
 * Lays the pictures out as a row-major grid on one bitmap and saves it as a PNG. The file list
 * fixes the column count and whether the run is SVG only, and those two fix every size before
 * drawing starts. An SVG-only run gets no labels and a second copy of the grid to the right; a run
 * with any PNG gets one labelled grid. A picture that can't be loaded leaves its cell empty and is
 * counted, and the sheet is still written.
 */
using SkiaSharp;
using Svg.Skia;

// Draws every picture of a folder (SVG or PNG) into one PNG grid, each with its file name under
// it, so a set can be judged as a whole: icons at play size on the cream panel colour and on the
// default purple, screenshots of a run side by side.
if (args.Length < 2)
{
    Console.Error.WriteLine("Usage: Quorvel.Sheet <picture folder> <out.png> [cell px, default 64]");
    return 2;
}
var folder = args[0];
var output = args[1];
// A size that isn't a number or lies outside 16 to 512 falls back to 64 without a message.
int cell = args.Length > 2 && int.TryParse(args[2], out var c) && c is >= 16 and <= 512 ? c : 64;
// Full paths are compared so that a sheet saved inside the folder isn't drawn into itself on the
// next run.
var outFull = Path.GetFullPath(output);
var files = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories)
    .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
    .Where(f => Path.GetFullPath(f) != outFull)
    .OrderBy(f => f, StringComparer.Ordinal).ToArray();
if (files.Length == 0) { Console.Error.WriteLine($"no SVG or PNG under {folder}"); return 1; }
bool svgOnly = files.All(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase));

// Rounds the row count up: 13 files give 12 columns and (13 + 11) / 12 = 2 rows.
int cols = Math.Min(12, files.Length), rows = (files.Length + cols - 1) / cols;
int pad = cell / 4, label = svgOnly ? 0 : Math.Max(14, cell / 12) + 6;
// For 13 SVGs at cell 64, pad is 16 and label 0, so w = 12 * 80 + 16 = 976 and h = 2 * 80 + 16 =
// 176.
int w = cols * (cell + pad) + pad, h = rows * (cell + pad + label) + pad;
// Icons are shown twice, on both backgrounds; screenshots once.
using var bitmap = new SKBitmap(svgOnly ? w * 2 + pad : w, h);
using var canvas = new SKCanvas(bitmap);
canvas.Clear(SKColors.Transparent);
using (var cream = new SKPaint { Color = SKColor.Parse("#FFF7EC") }) canvas.DrawRect(0, 0, w, h, cream);
if (svgOnly)
    using (var purple = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
               new[] { SKColor.Parse("#6A5AE0"), SKColor.Parse("#A495FF") }, SKShaderTileMode.Clamp) })
        canvas.DrawRect(w + pad, 0, w, h, purple);
using var font = new SKFont(SKTypeface.Default, Math.Max(12, cell / 14));
using var ink = new SKPaint { Color = SKColor.Parse("#5A3E2B"), IsAntialias = true };

int failed = 0;
for (int i = 0; i < files.Length; i++)
{
    float x0 = pad + i % cols * (cell + pad), y = pad + i / cols * (cell + pad + label);
    if (files[i].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
    {
        using var img = SKBitmap.Decode(files[i]);
        if (img == null) { Console.Error.WriteLine($"cannot read {files[i]}"); failed++; continue; }
        // Scaling by the longer side keeps the proportions; the shorter side is centred in the
        // cell below.
        float k = cell / (float)Math.Max(img.Width, img.Height);
        float iw = img.Width * k, ih = img.Height * k;
        using var pic = SKImage.FromBitmap(img);
        canvas.DrawImage(pic, new SKRect(x0 + (cell - iw) / 2, y + (cell - ih) / 2, x0 + (cell + iw) / 2, y + (cell + ih) / 2),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }
    else
    {
        using var svg = new SKSvg();
        var picture = svg.Load(files[i]);
        if (picture == null) { Console.Error.WriteLine($"cannot render {files[i]}"); failed++; continue; }
        var bounds = picture.CullRect;
        float scale = cell / MathF.Max(bounds.Width, bounds.Height);
        foreach (float left in svgOnly ? new[] { 0f, w + pad } : new[] { 0f })
        {
            canvas.Save();
            // Skia applies the last transform first: the picture's corner moves to the origin, is
            // scaled, then lands centred in its cell. Save and Restore keep one picture's
            // transforms from carrying over to the next.
            canvas.Translate(left + x0 + (cell - bounds.Width * scale) / 2, y + (cell - bounds.Height * scale) / 2);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
    }
    if (label > 0)
        canvas.DrawText(Path.GetRelativePath(folder, files[i]), x0, y + cell + label - 6, SKTextAlign.Left, font, ink);
}
using (var image = SKImage.FromBitmap(bitmap))
using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
using (var stream = File.Create(output))
    data.SaveTo(stream);
Console.WriteLine($"{files.Length - failed} pictures drawn into {output}" + (failed > 0 ? $", {failed} failed" : ""));
return failed > 0 ? 1 : 0;
