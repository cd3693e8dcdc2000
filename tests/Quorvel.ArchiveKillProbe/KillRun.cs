using System.Diagnostics;
using System.Globalization;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.ArchiveKillProbe;

/// <summary>
/// Starts the writer on one data folder, kills it at a random moment, and reads the folder as the
/// next start of the game would, again and again. After every kill the progress read must hold
/// every save the writer reported as finished (the one being written may or may not have landed),
/// the main file must read, nothing may have been set aside, and the lock must be free again.
/// </summary>
internal static class KillRun
{
    public static int Start(string[] args)
    {
        int kills = 0, seed = 1, maxDelayMs = 400;
        string? data = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--max-delay-ms": maxDelayMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--data": data = Next(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (kills < 1 || maxDelayMs < 1) throw new ArgumentException("--kills and --max-delay-ms must be at least 1");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("kill run: " + e.Message);
            return 2;
        }
        Log.WriteToConsole = false;
        bool ownFolder = data == null;
        data ??= Path.Combine(Path.GetTempPath(), "quorvel-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try { return Run(data, kills, seed, maxDelayMs); }
        finally
        {
            if (ownFolder)
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
        }
    }

    private static int Run(string data, int kills, int seed, int maxDelayMs)
    {
        var random = new Random(seed);
        long known = 0, saves = 0, worstLoss = 0;
        int landed = 0, beforeFirstSave = 0, unreadable = 0, faults = 0, mostTemps = 0;
        var watch = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            int delay = random.Next(maxDelayMs + 1);
            var life = Life.Start(data);
            Thread.Sleep(delay);
            life.Kill();
            if (life.ExitedByItself is int code)
            {
                Console.Error.WriteLine($"kill {k}: the writer ended by itself with exit code {code} before the kill: {life.Errors}");
                return 1;
            }
            if (life.Loaded is long loaded && loaded != known)
            {
                Console.Error.WriteLine($"kill {k}: the writer started from {loaded}, but {known} was the progress on disk");
                faults++;
            }
            if (life.LastSaved is long last)
            {
                saves += last - known;
                known = last;
            }
            else beforeFirstSave++;

            var check = Check(data);
            mostTemps = Math.Max(mostTemps, check.Temps);
            long loss = known - check.Recovered;
            worstLoss = Math.Max(worstLoss, loss);
            if (check.Recovered == known + 1) landed++;
            string? fault = null;
            if (check.StaleLock) fault = "the killed writer's lock was not released";
            else if (check.SetAside > 0 || (known > 0 && !check.MainReads)) fault = $"a file could not be read (main reads: {check.MainReads}, set aside: {check.SetAside})";
            else if (loss > 0) fault = $"{loss} finished save(s) lost: {known} was reported, {check.Recovered} was read";
            // The start reading the files removes unfinished writes; only this kill's may be left.
            else if (check.Temps > 1) fault = $"{check.Temps} unfinished writes are left in the data folder";
            else if (check.Recovered > known + 1) fault = $"{check.Recovered} was read, more than the {known + 1} saves begun";
            if (fault != null)
            {
                Console.Error.WriteLine($"kill {k} (after {delay} ms): {fault}");
                if (check.SetAside > 0 || !check.MainReads) unreadable++;
                faults++;
            }
            // The next life continues from what was read.
            known = check.Recovered;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill run: {kills} kills (seed {seed}, 0-{maxDelayMs} ms after each start), {saves} saves finished, " +
            $"{beforeFirstSave} kills before a life's first save, {landed} saves in flight that landed, worst loss {worstLoss} finished saves, " +
            $"unreadable states {unreadable}, most leftover temporary files {mostTemps}, faults {faults}, {watch.Elapsed.TotalSeconds:0.0} s"));
        return faults == 0 ? 0 : 1;
    }

    private readonly record struct Checked(long Recovered, bool MainReads, int SetAside, int Temps, bool StaleLock);

    // The folder as the next start reads it: the lock, then the archive through the game's own code.
    private static Checked Check(string data)
    {
        int temps = Directory.GetFiles(data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories).Length;
        using var held = DataFolderLock.TryAcquire(data);
        if (held == null) return new Checked(-1, false, 0, temps, true);
        using var host = new HeadlessHost(dataPath: data);
        var archive = new ModArchive();
        var main = archive.GetArchive(false);
        var recovered = main.Length > 0 ? ProbeDoc.Value(main) : ProbeDoc.Value(archive.GetArchive(true));
        int aside = Directory.GetFiles(data, "*" + ModArchive.UnreadableMark + "*", SearchOption.AllDirectories).Length;
        return new Checked(Math.Max(0, recovered), main.Length > 0, aside, temps, false);
    }

    /// <summary>One run of the writer, its output read as it comes.</summary>
    private sealed class Life
    {
        private readonly Process _p;
        private readonly Thread _reader;
        private readonly System.Text.StringBuilder _errors = new();
        private long _last = -1;
        private long _loaded = -1;

        private Life(Process p)
        {
            _p = p;
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.StartsWith("loaded ", StringComparison.Ordinal) && long.TryParse(e.Data.AsSpan(7), out var l)) _loaded = l;
                else lock (_errors) _errors.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
        }

        public long? LastSaved => _last >= 0 ? _last : null;
        public long? Loaded => _loaded >= 0 ? _loaded : null;
        public int? ExitedByItself { get; private set; }
        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        public static Life Start(string data)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Started through the dotnet host, the writer is this assembly again.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(KillRun).Assembly.Location);
            start.ArgumentList.Add(data);
            return new Life(Process.Start(start)!);
        }

        public void Kill()
        {
            if (_p.HasExited) ExitedByItself = _p.ExitCode;
            else
            {
                // SIGKILL on Unix: no handler, no flush, the process is gone at once.
                try { _p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
            }
            _p.WaitForExit();
            _reader.Join();
            _p.Dispose();
        }

        // A save counts as finished once its number was printed; a cut-off last line does not.
        private void Read()
        {
            string? line;
            while ((line = _p.StandardOutput.ReadLine()) != null)
            {
                if (long.TryParse(line, out var n)) _last = n;
            }
        }
    }
}
