using SkiaSharp;
using Svg.Skia;

// Draws the application picture into the files a desktop wants: a PNG for Linux launchers and
// a multi-size ICO (PNG entries) for the Windows executable.
if (args.Length < 2)
{
    Console.Error.WriteLine("Usage: Quorvel.Icon <picture.svg> <out folder>");
    return 2;
}
using var svg = new SKSvg();
var picture = svg.Load(args[0]);
if (picture == null) { Console.Error.WriteLine($"cannot render {args[0]}"); return 1; }
Directory.CreateDirectory(args[1]);
string name = Path.GetFileNameWithoutExtension(args[0]);

byte[] Render(int size)
{
    using var bitmap = new SKBitmap(size, size);
    using var canvas = new SKCanvas(bitmap);
    canvas.Clear(SKColors.Transparent);
    var b = picture.CullRect;
    canvas.Scale(size / MathF.Max(b.Width, b.Height));
    canvas.Translate(-b.Left, -b.Top);
    canvas.DrawPicture(picture);
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
var pngs = sizes.Select(Render).ToArray();
File.WriteAllBytes(Path.Combine(args[1], name + ".png"), pngs[^1]);

// ICO: a header, one directory entry per size, then the PNG bodies (a size of 256 is written as 0).
using (var ico = new BinaryWriter(File.Create(Path.Combine(args[1], name + ".ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)sizes.Length);
    int offset = 6 + 16 * sizes.Length;
    for (int i = 0; i < sizes.Length; i++)
    {
        ico.Write((byte)(sizes[i] % 256));
        ico.Write((byte)(sizes[i] % 256));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(pngs[i].Length);
        ico.Write(offset);
        offset += pngs[i].Length;
    }
    foreach (var png in pngs) ico.Write(png);
}
Console.WriteLine($"{name}.png and {name}.ico written to {args[1]}");
return 0;
