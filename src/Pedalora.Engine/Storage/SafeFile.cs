using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pedalora.Engine.Storage;

/// <summary>What a careful read of a stored file found.</summary>
public enum ReadOutcome
{
    /// <summary>No file by that name.</summary>
    Missing,
    /// <summary>The bytes of a regular file within the size cap.</summary>
    Read,
    /// <summary>Something that is not ours: a folder, a pipe, a device, a file over the cap (damage).</summary>
    NotAStoredFile,
    /// <summary>The file is there but the system refused to read it (permission, busy): not damage.</summary>
    Refused,
}

/// <summary>Opens files in the data folder without trusting what stands there: only regular files are
/// read (checked on the open handle, so a pipe never hangs the game and a device is never read for
/// ever), reads stop at a byte cap, and appends never follow a symbolic link. On Linux this goes
/// through the C library (open with O_NONBLOCK, then statx on the handle, whose layout is the same on
/// every architecture); elsewhere it falls back to the managed checks.</summary>
public static partial class SafeFile
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int ENOENT = 2;

    private static bool _nativeBroken;

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. For
    /// <see cref="ReadOutcome.NotAStoredFile"/> and <see cref="ReadOutcome.Refused"/>,
    /// <paramref name="reason"/> says why in a few words.</summary>
    public static ReadOutcome Read(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        reason = "";
        if (OperatingSystem.IsLinux() && !_nativeBroken)
        {
            try { return ReadNative(path, maxBytes, out bytes, out reason); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _nativeBroken = true; }
        }
        return ReadManaged(path, maxBytes, out bytes, out reason);
    }

    private static ReadOutcome ReadNative(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        reason = "";
        // non-blocking: opening a pipe with no writer returns at once instead of waiting for one
        int fd = Native.open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) return ReadOutcome.Missing;
            reason = Marshal.GetPInvokeErrorMessage(errno);
            return ReadOutcome.Refused;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!TypeOf(fd, out int type, out long size, out reason)) return ReadOutcome.Refused;
        if (type != S_IFREG)
        {
            reason = type == S_IFDIR ? "it is a folder, not a file" : "it is " + Describe(type) + ", not a file";
            return ReadOutcome.NotAStoredFile;
        }
        if (size > maxBytes)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"it is {size} bytes, far larger than a stored file can be");
            return ReadOutcome.NotAStoredFile;
        }
        return ReadCapped(handle, maxBytes, out bytes, out reason);
    }

    private static ReadOutcome ReadManaged(string path, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        reason = "";
        if (Directory.Exists(path)) { reason = "it is a folder, not a file"; return ReadOutcome.NotAStoredFile; }
        if (!File.Exists(path)) return ReadOutcome.Missing;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > maxBytes)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"it is {info.Length} bytes, far larger than a stored file can be");
                return ReadOutcome.NotAStoredFile;
            }
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadCapped(handle, maxBytes, out bytes, out reason);
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = StoredFile.Clean(ex.Message);
            return ReadOutcome.Refused;
        }
    }

    /// <summary>Reads until the end or one byte past the cap, whichever comes first.</summary>
    private static ReadOutcome ReadCapped(SafeFileHandle handle, long maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        reason = "";
        var buffer = new byte[(int)Math.Min(maxBytes + 1, 64 * 1024)];
        var result = new MemoryStream();
        long offset = 0;
        try
        {
            while (true)
            {
                int n = RandomAccess.Read(handle, buffer, offset);
                if (n <= 0) break;
                result.Write(buffer, 0, n);
                offset += n;
                if (offset > maxBytes)
                {
                    reason = string.Create(CultureInfo.InvariantCulture, $"it is more than {maxBytes} bytes, far larger than a stored file can be");
                    return ReadOutcome.NotAStoredFile;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = StoredFile.Clean(ex.Message);
            return ReadOutcome.Refused;
        }
        bytes = result.ToArray();
        return ReadOutcome.Read;
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating it if missing; refuses a symbolic
    /// link (the data folder's files are never written through one) and anything but a regular file.</summary>
    public static FileStream OpenAppend(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException("it is a symbolic link; the game does not write through links");
        if (!OperatingSystem.IsLinux() || _nativeBroken)
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        int fd;
        try { fd = Native.open(path, O_WRONLY | O_APPEND | O_CREAT | O_NONBLOCK | O_CLOEXEC, 0x1A4 /* 0644 */); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeBroken = true;
            return OpenAppend(path);
        }
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!TypeOf(fd, out int type, out _, out string reason) || type != S_IFREG)
        {
            handle.Dispose();
            throw new IOException(reason.Length > 0 ? reason : "it is " + Describe(type) + ", not a file");
        }
        return new FileStream(handle, FileAccess.Write, 1);
    }

    private static string Describe(int type) => type switch
    {
        S_IFIFO => "a pipe",
        S_IFCHR => "a device",
        S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        S_IFDIR => "a folder",
        _ => "not a regular file",
    };

    private static unsafe bool TypeOf(int fd, out int type, out long size, out string reason)
    {
        // struct statx: stx_mode is a 16-bit field at byte 28, stx_size a 64-bit one at byte 40
        byte* buf = stackalloc byte[256];
        new Span<byte>(buf, 256).Clear();
        if (Native.statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf) != 0)
        {
            type = 0;
            size = 0;
            reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }
        type = *(ushort*)(buf + 28) & S_IFMT;
        size = *(long*)(buf + 40);
        reason = "";
        return true;
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
    }
}
