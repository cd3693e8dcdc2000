/*
 * Walks the clip paths in AudioClipPath.All, loads each recipe's text from the store, synthesises
 * it and writes the encoded result to the output folder, with a table row for its length and peak.
 * A missing or malformed recipe is reported and counted while the rest go on, and any such failure
 * makes the exit code 1.
 */
using System.Globalization;
using Quorvel.Audio;
using Quorvel.Engine;

// Writes every clip the game synthesises as a WAV file, to listen to and measure:
//   dotnet run --project tools/Quorvel.Sounds -- OUT_DIR [ASSETS_DIR]
if (args.Length is < 1 or > 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Quorvel.Sounds OUT_DIR [ASSETS_DIR]");
    return 2;
}
var outDir = Path.GetFullPath(args[0]);
var store = new ResourceStore(args.Length > 1 ? args[1] : ResourceStore.DefaultRoot());
Directory.CreateDirectory(outDir);
int failed = 0;
Console.WriteLine("clip                 seconds   peak");
foreach (var path in AudioClipPath.All)
{
    var text = store.LoadText(path);
    if (text == null) { Console.Error.WriteLine($"{path}: no recipe under {store.Root}"); failed++; continue; }
    AudioClip clip;
    try { clip = SoundSynth.Synthesize(SoundRecipe.Parse(text, path), path); }
    catch (FormatException e) { Console.Error.WriteLine(e.Message); failed++; continue; }
    // Keeps what follows the last slash; without a slash LastIndexOf gives -1, so the whole path
    // is kept.
    var name = path[(path.LastIndexOf('/') + 1)..];
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), WaveFile.Encode(clip));
    // The peak ignores sign: samples 0.5 and -0.8 give 0.8.
    float peak = 0;
    foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-20} {clip.DurationSeconds,7:0.000}  {peak,5:0.000}"));
}
Console.WriteLine($"{AudioClipPath.All.Count - failed} clips written to {outDir}");
return failed == 0 ? 0 : 1;
