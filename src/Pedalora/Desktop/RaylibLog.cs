using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pedalora.Engine.Core;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>Sends raylib's own messages (warnings and errors only) to the runtime's log as plain
/// warning lines prefixed "raylib:", never to the console.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? _target;

    public static void Install(DebugLog target)
    {
        _target = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || _target == null) return;
            _target.Write(LogLevel.Warning, "raylib: " + Format(text, args));
        }
        catch
        {
            // a log line is never worth a crash inside native code
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        string raw = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (OperatingSystem.IsWindows() || !raw.Contains('%')) return raw;
        try
        {
            // C's vsnprintf fills in the arguments; va_list passes through as a pointer here
            var buffer = stackalloc byte[512];
            int n = vsnprintf(buffer, 512, format, args);
            if (n < 0) return raw;
            return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 511));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return raw;
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
