using System.Text.Json;
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;

namespace Pedalora.Game.Services.Online;

/// <summary>The player as a leaderboard server knows them: the server's root address, the player's
/// id and name there, and the secret token that proves it. The token never reaches a log line or
/// <see cref="ToString"/>.</summary>
public sealed class ServerAccount
{
    public ServerAccount(string server, string playerId, string name, string token)
    {
        Server = server;
        PlayerId = playerId;
        Name = name;
        Token = token;
    }

    public string Server { get; }
    public string PlayerId { get; }
    public string Name { get; }
    public string Token { get; }

    public override string ToString() => $"{Name} ({PlayerId}) on {Server}";
}

/// <summary>The player's accounts on leaderboard servers, kept in the data folder as
/// "online-account.json": one per server address, so going back to a server finds the same player.
/// The file holds secrets, so on Unix it is only ever the owner's (mode 0600, from the first byte of
/// each write: the project's atomic write with its temporary file created so); a file found readable
/// by others is made the owner's again. A damaged file is set aside (its accounts are lost; the game
/// registers again); a file the system refuses to read is left alone and nothing is written this
/// session. Used by the network's worker only, one call at a time.</summary>
public sealed class AccountFile
{
    public const string FileName = "online-account.json";
    public const int FormatVersion = 1;
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const long MaxBytes = 64 * 1024;
    private const int MaxAccounts = 32;

    private readonly List<ServerAccount> _accounts = new();
    private readonly Action<LogLevel, string> _log;
    private bool _canWrite = true;

    public string FilePath { get; }

    private AccountFile(string path, Action<LogLevel, string> log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>Reads the file in <paramref name="dataFolder"/>; what goes wrong is told through <paramref name="log"/>.</summary>
    public static AccountFile Open(string dataFolder, Action<LogLevel, string> log)
    {
        var file = new AccountFile(Path.GetFullPath(Path.Combine(dataFolder, FileName)), log);
        file.Load();
        return file;
    }

    public ServerAccount? For(Uri server) => _accounts.Find(a => a.Server == server.AbsoluteUri);

    /// <summary>Keeps the account (replacing the server's old one) and writes the file; false when the
    /// disk refused (the account still holds for this session).</summary>
    public bool Keep(ServerAccount account)
    {
        _accounts.RemoveAll(a => a.Server == account.Server);
        _accounts.Add(account);
        while (_accounts.Count > MaxAccounts) _accounts.RemoveAt(0);
        return Save();
    }

    /// <summary>Forgets the server's account (its token no longer works) and writes the file.</summary>
    public bool Forget(Uri server)
    {
        if (_accounts.RemoveAll(a => a.Server == server.AbsoluteUri) == 0) return true;
        return Save();
    }

    private bool Save()
    {
        if (!_canWrite) return false;
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", FormatVersion);
                w.WriteStartArray("accounts");
                foreach (var a in _accounts)
                {
                    w.WriteStartObject();
                    w.WriteString("server", a.Server);
                    w.WriteString("playerId", a.PlayerId);
                    w.WriteString("name", a.Name);
                    w.WriteString("token", a.Token);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            bytes = ms.ToArray();
        }
        try
        {
            AtomicFile.Write(FilePath, bytes, OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log(LogLevel.Error, $"The online account could not be saved to '{FilePath}' ({BoardAnswers.OneLine(e.Message, 120)}); it holds for this session.");
            return false;
        }
    }

    private void Load()
    {
        try { AtomicFile.CleanStaleTemps(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var outcome = SafeFile.Read(FilePath, MaxBytes, out byte[] bytes, out string reason);
        switch (outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Refused:
                _canWrite = false;
                _log(LogLevel.Error, $"The online account file '{FilePath}' could not be read ({reason}); it is left as it is and the game does not sign in to the server this session.");
                return;
            case ReadOutcome.NotAStoredFile:
                SetAside(reason);
                return;
        }
        TightenMode();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != FormatVersion)
                throw new DamagedFileException("it has no known version");
            if (!root.TryGetProperty("accounts", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new DamagedFileException("it has no list of accounts");
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw new DamagedFileException("an account is not an object");
                string server = Member(item, "server"), id = Member(item, "playerId"), name = Member(item, "name"), token = Member(item, "token");
                if (!ServerAddress.TryParse(server, out var root2, out _) || root2.AbsoluteUri != server || !BoardAnswers.IsId(id)
                    || !BoardAnswers.IsToken(token) || LocalLeaderboard.CleanName(name).Length == 0)
                    throw new DamagedFileException("an account does not read");
                _accounts.RemoveAll(a => a.Server == server);
                _accounts.Add(new ServerAccount(server, id, LocalLeaderboard.CleanName(name), token));
            }
        }
        catch (Exception e) when (e is JsonException or DamagedFileException or InvalidOperationException)
        {
            _accounts.Clear();
            SetAside(e is DamagedFileException ? e.Message : "it is not JSON");
        }
    }

    private static string Member(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new DamagedFileException($"an account has no {name}");

    private void SetAside(string why)
    {
        try
        {
            string aside = AtomicFile.SetAside(FilePath, DateTime.Now);
            TightenMode(aside);
            _log(LogLevel.Error, $"The online account file '{FilePath}' was damaged ({why}); it was moved to '{aside}' and the game registers with the server again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _canWrite = false;
            _log(LogLevel.Error, $"The online account file '{FilePath}' was damaged ({why}) and could not be set aside; it is left as it is and the game does not sign in to the server this session.");
        }
    }

    /// <summary>A file that holds tokens is the owner's alone, whoever copied it here.</summary>
    private void TightenMode(string? path = null)
    {
        if (OperatingSystem.IsWindows()) return;
        path ??= FilePath;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(path, mode & OwnerOnly);
            if (path == FilePath) _log(LogLevel.Warning, $"The online account file '{FilePath}' could be read by others; it is now its owner's alone.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log(LogLevel.Warning, $"The online account file '{path}' could be read by others and its mode could not be changed ({BoardAnswers.OneLine(e.Message, 120)}).");
        }
    }
}
