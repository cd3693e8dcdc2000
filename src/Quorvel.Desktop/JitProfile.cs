using System.Runtime;

namespace Quorvel.Desktop;

/// <summary>
/// The runtime's multi-core start-up compilation: each start records which methods it compiled,
/// and the next start compiles those on spare cores ahead of need, while the main thread waits
/// on the window system. The record lives in the user's cache folder and is never needed: a
/// missing, stale or unwritable one only means an ordinary start. Each install folder (a debug
/// and a release build, say) keeps its own, so they do not overwrite each other's.
/// </summary>
internal static class JitProfile
{
    public static string FileName => $"startup-{Fnv1a(AppContext.BaseDirectory):x8}.jitprofile";

    public static void Start()
    {
        try
        {
            var dir = CacheFolder();
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An ordinary start, then.
        }
    }

    // The same in every process, unlike string.GetHashCode.
    private static uint Fnv1a(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>$XDG_CACHE_HOME/quorvel, else ~/.cache/quorvel; the local application data folder elsewhere.</summary>
    public static string CacheFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "quorvel");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quorvel", "cache");
    }
}
