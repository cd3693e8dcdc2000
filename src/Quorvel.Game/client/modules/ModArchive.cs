using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Where the progress document lives: the main file and, 5 s after the last write of a burst,
/// the backup, under the data folder. Plain text for now; encryption, the per-account folders
/// and the cloud copy come with the archive's own work.
/// </summary>
public class ModArchive : IModBase
{
    public const string ALL_MOD_INFO = "AllModInfo";
    public const string ALL_MOD_INFO_BACKUP = "AllModInfo_BackUp";
    public const float BackUpDelay = 5f;

    public Tween? TweenArchiveBackUp;

    public ModArchive()
    {
        // The quit save runs first (the client subscribed earlier); its backup must not wait 5 s for a process that is ending.
        if (Platform.CurrentOrNull is { } p) p.AppQuit += FlushBackUp;
    }

    public virtual string ArchiveName => ALL_MOD_INFO;
    public virtual string ArchiveBackUpName => ALL_MOD_INFO_BACKUP;

    /// <summary>The document text of the main or backup file; "{}" when the file is missing or empty.</summary>
    public virtual string GetArchive(bool isBackUp)
    {
        string name = isBackUp ? ArchiveBackUpName : ArchiveName;
        if (!CacheFile.IsFileExist(name)) return "{}";
        // Unreadable is not the same as empty: "" makes the caller try the other file.
        if (!CacheFile.Read(name, out var text)) return "";
        return string.IsNullOrEmpty(text) ? "{}" : text;
    }

    /// <summary>Writes the main file now and the backup 5 s (real time) after the last write.</summary>
    public virtual void SaveArchive(string archive, bool isDownload)
    {
        CacheFile.Save(ArchiveName, archive);
        TweenArchiveBackUp?.Kill();
        _pendingBackUp = archive;
        TweenArchiveBackUp = Platform.Current.Tweens.DelayedCall(BackUpDelay, FlushBackUp, unscaled: true, target: this);
    }

    /// <summary>Writes a pending backup now.</summary>
    public void FlushBackUp()
    {
        TweenArchiveBackUp?.Kill();
        TweenArchiveBackUp = null;
        if (_pendingBackUp == null) return;
        var text = _pendingBackUp;
        _pendingBackUp = null;
        CacheFile.Save(ArchiveBackUpName, text);
    }

    private string? _pendingBackUp;
}
