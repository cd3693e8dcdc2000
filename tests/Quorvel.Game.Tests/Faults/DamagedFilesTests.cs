using System.Text;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Game.Tests.Archives;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Faults;

/// <summary>
/// Every file the game reads from its data folder, damaged one at a time (cut short, bits
/// flipped, the wrong shape, far too large), under a full boot: the game starts, takes the
/// backup or the defaults, says so in at most one line per file, and plays and saves on.
/// </summary>
[Collection("Client")]
public class DamagedFilesTests
{
    private const int MainProbe = 1, BackUpProbe = 2;

    // What a player's folder holds, each a file the game reads at start.
    private static readonly string[] Files =
    {
        ModArchive.ALL_MOD_INFO, ModArchive.ALL_MOD_INFO_BACKUP, "preferences.json",
        "native/settings.json", "native/profile.json", "native/purchases.json", "native/notifications.json",
        "remote_config.json", "analytics.log",
    };

    private static readonly string[] Damages =
    {
        "cut:0", "cut:1", "cut:half", "cut:-1", "flip:1", "flip:2", "flip:3",
        "shape:array", "shape:string", "shape:members as arrays", "shape:numbers as strings",
        "shape:no members", "shape:huge numbers", "shape:deep", "oversized",
    };

    public static IEnumerable<object[]> Cases() => Files.SelectMany(f => Damages.Select(d => new object[] { f, d }));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_still_starts_the_game_with_at_most_one_line_and_saving_goes_on(string file, string damage)
    {
        var dir = Template.Copy();
        bool archive = file.StartsWith(ModArchive.ALL_MOD_INFO, StringComparison.Ordinal);
        string damaged = "";
        // Damaged with the platform up: the archive's key needs it.
        using var h = new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dir, clock: new ManualClock(1_782_907_200), beforeBoot: _ =>
        {
            damaged = Damage(File.ReadAllText(Path.Combine(dir, file)), damage, file);
            File.WriteAllText(Path.Combine(dir, file), damaged);
        });
        h.StartUp();
        h.Host.Step(120);
        h.Client.Config.IsVibrationOn = !h.Client.Config.IsVibrationOn;
        h.Client.SaveAllInfo();
        h.Host.StepSeconds(ModArchive.BackUpDelay + 1);

        var lines = h.Logs.Lines.Select(l => l.Text).ToArray();
        // A failure caught on the way shows as a stack trace in the log: that is a crash the loop survived, not a design.
        Assert.Empty(CaughtFailures.In(lines));
        var about = h.Logs.Errors.Where(l => Mentions(l, file)).ToArray();
        Assert.True(about.Length <= 1, $"{about.Length} lines about \"{file}\":\n" + string.Join("\n", about));

        if (archive)
        {
            // The main file's progress when it still reads, else the backup's.
            int probe = ArchiveKit.Probe(h.Client.AllModInfo);
            // The archive's rule: a whole JSON object whose members are objects is taken; a value of the wrong kind inside reads as that value's default.
            bool mainReads = file != ModArchive.ALL_MOD_INFO || IsDocument(Readable(damaged));
            int expected = file != ModArchive.ALL_MOD_INFO ? MainProbe : mainReads ? ArchiveKit.Probe(Readable(damaged)) : BackUpProbe;
            Assert.Equal(expected, probe);
            // A damaged main file is named once; a backup behind a good main file is not read, only replaced.
            if (!mainReads) Assert.Single(about);
        }
        // Play went on and was saved: the main file reads back with the progress in memory.
        Assert.Equal(ArchiveKit.Probe(h.Client.AllModInfo), ArchiveKit.Probe(ArchiveKit.ReadDecrypted(dir, ModArchive.ALL_MOD_INFO)));
        var saved = ArchiveKit.ReadDecrypted(dir, ModArchive.ALL_MOD_INFO);
        Assert.True(saved != null && JObject.OptParse(saved)["ModGame"].IsObject, "the main file does not read after the save:\n" + string.Join("\n", h.Logs.Errors));
    }

    private static bool Mentions(string line, string file) =>
        line.Contains("\"" + file + "\"", StringComparison.Ordinal) || line.Contains(Path.GetFileName(file), StringComparison.Ordinal)
        || (file == "preferences.json" && line.StartsWith("PlayerPrefsAES", StringComparison.Ordinal));

    private static bool IsDocument(string? text)
    {
        try { return JToken.ParseWhole(text ?? "") is JObject o && o.Count > 0 && o.All(m => m.IsObject); }
        catch (JParseException) { return false; }
    }

    private static string? Readable(string stored)
    {
        var t = stored.Trim();
        if (t.StartsWith('{')) return t;
        return AESUtil.TryDefaultDecrypt(t, out var plain, out _) ? plain : null;
    }

    /// <summary>The damaged text; shapes change the document itself (the archive's inside its encryption).</summary>
    private static string Damage(string text, string damage, string file)
    {
        var random = new Random(damage.GetHashCode(StringComparison.Ordinal) ^ file.Length);
        var parts = damage.Split(':');
        switch (parts[0])
        {
            case "cut":
                int len = parts[1] switch { "half" => text.Length / 2, "-1" => Math.Max(0, text.Length - 1), var n => Math.Min(int.Parse(n), text.Length) };
                return text[..len];
            case "flip":
                var bytes = Encoding.UTF8.GetBytes(text);
                for (int i = 0; i < int.Parse(parts[1]) * 3 && bytes.Length > 0; i++)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return Encoding.UTF8.GetString(bytes);
            case "oversized":
                return "{\"Pad\":\"" + new string('x', 50 * 1024 * 1024) + "\"}";
        }
        bool encrypted = file.StartsWith(ModArchive.ALL_MOD_INFO, StringComparison.Ordinal);
        string doc = encrypted ? Readable(text)! : text;
        string shaped = Shape(doc, parts[1]);
        return encrypted ? AESUtil.DefaultEncrypt(shaped)! : shaped;
    }

    private static string Shape(string doc, string shape)
    {
        var token = JToken.Parse(doc.Trim().Length == 0 ? "{}" : doc.Split('\n')[0]);
        switch (shape)
        {
            case "array": return "[" + token + "]";
            case "string": return new JString(token.ToString()).ToString() is var s && s.StartsWith('"') ? s : "\"" + s + "\"";
            case "no members": return "{}";
            case "deep": return "{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
            case "members as arrays":
                var o = token.OptObject();
                var arrays = new JObject();
                foreach (var k in Keys(o)) arrays[k] = new JArray();
                return arrays.ToString();
        }
        string text = token.ToString();
        return shape == "numbers as strings"
            ? Regex.Replace(text, @"(?<=[:\[,])(-?\d+(\.\d+)?([eE][-+]?\d+)?)(?=[,\]}])", "\"$1\"")
            : Regex.Replace(text, @"(?<=[:\[,])(-?\d+(\.\d+)?([eE][-+]?\d+)?)(?=[,\]}])", "1e999999");
    }

    private static IEnumerable<string> Keys(JObject o) => Regex.Matches(o.ToString(), "\"([^\"\\\\]+)\":").Select(m => m.Groups[1].Value).Where(k => o[k].IsValid).Distinct();

    /// <summary>A data folder as a player leaves it, made once by a real boot and a save, with every file filled.</summary>
    private static class Template
    {
        private static readonly Lazy<string> Dir = new(Make);

        public static string Copy()
        {
            var to = ClientCore.ClientHarness.NewTempDir();
            foreach (var f in Directory.GetFiles(Dir.Value, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Dir.Value, f);
                if (rel == DataFolderLock.FileName) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
                File.Copy(f, Path.Combine(to, rel));
            }
            return to;
        }

        private static string Make()
        {
            var dir = ClientCore.ClientHarness.NewTempDir();
            using (var h = new GameHarness(new GameBootOptions { NoStartMinimum = true }, dataDir: dir, clock: new ManualClock(1_782_907_200), keepData: true))
            {
                h.StartUp();
                h.Host.Step(60);
                h.Client.SaveAllInfo();
                h.Host.StepSeconds(ModArchive.BackUpDelay + 1);
            }
            // Distinct progress in the two archive files, so the test sees which one was taken (the key needs a platform).
            using (new HeadlessHost(dir))
            {
                Probe(dir, ModArchive.ALL_MOD_INFO, MainProbe);
                Probe(dir, ModArchive.ALL_MOD_INFO_BACKUP, BackUpProbe);
            }
            void Fill(string name, string json)
            {
                var path = Path.Combine(dir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!File.Exists(path) || new FileInfo(path).Length == 0) File.WriteAllText(path, json);
            }
            Fill("native/settings.json", "{\"ads\":\"never-ready\"}");
            Fill("native/purchases.json", "{\"Owned\":[\"remove_ads\"],\"Count\":1}");
            Fill("native/notifications.json", "{\"Pending\":[{\"Id\":3,\"Title\":\"Come back\",\"Due\":1782990000}]}");
            Fill("remote_config.json", "{\"ad_interval\":60,\"show_rate\":true}");
            Fill("analytics.log", "{\"Time\":1782907200,\"Event\":\"Game_Open\",\"Params\":{}}\n");
            Fill("native/profile.json", "{\"UserID\":\"u1234\"}");
            return dir;
        }

        private static void Probe(string dir, string name, int probe)
        {
            var doc = JObject.OptParse(ArchiveKit.ReadDecrypted(dir, name));
            Assert.True(doc.Count > 0, "the template boot left no readable " + name);
            doc["Probe"] = new JObject { ["V"] = probe };
            ArchiveKit.WriteEncrypted(dir, name, doc.ToString());
        }
    }
}
