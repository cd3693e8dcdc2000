using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// GL functions that do nothing, loaded before the window opens. Raylib's InitWindow sets up
/// its GL state even when the window system failed to start (the display went away after it
/// was checked, say), and without these it calls through null pointers and takes the process
/// down. A window that does open loads the real functions over them.
/// </summary>
internal static unsafe class GlStandIn
{
    // The version the loader is told, so it takes a stand-in for every function it knows.
    private static readonly byte* Version = (byte*)Marshal.StringToHGlobalAnsi("3.3 no window");
    private static bool _loaded;

    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        // The loader's complaints about the stand-ins are no news.
        RaylibLog.Hold();
        Rlgl.LoadExtensions((delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)&Find);
        RaylibLog.Release(replay: false);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr Find(sbyte* name)
    {
        // Nothing may unwind into native code, and a comparison by hand cannot throw.
        ReadOnlySpan<byte> getString = "glGetString"u8;
        int i = 0;
        while (i < getString.Length && name[i] == getString[i]) i++;
        bool isGetString = i == getString.Length && name[i] == 0;
        return isGetString
            ? (IntPtr)(delegate* unmanaged[Cdecl]<int, byte*>)&GetString
            : (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&Nothing;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static byte* GetString(int name) => Version;

    // Stands for any GL function: the arguments are left unread (the caller owns them on every
    // supported calling convention) and the answer is 0, which Raylib reads as "nothing made".
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr Nothing() => IntPtr.Zero;
}
