namespace Quorvel.Engine;

/// <summary>
/// Loads assets by path ("Models/1001", "Windows/Window_Main", "Client/Config") from the assets
/// folder, through loaders registered per type, and caches what it loaded. A missing asset
/// answers null and is logged once, naming the path.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly Dictionary<Type, Func<ResourceStore, string, object?>> _loaders = new();
    private readonly HashSet<string> _reportedMissing = new();

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        Register<string>((store, path) => store.FindFile(path, ".txt", ".json", "") is { } f ? File.ReadAllText(f) : null);
        Register<byte[]>((store, path) => store.FindFile(path, "") is { } f ? File.ReadAllBytes(f) : null);
    }

    public string Root { get; }

    /// <summary>The assets folder beside the running program, or the one of the source tree.</summary>
    public static string DefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "README.md"))) return candidate;
        }
        return beside;
    }

    public void Register<T>(Func<ResourceStore, string, T?> loader) where T : class =>
        _loaders[typeof(T)] = (s, p) => loader(s, p);

    /// <summary>The asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), path);
        if (_cache.TryGetValue(key, out var cached)) return (T?)cached;
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"No loader for {typeof(T).Name} (asked for \"{path}\")");
            return null;
        }
        object? value = null;
        if (IsSafe(path))
        {
            try { value = loader(this, path); }
            catch (Exception e)
            {
                Log.Error($"Loading \"{path}\" failed: {e.Message}");
                _cache[key] = null;
                return null;
            }
        }
        if (value == null)
        {
            lock (_reportedMissing)
                if (_reportedMissing.Add(typeof(T).Name + ":" + path)) Log.Error($"Resource not found: \"{path}\"");
        }
        _cache[key] = value;
        return (T?)value;
    }

    public string? LoadText(string path) => Load<string>(path);

    /// <summary>Drops a cached asset so the next load reads it again.</summary>
    public void Forget<T>(string path) => _cache.Remove((typeof(T), path));

    /// <summary>
    /// The file behind a resource path with the first extension that exists, or null. An
    /// empty extension means the path names the file with its own extension.
    /// </summary>
    public string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafe(path)) return null;
        var basePath = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Every resource path under a folder, without extensions ("Image/Icon" → "Image/Icon/coin").</summary>
    public IEnumerable<string> List(string folder, string extension)
    {
        if (!IsSafe(folder)) yield break;
        var dir = Path.Combine(Root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension).OrderBy(f => f, StringComparer.Ordinal))
            yield return folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f);
    }

    /// <summary>A resource path may not climb out of the assets folder.</summary>
    private static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == ".." || part.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return false;
        return true;
    }
}
