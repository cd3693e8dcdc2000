using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>What the current GL context says it is; Raylib does not pass this on.</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var s = ((delegate* unmanaged<int, byte*>)fn)(GlRenderer);
            return s == null ? null : Marshal.PtrToStringAnsi((IntPtr)s);
        }
        return null;
    }

    /// <summary>
    /// Mesa's software rasterisers accept the multisample request but the frames read back show
    /// no smoothing, so they get supersampling instead.
    /// </summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));
}
