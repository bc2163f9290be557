using System.Runtime.InteropServices;
using Pedalora.Desktop.PauseAndSettings;

namespace Pedalora.Desktop;

/// <summary>Presses of the mouse's left button as the X server reports them, read on a connection of
/// our own beside the window library's: its raw button events keep every press, also one let go
/// again before the next frame's poll (which the window library's latest-state view loses). Where
/// there is no X display or no X input extension 2, there is none, and clicks count as polled.</summary>
internal sealed unsafe class X11PointerTaps : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _closeDisplay;

    private X11PointerTaps(IntPtr display, int opcode, IntPtr x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A reader on the display the window is on, or null with the reason.</summary>
    public static X11PointerTaps? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            why = "libX11 or libXi is missing";
            return null;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var query = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var version = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<IntPtr, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) { why = "the X display could not be opened"; return null; }
            int opcode, firstEvent, firstError;
            byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
            int major = 2, minor = 2;
            if (query(display, name, &opcode, &firstEvent, &firstError) == 0 || version(display, &major, &minor) != 0 || major < 2)
            {
                close(display);
                why = "the X server has no input extension 2";
                return null;
            }
            // raw events are selected on the root window and reach every client that asks
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new X11PointerTaps(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            why = "the X libraries lack a needed function";
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The left-button presses since the last call (any window: the caller checks that the
    /// window had the focus and the pointer).</summary>
    public int TakeLeftPresses()
    {
        int presses = 0;
        byte* ev = stackalloc byte[192]; // an XEvent
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent) continue;
            // the event's cookie: extension at 32, evtype at 36; its data (an XIRawEvent) has the button at 56
            if (*(int*)(ev + 32) != _opcode || *(int*)(ev + 36) != XIRawButtonPress) continue;
            if (_getEventData(_display, ev) == 0) continue;
            byte* data = *(byte**)(ev + 48);
            if (data != null && *(int*)(data + 56) == 1) presses++;
            _freeEventData(_display, ev);
        }
        return presses;
    }

    public void Dispose() => _closeDisplay(_display);
}

/// <summary>The presses of every gamepad's buttons, read straight from the Linux input devices
/// beside the window library (which polls each gamepad's latest state once a frame, so a button
/// pressed and let go between two frames leaves it no trace). Devices that are not gamepads, or that
/// the player may not read, are left alone; without any, there are no extra presses.</summary>
internal sealed unsafe class EvdevGamepads : IDisposable
{
    private const int ReadOnlyNonBlocking = 0x800; // O_RDONLY | O_NONBLOCK
    private readonly delegate* unmanaged[Cdecl]<byte*, int, int> _open;
    private readonly delegate* unmanaged[Cdecl]<int, byte*, nint, nint> _read;
    private readonly delegate* unmanaged[Cdecl]<int, int> _close;
    private readonly List<(int Fd, string Path)> _devices = new();
    private readonly Dictionary<int, (int X, int Y)> _hats = new();
    private readonly byte[] _buffer = new byte[GamepadEvents.RecordSize * 64];

    private EvdevGamepads(IntPtr libc)
    {
        _open = (delegate* unmanaged[Cdecl]<byte*, int, int>)NativeLibrary.GetExport(libc, "open");
        _read = (delegate* unmanaged[Cdecl]<int, byte*, nint, nint>)NativeLibrary.GetExport(libc, "read");
        _close = (delegate* unmanaged[Cdecl]<int, int>)NativeLibrary.GetExport(libc, "close");
    }

    public static EvdevGamepads? TryOpen() =>
        OperatingSystem.IsLinux() && Directory.Exists("/sys/class/input") && NativeLibrary.TryLoad("libc.so.6", out var libc) ? new EvdevGamepads(libc) : null;

    public int DeviceCount => _devices.Count;

    /// <summary>Opens the gamepads present now (after a gamepad came or went).</summary>
    public void Rescan()
    {
        CloseAll();
        string[] entries;
        try { entries = Directory.GetDirectories("/sys/class/input", "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var entry in entries.OrderBy(e => e, StringComparer.Ordinal))
        {
            if (!IsGamepad(Path.Combine(entry, "device", "capabilities", "key"))) continue;
            string path = "/dev/input/" + Path.GetFileName(entry);
            var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            int fd;
            fixed (byte* p = bytes) fd = _open(p, ReadOnlyNonBlocking);
            if (fd >= 0) _devices.Add((fd, path));
        }
    }

    /// <summary>Whether a device's key capabilities (hexadecimal words, the highest first) include
    /// the gamepad's lower face button, which every gamepad has.</summary>
    internal static bool IsGamepad(string capabilitiesFile)
    {
        string text;
        try { text = File.ReadAllText(capabilitiesFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return HasKey(text, 0x130);
    }

    internal static bool HasKey(string capabilities, int code)
    {
        var words = capabilities.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int index = words.Length - 1 - code / 64;
        if (index < 0 || !ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong word)) return false;
        return (word >> (code % 64) & 1) != 0;
    }

    /// <summary>Adds the presses read since the last call to <paramref name="presses"/>.</summary>
    public void Read(Dictionary<Engine.Input.GamepadButton, int> presses)
    {
        for (int i = _devices.Count - 1; i >= 0; i--)
        {
            var (fd, _) = _devices[i];
            var hat = _hats.TryGetValue(fd, out var h) ? h : default;
            while (true)
            {
                nint n;
                fixed (byte* b = _buffer) n = _read(fd, b, _buffer.Length);
                if (n <= 0)
                {
                    // nothing more for now (EAGAIN); an unplugged device reads an error too and is
                    // dropped at the next rescan
                    break;
                }
                GamepadEvents.Count(_buffer.AsSpan(0, (int)n), presses, ref hat);
                if (n < _buffer.Length) break;
            }
            _hats[fd] = hat;
        }
    }

    private void CloseAll()
    {
        foreach (var (fd, _) in _devices) _close(fd);
        _devices.Clear();
        _hats.Clear();
    }

    public void Dispose() => CloseAll();
}
