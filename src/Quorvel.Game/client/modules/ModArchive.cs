using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Where the progress document lives: an encrypted main file, a backup written 5 s after the
/// last write of a burst, both per signed-in account, and the account's cloud copy, which is
/// compared with the local one at sign-in, level start and level win.
/// </summary>
public class ModArchive : IModBase, IArchiveCheck
{
    public const string ALL_MOD_INFO = "AllModInfo";
    public const string ALL_MOD_INFO_BACKUP = "AllModInfo_BackUp";
    public const float BackUpDelay = 5f;
    /// <summary>Marks a file that could not be read and was moved aside so no save can replace it.</summary>
    public const string UnreadableMark = ".unreadable-";
    /// <summary>
    /// The longest document text read or written. A real one is tens of kilobytes; members no
    /// module of this build knows are carried along (a newer build may own them) but cannot grow
    /// every save without end.
    /// </summary>
    public const int MaxDocumentChars = 8 * 1024 * 1024;
    /// <summary>The longest stored text: the Base64 of the largest document, with room for line ends.</summary>
    public const long MaxStoredChars = (MaxDocumentChars + 2L) / 3 * 4 + 64;

    /// <summary>Which file the progress in memory was read from.</summary>
    public enum LoadSource { Main, BackUp, None }

    /// <summary>A cloud check is running.</summary>
    public bool isChecking { get; private set; }
    /// <summary>The running check shows the waiting tip; saves meanwhile are dropped.</summary>
    public bool isShowWait { get; private set; }
    /// <summary>The account is being deleted; no more writes.</summary>
    public bool isDeleting { get; private set; }
    public Tween? TweenArchiveBackUp;

    /// <summary>Real seconds a native cloud call may take before it counts as failed.</summary>
    public float CloudAnswerTimeout = 30f;
    /// <summary>Longest a download of the cloud file may take.</summary>
    public TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Tips, windows and the modules around a check and a reload.</summary>
    public ArchiveHost Host { get; set; } = new();

    /// <summary>The signed-in account, whose folder holds the files; signed out until one is given.</summary>
    public IAccount? Account { get; set; }

    private (string Name, string Content)? _pendingBackUp;
    // From the moment the files under the document change until the reload has read them.
    private bool _holdSaves;
    private bool _droppedWhileWaiting;
    private bool _reloading;
    private bool _deletionRunning;
    private int _checkId;
    private string? _refusedId;
    private bool _warnedPlain;
    private bool _warnedTooLarge;
    // Unreadable files met by the read in progress, as lines for the log.
    private readonly List<string> _unreadable = new();
    // Files that could be neither read nor moved aside: nothing is written over them in this run.
    private readonly HashSet<string> _blocked = new(StringComparer.Ordinal);
    private readonly HashSet<string> _toldBlocked = new(StringComparer.Ordinal);
    private bool _toldUnsaved;
    private bool _unsaved;

    public ModArchive()
    {
        // The quit save runs first (the client subscribed earlier); its backup must not wait 5 s for a process that is ending.
        if (Platform.CurrentOrNull is { } p) p.AppQuit += FlushBackUp;
    }

    // ---- names ----

    /// <summary>The signed-in user id without spaces; "" when signed out.</summary>
    public string UserId => (Account?.UserID ?? "").Replace(" ", "");

    /// <summary>Signed in with a user id that can name a folder; an unusable one is refused with a log line.</summary>
    public bool IsSignIn => AccountFolder() != null;

    /// <summary>The main file, also the cloud file's name: "AllModInfo", or U + "/AllModInfo" when signed in.</summary>
    public virtual string ArchiveName => AccountFolder() is { } u ? u + "/" + ALL_MOD_INFO : ALL_MOD_INFO;

    public virtual string ArchiveBackUpName => AccountFolder() is { } u ? u + "/" + ALL_MOD_INFO_BACKUP : ALL_MOD_INFO_BACKUP;

    /// <summary>The signed-out main file, absolute.</summary>
    public string ArchiveLocalPath => Path.GetFullPath(CacheFile.RootDir + ALL_MOD_INFO);

    /// <summary>The current main file, absolute.</summary>
    public string ArchiveCloudPath => Path.GetFullPath(CacheFile.RootDir + ArchiveName);

    // The user id becomes a folder only as one plain segment; anything else would let sign-in steer paths.
    private string? AccountFolder()
    {
        string id = UserId;
        if (id.Length == 0) return null;
        if (SafePath.IsAccountFolder(id)) return id;
        if (_refusedId != id)
        {
            _refusedId = id;
            Client.LogError(SafePath.IsReservedName(id)
                ? "[ModArchive] The user id is not a plain folder name but one of the game's own file names; the account's files and cloud copy are refused"
                : "[ModArchive] The user id is not a plain folder name; the account's files and cloud copy are refused");
        }
        return null;
    }

    // ---- local files ----

    /// <summary>
    /// The document text of the main or backup file, or "" when it is missing, empty or
    /// unreadable (so the caller falls back). An unreadable file is moved aside, never
    /// overwritten. Signed in without any local file of the account, the player continues
    /// signed out.
    /// </summary>
    public virtual string GetArchive(bool isBackUp)
    {
        if (!isBackUp) LeaveAccountWithoutFiles();
        // The backup is read only when the main file fails, but its unfinished writes pile up too.
        RemoveUnfinishedWrites(ArchiveBackUpName);
        if (!isBackUp) RemoveUnfinishedWrites(ArchiveName);
        return ReadDocument(isBackUp ? ArchiveBackUpName : ArchiveName) ?? "";
    }

    /// <summary>
    /// Deletes the temporary files of writes of <paramref name="name"/> that never finished (the
    /// process was killed between writing one and renaming it): they hold nothing the file does
    /// not, and each kill would leave one more. Writes run on the main thread, so none is in flight
    /// while the document is read.
    /// </summary>
    private static void RemoveUnfinishedWrites(string name)
    {
        string full = CacheFile.RootDir + name;
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(full) + ".";
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*" + AtomicFile.TempSuffix))
            {
                var middle = Path.GetFileName(f).AsSpan(prefix.Length);
                middle = middle[..^AtomicFile.TempSuffix.Length];
                // Only the writer's own names: the file's name, a 32-digit hex stamp, the suffix.
                if (middle.Length != 32 || middle.IndexOfAnyExcept("0123456789abcdef") >= 0) continue;
                File.Delete(f);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Client.LogError($"[ModArchive] Unfinished writes of \"{name}\" could not be removed: {e.Message}");
            return;
        }
        if (removed > 0) Client.Log($"[ModArchive] Removed {removed} unfinished write(s) of \"{name}\" left by an earlier run");
    }

    private void LeaveAccountWithoutFiles()
    {
        if (UserId.Length == 0) return;
        var u = AccountFolder();
        if (u != null && (CacheFile.IsFileExist(u + "/" + ALL_MOD_INFO) || CacheFile.IsFileExist(u + "/" + ALL_MOD_INFO_BACKUP))) return;
        Client.LogError(u == null
            ? "[ModArchive] Signed in with an unusable user id; continuing signed out"
            : "[ModArchive] The account has no local files; continuing signed out");
        SetUserId("");
    }

    private string? ReadDocument(string name)
    {
        if (!CacheFile.IsFileExist(name)) return null;
        // Judged by its size first: a huge file is not read into memory at all.
        if (CacheFile.Length(name) > MaxStoredChars)
        {
            NoteKept(name, SetAside(name, $"cannot be read (larger than a document of {MaxDocumentChars} characters)"));
            return null;
        }
        if (!CacheFile.Read(name, out var stored) || stored == null)
        {
            // Logged; it may be passing, so it is not moved here (the end of the read decides).
            _unreadable.Add($"\"{name}\" (could not be read; left in place)");
            return null;
        }
        if (string.IsNullOrWhiteSpace(stored))
        {
            Client.LogError($"[ModArchive] \"{name}\" is empty");
            _unreadable.Add($"\"{name}\" (empty)");
            return null;
        }
        var plain = ToDocumentText(stored, out var reason);
        if (plain != null) return plain;
        NoteKept(name, SetAside(name, $"cannot be read ({reason})"));
        return null;
    }

    private void NoteKept(string name, string? keptAs) =>
        _unreadable.Add(keptAs != null ? $"\"{name}\" (kept as \"{keptAs}\")" : $"\"{name}\" (could not be moved; left in place)");

    /// <summary>
    /// Ends a read of the document: a file with content that was not taken into the progress
    /// (it could not be read, or it was passed over) is kept aside now, so no save of a state it
    /// did not give replaces it; one that cannot be moved is not written over for the rest of the
    /// run. Returns a line for each unreadable file this read met, naming where it is kept.
    /// </summary>
    public IReadOnlyList<string> FinishLoad(LoadSource source)
    {
        _blocked.Clear();
        _toldBlocked.Clear();
        if (source != LoadSource.Main) KeepUnused(ArchiveName);
        if (source == LoadSource.None) KeepUnused(ArchiveBackUpName);
        var lines = _unreadable.Distinct().ToArray();
        _unreadable.Clear();
        return lines;
    }

    private void KeepUnused(string name)
    {
        if (!CacheFile.IsFileExist(name)) return;
        if (CacheFile.Length(name) <= MaxStoredChars && CacheFile.Read(name, out var text) && string.IsNullOrWhiteSpace(text)) return;
        var keptAs = SetAside(name, "was not taken into the progress");
        _unreadable.RemoveAll(l => l.StartsWith($"\"{name}\" (", StringComparison.Ordinal));
        NoteKept(name, keptAs);
        if (keptAs == null) _blocked.Add(name);
    }

    // Text that starts with "{" or ends with "}" is plain JSON; Base64 never holds either.
    private static bool LooksPlain(string text)
    {
        var t = text.AsSpan().Trim();
        return t.Length > 0 && (t[0] == '{' || t[^1] == '}');
    }

    /// <summary>
    /// The JSON text of stored file content (plain or encrypted), or null when it is not a whole
    /// document of a sane size whose members that a module owns are objects: a member of the
    /// wrong kind would read as that module's defaults and the save would wipe the progress.
    /// </summary>
    private static string? ToDocumentText(string stored, out string reason)
    {
        if (stored.Length > MaxStoredChars)
        {
            reason = $"larger than a document of {MaxDocumentChars} characters";
            return null;
        }
        string plain = stored;
        if (!LooksPlain(stored) && !AESUtil.TryDefaultDecrypt(stored.Trim(), out plain, out reason)) return null;
        if (plain.Length > MaxDocumentChars)
        {
            reason = $"a document of more than {MaxDocumentChars} characters";
            return null;
        }
        JObject? doc;
        // Our writer leaves nothing after the document; anything more is a damaged file.
        try { doc = JToken.ParseWhole(plain) as JObject; }
        catch (Exception e)
        {
            reason = "not a whole JSON document (" + e.Message + ")";
            return null;
        }
        if (doc == null)
        {
            reason = "not a JSON object";
            return null;
        }
        foreach (var name in OwnedMembers())
        {
            var member = doc[name];
            if (member.IsNone || member.IsObject) continue;
            reason = $"its member \"{name}\" is {member.Type}, not an object";
            return null;
        }
        reason = "";
        return plain;
    }

    // The member names of the registered modules that keep a member (they write one in ToJson).
    private static IEnumerable<string> OwnedMembers()
    {
        var client = Client.On(Platform.CurrentOrNull);
        if (client == null) yield break;
        foreach (var m in client.mods)
            if (m.GetType().GetMethod(nameof(IModBase.ToJson), Type.EmptyTypes)?.DeclaringType != typeof(IModBase))
                yield return m.ToName();
    }

    // A cloud copy is only taken when it is a whole document with progress in it: an error page or
    // an empty object would replace the player's progress with nothing.
    private static bool IsDownloadedDocument(string? body, out string reason)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            reason = "it is empty";
            return false;
        }
        var text = ToDocumentText(body, out reason);
        if (text == null)
        {
            reason = "it is not a document (" + reason + ")";
            return false;
        }
        if (JObject.OptParse(text).Count == 0)
        {
            reason = "the document is empty";
            return false;
        }
        return true;
    }

    /// <summary>Moves the file beside itself under a new name; that name (relative to the data folder), or null when it could not be moved.</summary>
    private static string? SetAside(string name, string what)
    {
        string from = CacheFile.RootDir + name;
        try
        {
            string stamp = DateTimeOffset.FromUnixTimeSeconds(Utility.Stamp_NowDateTime).ToString("yyyyMMdd-HHmmss");
            string suffix = UnreadableMark + stamp;
            for (int n = 2; File.Exists(from + suffix); n++) suffix = UnreadableMark + stamp + "-" + n;
            File.Move(from, from + suffix, overwrite: false);
            Client.LogError($"[ModArchive] \"{name}\" {what}; kept as \"{Path.GetFileName(from + suffix)}\"");
            return name + suffix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Client.LogError($"[ModArchive] \"{name}\" {what} and cannot be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the main file now (the text encrypted, or a download exactly as received) and the
    /// backup 5 s (real time) after the last write. Dropped while deleting, during a waiting
    /// cloud check and while the storage changes under the document.
    /// </summary>
    public virtual void SaveArchive(string archive, bool isDownload)
    {
        if (isDeleting)
        {
            Client.Log("[ModArchive] Save dropped: the account is being deleted");
            return;
        }
        if (!isDownload && (isShowWait || _holdSaves))
        {
            if (isShowWait) _droppedWhileWaiting = true;
            Client.Log("[ModArchive] Save dropped: " + (isShowWait ? "a cloud check is running" : "the progress is being reloaded"));
            return;
        }
        string? content;
        if (isDownload)
        {
            if (!IsDownloadedDocument(archive, out var reason))
            {
                Client.LogError($"[ModArchive] A downloaded file was refused: {reason}");
                return;
            }
            content = archive;
        }
        else
        {
            // Our own writer makes the text; anything else here would replace a good file with garbage.
            var t = (archive ?? "").AsSpan().Trim();
            if (t.Length < 2 || t[0] != '{' || t[^1] != '}')
            {
                Client.LogError("[ModArchive] A save that is not a JSON object was refused");
                return;
            }
            if (t.Length > MaxDocumentChars)
            {
                // Written, it would be unreadable at the next start; the files keep the last save instead.
                if (!_warnedTooLarge) Client.LogError($"[ModArchive] A save of {t.Length} characters, more than the {MaxDocumentChars} a document may have, was refused (later ones not logged)");
                _warnedTooLarge = true;
                return;
            }
            content = AESUtil.DefaultEncrypt(archive!);
            if (content == null)
            {
                // Plain JSON is a readable archive too; dropping the save would lose the progress.
                if (!_warnedPlain) Client.LogError("[ModArchive] No usable key material; the progress is written unencrypted");
                _warnedPlain = true;
                content = archive!;
            }
        }
        // A backup still owed to other files (the account changed since) is written, not replaced.
        if (_pendingBackUp is { } owed && owed.Name != ArchiveBackUpName) FlushBackUp();
        Write(ArchiveName, content);
        TweenArchiveBackUp?.Kill();
        // The name is fixed now, so a sign-out within the 5 s cannot send this content elsewhere.
        _pendingBackUp = (ArchiveBackUpName, content);
        TweenArchiveBackUp = Platform.Current.Tweens.DelayedCall(BackUpDelay, FlushBackUp, unscaled: true, target: this);
    }

    /// <summary>Writes a pending backup now.</summary>
    public void FlushBackUp()
    {
        TweenArchiveBackUp?.Kill();
        TweenArchiveBackUp = null;
        if (_pendingBackUp is not { } b) return;
        _pendingBackUp = null;
        if (isDeleting) return;
        Write(b.Name, b.Content);
    }

    // A failed write is told once a run, to the log and to the player, who plays on unsaved.
    private void Write(string name, string content)
    {
        if (_blocked.Contains(name))
        {
            if (_toldBlocked.Add(name)) Client.LogError($"[ModArchive] \"{name}\" is not written: it holds a file that could be neither read nor moved aside");
            return;
        }
        if (CacheFile.Save(name, content, out var error))
        {
            if (_unsaved) Client.Log("[ModArchive] Progress is saved again");
            _unsaved = false;
            return;
        }
        _unsaved = true;
        if (_toldUnsaved) return;
        _toldUnsaved = true;
        Client.LogError($"[ModArchive] Progress cannot be saved to \"{name}\" ({error ?? "the name was refused"}); playing on unsaved, later failures are not logged");
        Try("tip", () =>
        {
            if (UIHub.Manager != null) Component_CommonTip.Show(Kit_Local.Get("Progress cannot be saved"));
        });
    }

    private void DropBackUp(string? underFolder = null)
    {
        if (underFolder != null && _pendingBackUp is { } b && !b.Name.StartsWith(underFolder, StringComparison.Ordinal)) return;
        TweenArchiveBackUp?.Kill();
        TweenArchiveBackUp = null;
        _pendingBackUp = null;
    }

    // ---- cloud ----

    /// <summary>
    /// Compares the cloud copy with the local progress: downloads a higher or the only copy,
    /// otherwise uploads. A failed metadata call does nothing, since "no answer" is not "no file":
    /// the account has no cloud copy yet only when the answer says "Exists" false or the host
    /// knows for certain.
    /// </summary>
    void IArchiveCheck.CheckArchive() => CheckArchive(false);

    public void CheckArchive(bool isWaitting)
    {
        if (isDeleting || _reloading || isChecking) return;
        if (!SignedInOrLeave("cloud check")) return;
        isChecking = true;
        isShowWait = isWaitting;
        _droppedWhileWaiting = false;
        int id = ++_checkId;
        string name = ArchiveName;
        // Taken now: a save while the answer is on its way would make a fresh sign-in look like a known account.
        bool hadMain = CacheFile.IsFileExist(name);
        if (isWaitting) Try("wait tip", () => Host.ShowWait(Kit_Local.Get("Loading") + "..."));
        AskNative("cloud file metadata", cb => Client.Inst!.ZOA.GetCloudFileMetadata(name, cb), answer =>
        {
            if (isWaitting) Try("wait tip", Host.HideWait);
            if (id != _checkId || isDeleting || !isChecking) return;
            if (ArchiveName != name)
            {
                Client.Log("[ModArchive] The account changed during the cloud check; its answer is ignored");
                EndCheck(true);
                return;
            }
            bool missing = false;
            if (answer == null) Try("cloud file", () => missing = Host.IsCloudFileSurelyMissing(name));
            if (answer == null && !missing)
            {
                Client.LogError("[ModArchive] The cloud check failed; nothing is uploaded or downloaded");
                EndCheck(true);
                return;
            }
            if (missing || !answer!["Exists"].OptBool(true))
            {
                // The account's first copy: the progress played before the first sign-in.
                EndCheck(false);
                UploadArchive(true, null);
                return;
            }
            if (!hadMain || answer["Level"].OptInt(0) > LocalLevel())
            {
                DownloadArchive(isShowWait);
                return;
            }
            EndCheck(false);
            UploadArchive(false, null);
        });
    }

    // Saves dropped during a waiting check are written once it is over, unless an upload writes them anyway.
    private void EndCheck(bool writeDropped)
    {
        bool dropped = _droppedWhileWaiting;
        isChecking = false;
        isShowWait = false;
        _droppedWhileWaiting = false;
        if (writeDropped && dropped) Client.Inst?.SaveAllInfo();
    }

    /// <summary>Uploads the signed-out file (<paramref name="isLocal"/>) or the account's main file as the cloud copy, with the local level.</summary>
    public void UploadArchive(bool isLocal, Action<bool>? onDone)
    {
        if (isDeleting || !SignedInOrLeave("upload"))
        {
            Try("upload completion", () => onDone?.Invoke(false));
            return;
        }
        string name = ArchiveName;
        string path = isLocal ? ArchiveLocalPath : ArchiveCloudPath;
        // Written before the upload, so the file carries every change the "Level" counts.
        Client.Inst?.SaveAllInfo();
        var param = new JObject { ["Level"] = LocalLevel() };
        AskNative("cloud upload", cb => Client.Inst!.ZOA.UploadCloudFile(name, path, param, cb), answer =>
        {
            bool ok = answer?["Status"].OptBool(false) ?? false;
            if (!ok) Client.LogError("[ModArchive] The cloud upload failed");
            Try("upload completion", () => onDone?.Invoke(ok));
        });
    }

    /// <summary>
    /// Fetches the cloud copy, stores it once it reads as a document, and reloads. Without an
    /// address or a usable copy the player continues signed out (the account's files stay).
    /// </summary>
    public void DownloadArchive(bool isWaitting)
    {
        if (isDeleting) return;
        if (!SignedInOrLeave("download"))
        {
            isChecking = false;
            return;
        }
        // The last local content reaches the backup before anything is replaced.
        FlushBackUp();
        string name = ArchiveName;
        if (isWaitting) Try("wait tip", () => Host.ShowWait(Kit_Local.Get("Loading") + "..."));
        AskNative("cloud file address", cb => Client.Inst!.ZOA.GetCloudFileUrl(name, cb), answer =>
        {
            if (isWaitting) Try("wait tip", Host.HideWait);
            if (isDeleting) return;
            if (ArchiveName != name)
            {
                Client.Log("[ModArchive] The account changed before the download; it is not made");
                EndCheck(true);
                return;
            }
            string url = answer?["Url"].OptString("") ?? "";
            if (url.Length == 0)
            {
                LeaveAccount(answer == null ? "The cloud file's address was not given" : "The cloud file has no address");
                ReloadArchive();
                return;
            }
            Try("wait tip", () => Host.ShowWait(Kit_Local.Get("Loading") + "..."));
            string? fileRoot = null;
            Try("cloud folder", () => fileRoot = Host.LocalCloudRoot());
            ArchiveDownload.Fetch(url, fileRoot, DownloadTimeout, (body, error) => OnDownloaded(name, body, error));
        });
    }

    private void OnDownloaded(string name, string? body, string? error)
    {
        if (isDeleting) return;
        if (ArchiveName != name)
        {
            Try("wait tip", Host.HideWait);
            Client.Log("[ModArchive] The account changed during the download; it is not stored");
            EndCheck(true);
            return;
        }
        if (error == null && !IsDownloadedDocument(body, out var reason)) error = reason;
        if (error != null)
        {
            Try("wait tip", Host.HideWait);
            LeaveAccount("The cloud copy could not be downloaded: " + error);
            ReloadArchive();
            return;
        }
        HoldSaves();
        SaveArchive(body!, true);
        Platform.Current.MainThread.Post(() =>
        {
            Try("wait tip", Host.HideWait);
            ReloadArchive();
        });
    }

    /// <summary>
    /// Reloads every module from the files behind the loading tip, then returns to the main
    /// window. Saves are held from here until the files have been read.
    /// </summary>
    public void ReloadArchive()
    {
        var client = Client.Inst;
        if (isDeleting || client == null) return;
        if (_reloading)
        {
            Client.Log("[ModArchive] A reload is already running");
            return;
        }
        if (!client.Inited)
        {
            _holdSaves = false;
            Client.LogError("[ModArchive] A reload was asked before start-up ended; ignored");
            return;
        }
        _reloading = true;
        isChecking = false;
        isShowWait = false;
        _droppedWhileWaiting = false;
        HoldSaves();
        Try("theme", () => Host.SetTheme(true, true));
        bool covered = false, completed = false, shown = false;
        void Covered()
        {
            if (covered) return;
            covered = true;
            Try("routines", Host.StopAllRoutines);
            Try("guide", Host.HideGuide);
            Try("wait tip", Host.HideWait);
            Try("windows", Host.CloseAllWindows);
            Try("match scene", Host.ClearMatchScene);
            client.ReloadInfo(() =>
            {
                _holdSaves = false;
                _reloading = false;
                if (shown) Try("loading tip", Host.HideLoading);
                else Completed();
            });
        }
        void Completed()
        {
            if (completed) return;
            completed = true;
            Try("main window", () =>
            {
                if (Host.IsGameScreenOpen()) Host.GoToMainScreen();
                else Host.ShowMainWindow();
            });
            Try("theme", () => Host.SetTheme(false, true));
        }
        Try("loading tip", () => shown = Host.ShowLoading(Covered, "Refreshing", 3f, Completed));
        if (!covered) Covered();
    }

    /// <summary>
    /// Sign-out (<paramref name="isAll"/> false): deletes the account's local folder. Account
    /// deletion (true): deletes the cloud copy, then every local progress file, and quits.
    /// </summary>
    public void DeleteArchive(string userID, bool isAll)
    {
        if (!isAll)
        {
            string id = (userID ?? "").Replace(" ", "");
            if (id.Length == 0) return;
            if (!SafePath.IsAccountFolder(id))
            {
                Client.LogError("[ModArchive] The user id is not a plain folder name of an account; no folder is deleted");
                return;
            }
            DropBackUp(id + "/");
            CacheFile.DeleteDir(id + "/");
            return;
        }
        if (isDeleting || _deletionRunning) return;
        _deletionRunning = true;
        Try("wait tip", () => Host.ShowWait(Kit_Local.Get("Deleting your account...")));
        void Result(bool ok)
        {
            Try("wait tip", () => Host.SetWaitInfo(Kit_Local.Get(ok ? "Delete Successful" : "Delete Failed")));
            Platform.Current.Tweens.DelayedCall(2f, () =>
            {
                Try("wait tip", Host.HideWait);
                if (ok) FinishDeletion();
                else _deletionRunning = false;
            }, unscaled: true, target: this);
        }
        if (IsSignIn)
        {
            string name = ArchiveName;
            AskNative("cloud file deletion", cb => Client.Inst!.ZOA.DeleteCloudFile(name, cb), answer => Result(answer?["Status"].OptBool(false) ?? false));
        }
        else Result(true);
    }

    private void FinishDeletion()
    {
        // Nothing may write again, not even a backup already on its way.
        isDeleting = true;
        DropBackUp();
        Client.Inst?.CancelDeferredSave();
        if (AccountFolder() is { } u) CacheFile.DeleteDir(u + "/");
        try
        {
            foreach (var f in Directory.EnumerateFiles(CacheFile.RootDir, ALL_MOD_INFO + "*"))
                CacheFile.DeleteFile(Path.GetFileName(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Client.LogError("[ModArchive] The progress files could not all be deleted: " + e.Message);
        }
        // The deleted account's identity goes with it; other preferences stay.
        Try("account", () => Account?.Forget());
        Try("quit", Host.Quit);
    }

    // ---- helpers ----

    private int LocalLevel()
    {
        int level = 1;
        Try("level", () => level = Host.UnlockLevelIndex());
        return level;
    }

    // An id that cannot name a folder is cleared, so storage and the shown sign-in agree.
    private bool SignedInOrLeave(string what)
    {
        if (UserId.Length == 0) return false;
        if (AccountFolder() != null) return true;
        Client.LogError($"[ModArchive] No {what} with an unusable user id; continuing signed out");
        SetUserId("");
        return false;
    }

    // Leaves the account for the signed-out files; what was played stays in the account's files.
    private void LeaveAccount(string why)
    {
        Client.LogError("[ModArchive] " + why + "; continuing signed out");
        if (CacheFile.IsFileExist(ArchiveName))
        {
            isShowWait = false;
            Client.Inst?.SaveAllInfo();
            FlushBackUp();
        }
        HoldSaves();
        SetUserId("");
    }

    private void HoldSaves()
    {
        _holdSaves = true;
        Client.Inst?.CancelDeferredSave();
    }

    private void SetUserId(string id)
    {
        if (Account != null) Account.UserID = id;
    }

    /// <summary>Calls the native side once; no answer within <see cref="CloudAnswerTimeout"/> counts as none.</summary>
    private void AskNative(string what, Action<Action<JObject?>> call, Action<JObject?> onAnswer)
    {
        bool done = false;
        Tween? timer = null;
        void Finish(JObject? answer, bool timedOut)
        {
            if (done)
            {
                if (!timedOut) Client.Log($"[ModArchive] A late answer to the {what} was ignored");
                return;
            }
            done = true;
            timer?.Kill();
            if (timedOut) Client.LogError($"[ModArchive] The {what} was not answered within {CloudAnswerTimeout} s");
            Try(what, () => onAnswer(answer));
        }
        if (Client.Inst?.ZOA == null)
        {
            Finish(null, false);
            return;
        }
        timer = Platform.Current.Tweens.DelayedCall(CloudAnswerTimeout, () => Finish(null, true), unscaled: true, target: this);
        Try(what, () => call(a => Finish(a, false)));
    }

    private static void Try(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Client.LogError($"[ModArchive] {what} failed: {e}"); }
    }
}
