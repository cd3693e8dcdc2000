using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.ArchiveKillProbe;

/// <summary>The writer's document: a counter and padding to give a save a real size.</summary>
internal static class ProbeDoc
{
    private static readonly string Pad = new('x', 16 * 1024);

    public static string Make(long n) => "{\"Probe\":{\"V\":" + n + ",\"Pad\":\"" + Pad + "\"}}";

    /// <summary>The counter of a document text, or -1 when it holds none.</summary>
    public static long Value(string? text) => JObject.OptParse(text)["Probe"].OptObject()["V"].OptLong(-1);

    /// <summary>The counter the game would continue from: the main file, else the backup, else 0.</summary>
    public static long Recovered(ModArchive archive)
    {
        var main = archive.GetArchive(false);
        var text = main.Length > 0 ? main : archive.GetArchive(true);
        return Math.Max(0, Value(text));
    }
}
