using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pedalora.Engine.Storage;

/// <summary>Whole-file writes that a crash or a kill can never leave half done: the bytes go to
/// a temporary file in the same folder, are flushed to the disk, and the temporary file is renamed
/// over the real one; readers see either the old file or the new one.</summary>
public static partial class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static readonly Dictionary<string, object> PathLocks = new(StringComparer.Ordinal);
    private static bool _directorySyncBroken;

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>.
    /// Throws IOException / UnauthorizedAccessException when the disk refuses; the old file is
    /// then left as it was and no temporary file stays behind. A symbolic link in the file's place
    /// is replaced by the file, never written through.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => Write(path, data, null);

    /// <summary>The same, for a file only its owner may read: on Unix the temporary file is created
    /// with <paramref name="unixMode"/> (say, 0600) from its first byte, so the rename never shows
    /// the data to anyone else, not even for a moment. Elsewhere the mode is ignored.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        lock (LockFor(full))
        {
            // a fresh name each time, created exclusively: a file or a link planted under a
            // temporary name is never opened, let alone written through
            var fs = CreateTemp(full, unixMode, out string tmp);
            try
            {
                using (fs)
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, full, overwrite: true);
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
            SyncFolder(folder);
        }
    }

    /// <summary>Writes a copy of a damaged file's bytes beside it as "name.damaged-yyyyMMdd-HHmmss"
    /// (with "-2", "-3"... when taken), flushed to the disk, and returns its path.</summary>
    public static string WriteAside(string path, ReadOnlySpan<byte> data, DateTime now)
    {
        string full = Path.GetFullPath(path);
        string stem = full + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            FileStream fs;
            try { fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1); }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate)) { continue; }
            try
            {
                using (fs)
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
            }
            catch
            {
                TryDelete(candidate);
                throw;
            }
            SyncFolder(Path.GetDirectoryName(full)!);
            return candidate;
        }
        throw new IOException("no free name to keep the damaged file aside");
    }

    /// <summary>The temporary files of one process share this start: "name.pid"; each write adds a
    /// random part and ".tmp".</summary>
    public static string TempPathFor(string path, int processId) =>
        path + "." + processId.ToString(CultureInfo.InvariantCulture) + TempSuffix;

    private static FileStream CreateTemp(string full, UnixFileMode? unixMode, out string tmp)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        for (int attempt = 0; ; attempt++)
        {
            tmp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "."
                  + Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture) + TempSuffix;
            try
            {
                return new FileStream(tmp, options);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(tmp) || Directory.Exists(tmp) || new FileInfo(tmp).LinkTarget != null))
            {
                // the name is taken (by a leftover, or by something planted): draw another
            }
        }
    }

    /// <summary>Deletes temporary files left beside <paramref name="path"/> by writes that never
    /// finished (the process died first). A live process's temporary file is left alone.</summary>
    public static void CleanStaleTemps(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(full) + ".";
        lock (LockFor(full))
        {
            string[] found;
            try { found = Directory.GetFiles(folder, prefix + "*" + TempSuffix); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            foreach (string file in found)
            {
                string name = Path.GetFileName(file);
                // "name.<pid>.tmp" (older builds) or "name.<pid>.<random>.tmp"
                string middle = name.Substring(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
                int dot = middle.IndexOf('.');
                if (dot >= 0 && !IsHex(middle.AsSpan(dot + 1))) continue;
                if (!int.TryParse(dot < 0 ? middle : middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                // our own id: no write is under way while we hold the lock, so it is a leftover
                if (pid == Environment.ProcessId || !IsProcessAlive(pid)) TryDelete(file);
            }
        }
    }

    /// <summary>Renames a damaged file (or folder) aside as "name.damaged-yyyyMMdd-HHmmss",
    /// adding "-2", "-3"... so an earlier one is never overwritten. Returns the new path;
    /// throws when the rename is refused.</summary>
    public static string SetAside(string path, DateTime now)
    {
        string full = Path.GetFullPath(path);
        string stem = full + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        bool isFolder = Directory.Exists(full);
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (isFolder) Directory.Move(full, candidate);
                else File.Move(full, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // taken meanwhile by someone else: try the next name
            }
        }
        throw new IOException("no free name to set the damaged file aside");
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static object LockFor(string fullPath)
    {
        lock (PathLocks)
        {
            if (!PathLocks.TryGetValue(fullPath, out var gate)) PathLocks[fullPath] = gate = new object();
            return gate;
        }
    }

    private static bool IsProcessAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes the rename itself durable: on Linux the folder's entry is flushed too.
    /// Elsewhere (or if the C library is unavailable) this quietly does nothing.</summary>
    internal static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() || _directorySyncBroken) return;
        try
        {
            int fd = Native.open(folder, 0x80000 /* O_RDONLY | O_CLOEXEC */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _directorySyncBroken = true;
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync")]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int close(int fd);
    }
}
