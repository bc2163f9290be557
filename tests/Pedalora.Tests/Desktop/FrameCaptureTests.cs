/*
 * Checks saving frames as image files, refusing unsuitable screenshot names and finding a system
 * font. The saving test builds a raw pixel buffer, writes it with FrameCapture and decodes the
 * file with SkiaSharp, so format, size and orientation are judged from the file itself.
 */
using Pedalora.Desktop;
using Pedalora.Engine.Core;
using Pedalora.Platform;
using SkiaSharp;

namespace Pedalora.Tests.Desktop;

public class FrameCaptureTests
{
    /// <summary>
    /// Four bytes per pixel, top row first. Red changes at the middle column and blue at the middle
    /// row, so a mirrored or flipped picture changes the top-left colour.
    /// </summary>
    private static byte[] Stripes(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x < w / 2 ? 230 : 20);
                px[i + 1] = 60;
                px[i + 2] = (byte)(y < h / 2 ? 200 : 40);
                px[i + 3] = 255;
            }
        return px;
    }

    [Theory]
    [InlineData("shot.png", 1)]
    [InlineData("shot.jpg", 1)]
    [InlineData("big.jpeg", 2)]
    public void Frames_are_saved_whole_in_the_format_their_name_asks_for(string name, int factor)
    {
        // The test does not create this folder, so Save has to.
        var dir = Path.Combine(Path.GetTempPath(), "pedalora-capture-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, name);
        FrameCapture.Save(path, Stripes(64, 32), 64, 32, FrameCapture.FormatFor(path), factor);
        Assert.False(File.Exists(path + ".tmp"));
        var bytes = File.ReadAllBytes(path);
        bool png = name.EndsWith(".png");
        // A PNG file begins with 0x89 and a JPEG with 0xFF.
        Assert.Equal(png ? (byte)0x89 : (byte)0xFF, bytes[0]);
        using var bmp = SKBitmap.Decode(bytes);
        Assert.Equal(64 * factor, bmp.Width);
        Assert.Equal(32 * factor, bmp.Height);
        // The top left was drawn with red 230 and blue 200. The margin of 15 allows for JPEG loss,
        // yet swapped red and blue would miss both ranges.
        var tl = bmp.GetPixel(4 * factor, 4 * factor);
        Assert.InRange(tl.Red, 215, 245);
        Assert.InRange(tl.Blue, 185, 215);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("../escape.jpg")]
    [InlineData("/tmp/abs.jpg")]
    [InlineData("")]
    [InlineData("sub/dir.jpg")]
    public void The_screenshot_service_refuses_names_that_are_not_plain_file_names(string name)
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var service = new DesktopScreenCapture(Path.GetTempPath(), rt.Log);
        service.Capture(name);
        // A refused name leaves nothing queued and logs exactly one error.
        Assert.False(service.HasRequests);
        Assert.Single(log.Errors);
    }

    [SkippableFact]
    public void A_real_font_is_found_when_the_machine_has_one()
    {
        var regular = FontLocator.Find(bold: false);
        var bold = FontLocator.Find(bold: true);
        // a machine without fonts: the window falls back to raylib's own
        Skip.If(regular == null, "this machine has no font");
        Assert.True(File.Exists(regular));
        Assert.NotNull(bold);
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"))
            Assert.Contains("Bold", Path.GetFileName(bold!), StringComparison.OrdinalIgnoreCase);
    }
}
