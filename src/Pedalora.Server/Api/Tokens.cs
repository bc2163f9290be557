using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Pedalora.Server.Api;

/// <summary>Player tokens and ids. A token is 32 random bytes: guessing one is hopeless, so a plain
/// SHA-256 of it is what the database keeps (a slow password hash protects guessable secrets, and
/// these are not); a stolen database gives no token back.</summary>
public static class Tokens
{
    public const string Prefix = "pdl_";

    public static string NewToken() => Prefix + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>A public id: 16 random bytes, URL-safe.</summary>
    public static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        // a real token is short and URL-safe; anything else is refused before any lookup
        if (token.Length is 0 or > 128) return null;
        foreach (char c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        }
        return token;
    }

    /// <summary>Ids are what <see cref="NewId"/> makes; anything else cannot name a stored record.</summary>
    public static bool LooksLikeId(string? id)
    {
        if (id is not { Length: 22 }) return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        }
        return true;
    }
}
