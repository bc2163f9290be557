/*
 * Fills a DeviceInfo by calling the graphics driver directly through unmanaged function pointers.
 * Fill opens the library, reads the two name strings, then passes the library handle and
 * glGetString on to ReadVideoMemory, which tries its sources in turn and stops at the first
 * positive figure. Memory comes back in whole megabytes or as null with a reason, so a failed
 * memory query still leaves the name and vendor usable. No state is kept between calls, but the
 * window's context must already be current on the calling thread.
 */
using System.Runtime.InteropServices;
using Pedalora.Engine.Services;

namespace Pedalora.Desktop;

/// <summary>Reads the graphics device's name, vendor and memory from the OpenGL context the window
/// made current on this thread: GL_RENDERER and GL_VENDOR, then video memory from the Mesa renderer
/// query (GLX_MESA_query_renderer), NVIDIA's GL_NVX_gpu_memory_info, or the kernel's DRM files.
/// Anything that fails leaves the fact missing with a reason; nothing here can stop the window.</summary>
internal static unsafe class GlDeviceFacts
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_EXTENSIONS = 0x1F03, GL_NUM_EXTENSIONS = 0x821D;
    private const uint GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047;
    private const int GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    public static void Fill(DeviceInfo info)
    {
        try
        {
            if (!TryLoadGl(out var gl))
            {
                info.GraphicsMissingReason = "the OpenGL library could not be opened";
                info.GraphicsMemoryMissingReason = info.GraphicsMissingReason;
                return;
            }
            var getString = (delegate* unmanaged<uint, byte*>)Export(gl, "glGetString");
            if (getString == null)
            {
                info.GraphicsMissingReason = "the OpenGL library has no glGetString";
                info.GraphicsMemoryMissingReason = info.GraphicsMissingReason;
                return;
            }
            string? renderer = Utf8(getString(GL_RENDERER));
            string? vendor = Utf8(getString(GL_VENDOR));
            var (memory, why) = ReadVideoMemory(gl, getString);
            info.SetGraphics(renderer, vendor, memory, why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            info.GraphicsMissingReason = "the OpenGL library could not be read";
            info.GraphicsMemoryMissingReason = info.GraphicsMissingReason;
        }
    }

    /// <summary>
    /// Exactly one half of the result is set: a size in MB, or the reason there is none. A source
    /// that answers zero counts as silent, and the next one is tried.
    /// </summary>
    private static (int? MB, string? Why) ReadVideoMemory(IntPtr gl, delegate* unmanaged<uint, byte*> getString)
    {
        // Null where the library exports no GLX, which skips the Mesa query and the indexed
        // extension list below.
        var getProc = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        // Mesa: the renderer query of GLX reports video memory in MB
        if (getProc != null && HasGlxExtension(gl, "GLX_MESA_query_renderer"))
        {
            // The extension is checked before this lookup because GLX may return a non-null
            // pointer even for a function the driver does not support.
            var query = (delegate* unmanaged<int, uint*, int>)Proc(getProc, "glXQueryCurrentRendererIntegerMESA");
            uint mb = 0;
            // The cap comes before the cast, so a huge unsigned value cannot turn negative.
            if (query != null && query(GLX_RENDERER_VIDEO_MEMORY_MESA, &mb) != 0 && mb > 0) return ((int)Math.Min(mb, int.MaxValue), null);
        }
        // NVIDIA: dedicated video memory in kB
        if (HasGlExtension(gl, getString, getProc, "GL_NVX_gpu_memory_info"))
        {
            var getIntegerv = (delegate* unmanaged<uint, int*, void>)Export(gl, "glGetIntegerv");
            int kb = 0;
            if (getIntegerv != null) getIntegerv(GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX, &kb);
            // For example, 8388608 kB / 1024 gives 8192 MB.
            if (kb > 0) return (kb / 1024, null);
        }
        // the kernel's view of the first card that tells its video memory (amdgpu, some others)
        if (OperatingSystem.IsLinux() && Directory.Exists("/sys/class/drm"))
        {
            // Directory enumeration promises no order; sorting makes the choice repeatable.
            // Ordinal order places card10 before card2.
            foreach (var card in Directory.EnumerateDirectories("/sys/class/drm", "card*").Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(card, "device", "mem_info_vram_total");
                // A file that cannot be read only rules out this card; the loop goes on to the
                // next.
                try
                {
                    if (File.Exists(file) && long.TryParse(File.ReadAllText(file).Trim(), out var bytes) && bytes > 0)
                        return ((int)(bytes / (1024 * 1024)), null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return (null, "the graphics driver does not report it");
    }

    private static bool HasGlxExtension(IntPtr gl, string name)
    {
        var currentDisplay = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDisplay");
        var queryExtensions = (delegate* unmanaged<IntPtr, int, byte*>)Export(gl, "glXQueryExtensionsString");
        if (currentDisplay == null || queryExtensions == null) return false;
        var display = currentDisplay();
        // Without a current GLX display there is nothing to query, so the extension counts as
        // absent.
        if (display == IntPtr.Zero) return false;
        return ContainsWord(Utf8(queryExtensions(display, 0)), name);
    }

    private static bool HasGlExtension(IntPtr gl, delegate* unmanaged<uint, byte*> getString, delegate* unmanaged<byte*, IntPtr> getProc, string name)
    {
        // core profiles list extensions one by one; older contexts in one string
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)Export(gl, "glGetIntegerv");
        var getStringi = getProc != null ? (delegate* unmanaged<uint, uint, byte*>)Proc(getProc, "glGetStringi") : null;
        if (getIntegerv != null && getStringi != null)
        {
            int n = 0;
            getIntegerv(GL_NUM_EXTENSIONS, &n);
            // The clamp keeps a negative count from becoming a huge unsigned one and bounds the
            // loop.
            for (uint i = 0; i < (uint)Math.Clamp(n, 0, 4096); i++)
                if (Utf8(getStringi(GL_EXTENSIONS, i)) == name) return true;
            // A non-empty indexed list is complete, so the name is absent. A count of 0 means the
            // context did not answer, and the single string is tried.
            if (n > 0) return false;
        }
        return ContainsWord(Utf8(getString(GL_EXTENSIONS)), name);
    }

    /// <summary>
    /// Compares whole words, since a plain substring search would also match a longer extension
    /// name that contains this one.
    /// </summary>
    private static bool ContainsWord(string? list, string word) =>
        list != null && list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(word);

    private static bool TryLoadGl(out IntPtr gl)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out gl)) return true;
        gl = IntPtr.Zero;
        return false;
    }

    /// <summary>
    /// A missing export becomes zero, which callers see as a null function pointer and must test
    /// before calling. Their cast has to match the native signature, as nothing checks it.
    /// </summary>
    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero;

    private static IntPtr Proc(delegate* unmanaged<byte*, IntPtr> getProc, string name)
    {
        // The native side expects a zero-terminated string, and GetBytes adds no terminator
        // itself.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return getProc(p);
    }

    private static string? Utf8(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
}
