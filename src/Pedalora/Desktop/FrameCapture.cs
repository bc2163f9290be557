using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Engine.Storage;
using Raylib_cs;
using SkiaSharp;

namespace Pedalora.Desktop;

/// <summary>Reads the finished picture from the back buffer (before the buffers swap) and writes it
/// as PNG or JPEG. Files are written to a temporary name and moved into place, so a reader never
/// sees half a picture.</summary>
internal static unsafe class FrameCapture
{
    /// <summary>The window's pixels, RGBA rows from the top, fully opaque.</summary>
    public static byte[] ReadBackBuffer(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        byte* p = Rlgl.ReadScreenPixels(width, height);
        if (p == null) throw new InvalidOperationException("The window's pixels could not be read.");
        var pixels = new byte[width * height * 4];
        try
        {
            new ReadOnlySpan<byte>(p, pixels.Length).CopyTo(pixels);
        }
        finally
        {
            Raylib.MemFree(p);
        }
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    public enum Format { Png, Jpeg }

    public static Format FormatFor(string path) =>
        Path.GetExtension(path).ToLowerInvariant() == ".png" ? Format.Png : Format.Jpeg;

    /// <summary>Encodes and writes a picture; an upscale factor above 1 enlarges it smoothly.</summary>
    public static void Save(string path, byte[] rgba, int width, int height, Format format, int scaleFactor = 1, int jpegQuality = 90)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, rgba) ?? throw new InvalidOperationException("Could not make a picture of the frame.");
        SKImage final = image;
        SKSurface? surface = null;
        try
        {
            if (scaleFactor > 1)
            {
                surface = SKSurface.Create(new SKImageInfo(width * scaleFactor, height * scaleFactor, SKColorType.Rgba8888, SKAlphaType.Opaque));
                surface.Canvas.DrawImage(image, new SKRect(0, 0, width * scaleFactor, height * scaleFactor), new SKSamplingOptions(SKCubicResampler.Mitchell));
                final = surface.Snapshot();
            }
            using var data = final.Encode(format == Format.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, format == Format.Png ? 100 : jpegQuality)
                ?? throw new InvalidOperationException("Could not encode the picture.");
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // a fresh temporary name created exclusively, removed again if the write fails: a planted
            // link is never written through and a full disk keeps no half picture
            AtomicFile.Write(full, data.AsSpan());
        }
        finally
        {
            if (!ReferenceEquals(final, image)) final.Dispose();
            surface?.Dispose();
        }
    }
}

/// <summary>The game's screenshot service in the window: a request made during a frame is taken
/// from that frame's finished picture, encoded (JPEG, or PNG for a .png name) off the main thread
/// and saved in the data folder under a checked plain file name.</summary>
internal sealed class DesktopScreenCapture : IScreenCapture
{
    private readonly string _folder;
    private readonly DebugLog _log;
    private readonly List<(string Path, int Factor)> _requests = new();
    private readonly List<Task> _writing = new();
    private readonly object _gate = new();
    private readonly List<string> _finished = new();

    public DesktopScreenCapture(string dataFolder, DebugLog log)
    {
        _folder = dataFolder;
        _log = log;
    }

    public bool HasRequests => _requests.Count > 0;

    public void Capture(string fileName, int sizeFactor = 1)
    {
        if (!DataFolder.TryResolveFile(_folder, fileName, out var path))
        {
            _log.Write(LogLevel.Error, $"Screenshot not taken: '{fileName}' is not a plain file name.");
            return;
        }
        _requests.Add((path, Math.Clamp(sizeFactor, 1, 4)));
    }

    /// <summary>Takes the frame's picture for every request (call after drawing, before the swap).</summary>
    public void Fulfil(int width, int height)
    {
        if (_requests.Count == 0) return;
        var pixels = FrameCapture.ReadBackBuffer(width, height);
        foreach (var (path, factor) in _requests)
        {
            var task = Task.Run(() =>
            {
                try
                {
                    FrameCapture.Save(path, pixels, width, height, FrameCapture.FormatFor(path), factor);
                    lock (_gate) _finished.Add($"Screenshot saved: {Path.GetFileName(path)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    lock (_gate) _finished.Add($"!Screenshot failed: {e.Message}");
                }
            });
            _writing.Add(task);
        }
        _requests.Clear();
    }

    /// <summary>Logs finished writes on the main thread (the log is not shared with workers).</summary>
    public void ReportFinished()
    {
        lock (_gate)
        {
            foreach (var line in _finished)
            {
                if (line.StartsWith('!')) _log.Write(LogLevel.Error, line[1..]);
                else _log.Write(LogLevel.Info, line);
            }
            _finished.Clear();
        }
        _writing.RemoveAll(t => t.IsCompleted);
    }

    /// <summary>Waits for pictures still being written (at exit).</summary>
    public void Flush(TimeSpan timeout)
    {
        try { Task.WaitAll(_writing.ToArray(), timeout); }
        catch (AggregateException) { }
        ReportFinished();
    }
}
