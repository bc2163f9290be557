using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pedalora.Desktop;

/// <summary>On Linux the sound library's ALSA layer prints its errors straight to the console
/// (dozens of lines on a machine without a sound card). This gives it a handler that drops them;
/// the audio backend still reports "running silent" in the game's log.</summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
    }

    // the handler is variadic in C; the extra arguments are simply never read
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
