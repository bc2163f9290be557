using System.Globalization;
using Pedalora.Engine.Storage;

namespace Pedalora.Game.Services.Online;

/// <summary>Runs waiting to be sent to the leaderboard server: one replay file each in the data
/// folder's "outbox" folder, "00000001.replay", "00000002.replay" ... (numbered on from the highest
/// there, so the names are the order the runs ended in), written whole with the project's atomic write
/// and deleted only once the server's answer is final. A run queued is on disk, so the queue survives
/// quitting, a kill and any time offline. At most <see cref="MaxEntries"/> wait: beyond that the oldest
/// goes. Safe to use from several threads.</summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";
    public const string Extension = ".replay";
    public const int MaxEntries = 500;
    /// <summary>The server takes replays of at most 256 KB; a larger file is no run of ours.</summary>
    public const int MaxEntryBytes = 256 * 1024;

    private readonly object _gate = new();

    public string Folder { get; }

    public Outbox(string dataFolder) => Folder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));

    /// <summary>The waiting runs' file names, oldest first.</summary>
    public IReadOnlyList<string> Names()
    {
        lock (_gate) return Numbers().Select(EntryName).ToArray();
    }

    public int Count
    {
        get { lock (_gate) return Numbers().Count; }
    }

    /// <summary>Writes a run's replay as the newest entry; the oldest entries beyond the cap are
    /// deleted. Returns the entry's name and how many old entries went. Throws IOException or
    /// UnauthorizedAccessException when the disk refuses (nothing is then queued).</summary>
    public (string Name, int Dropped) Add(byte[] replay)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(Folder);
            var numbers = Numbers();
            int next = numbers.Count > 0 ? numbers[^1] + 1 : 1;
            string name = EntryName(next);
            AtomicFile.Write(Path.Combine(Folder, name), replay);
            numbers.Add(next);
            int dropped = 0;
            for (int i = 0; i < numbers.Count - MaxEntries; i++)
                if (TryDelete(EntryName(numbers[i]))) dropped++;
            return (name, dropped);
        }
    }

    /// <summary>The oldest entry that reads: its name and bytes; null when none waits. An entry that
    /// is not a file of ours (a folder, a pipe, larger than a replay can be) is set aside and
    /// <paramref name="setAside"/> hears of it.</summary>
    public (string Name, byte[] Bytes)? Oldest(Action<string>? setAside = null)
    {
        lock (_gate)
        {
            foreach (int n in Numbers())
            {
                string name = EntryName(n);
                string path = Path.Combine(Folder, name);
                switch (SafeFile.Read(path, MaxEntryBytes, out byte[] bytes, out string reason))
                {
                    case ReadOutcome.Read:
                        return (name, bytes);
                    case ReadOutcome.Missing:
                        continue;
                    default:
                        try
                        {
                            string aside = AtomicFile.SetAside(path, DateTime.Now);
                            setAside?.Invoke($"{name} ({reason}) was moved to '{aside}'");
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            // it cannot be moved: stop here rather than send the runs after it twice
                            setAside?.Invoke($"{name} ({reason}) cannot be read or moved aside");
                            return null;
                        }
                        continue;
                }
            }
            return null;
        }
    }

    /// <summary>Deletes an entry whose answer is final; false when the disk refused (it is sent again
    /// later, which the server counts once).</summary>
    public bool Remove(string name)
    {
        lock (_gate) return TryDelete(name);
    }

    /// <summary>Deletes the temporary files of writes that never finished (the game was killed).</summary>
    public void CleanTemps()
    {
        lock (_gate)
        {
            if (!Directory.Exists(Folder)) return;
            try
            {
                foreach (string tmp in Directory.EnumerateFiles(Folder, "*" + Extension + ".*.tmp"))
                {
                    string file = Path.GetFileName(tmp);
                    AtomicFile.CleanStaleTemps(Path.Combine(Folder, file[..(file.IndexOf(Extension, StringComparison.Ordinal) + Extension.Length)]));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // tried again at the next start
            }
        }
    }

    private bool TryDelete(string name)
    {
        try
        {
            File.Delete(Path.Combine(Folder, name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string EntryName(int number) => number.ToString("D8", CultureInfo.InvariantCulture) + Extension;

    private List<int> Numbers()
    {
        var numbers = new List<int>();
        if (!Directory.Exists(Folder)) return numbers;
        try
        {
            foreach (string path in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                string name = Path.GetFileName(path);
                if (!name.EndsWith(Extension, StringComparison.Ordinal)) continue;
                string digits = name[..^Extension.Length];
                if (digits.Length is > 0 and <= 9 && digits.All(char.IsAsciiDigit)
                    && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    numbers.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder holds nothing to send
        }
        numbers.Sort();
        return numbers;
    }
}
