using System.Buffers;

namespace Pedalora.Server.Api;

/// <summary>Reads a request body up to a cap. A declared length over the cap is refused before a
/// byte is read; a body that runs past the cap without declaring it is refused as soon as it does,
/// so no more than the cap is ever held.</summary>
public static class RequestBodies
{
    public static bool DeclaredTooLarge(HttpRequest request, int cap) => request.ContentLength > cap;

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int cap, CancellationToken ct)
    {
        if (DeclaredTooLarge(request, cap)) return null;
        int expected = request.ContentLength is long n ? (int)n : 0;
        using var buffer = new MemoryStream(Math.Min(cap, Math.Max(expected, 1024)));
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int read = await request.Body.ReadAsync(chunk, ct);
                if (read == 0) break;
                if (buffer.Length + read > cap) return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }
}
