namespace Quorvel.Engine;

/// <summary>
/// One running game per data folder: an exclusive operating-system lock on a file in the
/// folder, held until disposed. A second copy on the same folder would write the same files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder; its content means nothing and it is never deleted.</summary>
    public const string FileName = ".lock";

    private FileStream? _stream;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>False when the folder could not hold a lock (for example read-only): the game plays on unguarded.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>
    /// Locks <paramref name="folder"/> (made if missing); null when another process holds it.
    /// A folder that cannot be locked for any other reason gives a lock that is not held, with a log line.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        var file = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            return new DataFolderLock(full, Open(file, FileAccess.ReadWrite, FileMode.OpenOrCreate));
        }
        catch (IOException e) when (IsInUse(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder may still hold a lock file from an earlier run; reading is enough to lock it.
            try
            {
                if (File.Exists(file)) return new DataFolderLock(full, Open(file, FileAccess.Read, FileMode.Open));
            }
            catch (IOException again) when (IsInUse(again)) { return null; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { e = again; }
            Log.Error($"The data folder \"{full}\" cannot be locked ({e.Message}); another copy of the game could use it at the same time");
            return new DataFolderLock(full, null);
        }
    }

    /// <summary>The one line a second copy prints before it exits.</summary>
    public static string InUseMessage(string folder) =>
        $"The game is already running with the data folder \"{Path.GetFullPath(folder)}\"; close it first or use another data folder";

    private static FileStream Open(string file, FileAccess access, FileMode mode) =>
        new(file, mode, access, FileShare.None, bufferSize: 1);

    // A sharing violation (Windows) or a lock that would block (Unix): another process holds the file.
    private static bool IsInUse(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : e.HResult is 11 or 35;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
