using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Loads the GL libraries into the process on a spare thread while the program reads its
/// options, so opening the window later finds them mapped instead of loading them then. Only
/// libraries are loaded: no GL call is made here, and a library that is not found is skipped.
/// Linux only, where the window system's driver is a large library of its own.
/// </summary>
public static class GlDriverWarmUp
{
    private static int _started;

    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) == 1) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var t = new Thread(Load) { IsBackground = true, Name = "GL driver warm-up" };
        t.Start();
    }

    private static void Load()
    {
        try
        {
            foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" }) NativeLibrary.TryLoad(name, out _);
            // The DRI drivers of one build are one file under several names; any of them maps it.
            foreach (var dir in DriverFolders())
            {
                var file = Path.Combine(dir, "swrast_dri.so");
                if (File.Exists(file) && NativeLibrary.TryLoad(file, out _)) return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or BadImageFormatException)
        {
            // The window opens the ordinary way.
        }
    }

    private static IEnumerable<string> DriverFolders()
    {
        var set = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(set))
            foreach (var d in set.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return d;
        var arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (arch != null) yield return $"/usr/lib/{arch}/dri";
        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}
