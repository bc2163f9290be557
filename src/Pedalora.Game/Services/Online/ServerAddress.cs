using Pedalora.Engine.Services;

namespace Pedalora.Game.Services.Online;

/// <summary>The leaderboard server's address as the player gives it (the preferences' server address or
/// the command line's --server): an absolute http or https address with a host, no user name or
/// password, no query and no fragment. A path is kept as the server's root ("https://host/pedalora/"),
/// so a server behind a path prefix works.</summary>
public static class ServerAddress
{
    /// <summary>True when <paramref name="text"/> is a usable server address; <paramref name="root"/>
    /// is then its root, ending in '/', else <paramref name="reason"/> says why not in a few words.</summary>
    public static bool TryParse(string? text, out Uri root, out string reason)
    {
        root = null!;
        if (!LinkRules.TryCheckLink(text?.Trim(), out string normalized, out reason)) return false;
        var uri = new Uri(normalized);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            reason = "the address holds a query or a fragment";
            return false;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        root = new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
        reason = "";
        return true;
    }
}
