using System.Globalization;
using System.Text;

namespace Pedalora.Engine.Storage;

/// <summary>One game at a time on a data folder: an exclusive operating-system lock on
/// "pedalora.lock" in the folder, held for the whole session. The system releases it when the process
/// ends in any way, so the lock of a killed game never blocks the next one. Two games on one folder
/// would each overwrite the other's progress with their own view of it.</summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "pedalora.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public string FilePath => _stream.Name;

    /// <summary>Takes the folder's lock, or returns null with the reason when another game holds it
    /// (or the lock file cannot be made).</summary>
    public static DataFolderLock? TryTake(string folder, out string reason)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        FileStream stream;
        try
        {
            // on Linux an exclusive, non-blocking flock on the open file; elsewhere the file opened unshared
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite,
                OperatingSystem.IsLinux() ? FileShare.ReadWrite : FileShare.None, 1);
            if (OperatingSystem.IsLinux() && !Native.TryLockExclusive(stream))
            {
                stream.Dispose();
                throw new IOException("the lock is held");
            }
        }
        catch (IOException)
        {
            reason = "another copy of the game is already using the data folder '" + Path.GetDirectoryName(path) + "'";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            reason = "the data folder's lock file '" + path + "' could not be made (" + StoredFile.Clean(ex.Message) + ")";
            return null;
        }
        try
        {
            // who holds it, for a person looking into the folder
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // the lock is what matters; the note of who holds it is a courtesy
        }
        reason = "";
        return new DataFolderLock(stream);
    }

    public void Dispose() => _stream.Dispose();

    private static partial class Native
    {
        private const int LOCK_EX = 2, LOCK_NB = 4;

        /// <summary>False when another open file holds the lock.</summary>
        public static bool TryLockExclusive(FileStream stream)
        {
            try
            {
                return flock((int)stream.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no C library to lock with: one copy at a time is then up to the player
            }
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static partial int flock(int fd, int operation);
    }
}
