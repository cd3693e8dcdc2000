using SkiaSharp;
using Svg.Skia;

// Draws every SVG of a picture folder into one PNG grid, on the cream panel colour and on the
// default purple, so the set can be judged as a whole at play size.
if (args.Length < 2)
{
    Console.Error.WriteLine("Usage: Quorvel.Sheet <picture folder> <out.png> [cell px, default 64]");
    return 2;
}
var folder = args[0];
var output = args[1];
int cell = args.Length > 2 && int.TryParse(args[2], out var c) && c is >= 16 and <= 512 ? c : 64;
var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
if (files.Length == 0) { Console.Error.WriteLine($"no SVG under {folder}"); return 1; }

int cols = Math.Min(12, files.Length), rows = (files.Length + cols - 1) / cols;
int pad = cell / 4, w = cols * (cell + pad) + pad, h = rows * (cell + pad) + pad;
using var bitmap = new SKBitmap(w * 2 + pad, h);
using var canvas = new SKCanvas(bitmap);
canvas.Clear(SKColors.Transparent);
using (var cream = new SKPaint { Color = SKColor.Parse("#FFF7EC") }) canvas.DrawRect(0, 0, w, h, cream);
using (var purple = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
           new[] { SKColor.Parse("#6A5AE0"), SKColor.Parse("#A495FF") }, SKShaderTileMode.Clamp) })
    canvas.DrawRect(w + pad, 0, w, h, purple);

int failed = 0;
for (int i = 0; i < files.Length; i++)
{
    using var svg = new SKSvg();
    var picture = svg.Load(files[i]);
    if (picture == null) { Console.Error.WriteLine($"cannot render {files[i]}"); failed++; continue; }
    var bounds = picture.CullRect;
    float scale = cell / MathF.Max(bounds.Width, bounds.Height);
    foreach (float left in new[] { 0f, w + pad })
    {
        float x = left + pad + i % cols * (cell + pad), y = pad + i / cols * (cell + pad);
        canvas.Save();
        canvas.Translate(x + (cell - bounds.Width * scale) / 2, y + (cell - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }
}
using (var image = SKImage.FromBitmap(bitmap))
using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
using (var stream = File.Create(output))
    data.SaveTo(stream);
Console.WriteLine($"{files.Length - failed} pictures drawn into {output}" + (failed > 0 ? $", {failed} failed" : ""));
return failed > 0 ? 1 : 0;
