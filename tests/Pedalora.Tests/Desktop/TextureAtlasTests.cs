/*
 * Tests the texture atlas from both ends: the slot sizes and pixel work of AtlasPage on tiny byte
 * arrays, and the finished picture of the whole program. For the latter, FirstFrame runs the
 * program with the atlas on or off through an environment variable, with the same seed and size,
 * and returns the capture and the report. The window test then compares the two captures pixel by
 * pixel and the texture switches in the two reports.
 */
using System.Text.Json;
using Pedalora.Desktop;
using SkiaSharp;

namespace Pedalora.Tests.Desktop;

public class AtlasSlotTests
{
    [Theory]
    [InlineData(1, 24)]
    [InlineData(8, 24)]
    [InlineData(9, 32)]
    [InlineData(87, 104)]
    public void A_slot_is_the_picture_with_its_gutter_in_whole_steps_of_the_gutter(int side, int slot)
    {
        // The rows fit the side plus 16, rounded up to a multiple of 8: 8 gives 24, 9 gives 25 and
        // so 32, 87 gives 103 and so 104.
        Assert.Equal(slot, AtlasPage.Slot(side));
        // A side divisible by two to the power of Levels can be halved that many times without a
        // remainder.
        Assert.Equal(0, slot % (1 << AtlasPage.Levels));
    }

    [Fact]
    public void The_gutter_repeats_the_edge_pixels_as_clamping_would_and_levels_are_2x2_means()
    {
        // a 2 x 1 picture: red on the left, blue on the right
        byte[] px = [255, 0, 0, 255, 0, 0, 255, 128];
        int sw = AtlasPage.Slot(2), sh = AtlasPage.Slot(1);
        var slot = AtlasPage.Extrude(px, 2, 1, sw, sh);
        // Pixels lie row by row, four bytes each, so the pixel at x, y starts at byte (y * sw + x)
        // * 4.
        byte[] At(int x, int y) => slot.AsSpan((y * sw + x) * 4, 4).ToArray();
        int g = AtlasPage.Gutter;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(0, 0));          // corner: the first pixel
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(g, g));          // the picture itself
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, At(g + 1, g));
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, At(sw - 1, sh - 1)); // far corner: the last pixel
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(g, sh - 1));      // below: the column's pixel

        // Four pixels become one, each channel averaged by itself and rounded to the nearest: red
        // (0+4+8+8)/4 = 5, blue 81/4 = 20.25 gives 20, alpha 510/4 = 127.5 gives 128.
        var half = AtlasPage.Halve([0, 10, 20, 255, 4, 10, 20, 255, 8, 10, 20, 0, 8, 10, 21, 0], 2, 2);
        Assert.Equal(new byte[] { 5, 10, 20, 128 }, half);
    }
}

/// <summary>The atlas changes how pictures reach the graphics card, not what is drawn: the first
/// frame of the game drawn with it and with every picture from a texture of its own.</summary>
[Collection(WindowSmokeTests.OnTheDisplay)]
public class TextureAtlasWindowTests
{
    private static (SKBitmap Shot, JsonElement Report) FirstFrame(bool atlas)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pedalora-atlas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png"), report = Path.Combine(dir, "report.json");
            var (code, _, err) = WindowSmokeTests.RunProgram(
                ["--size", "1280x720", "--frames", "3", "--seed", "3", "--data-dir", dir, "--capture", shot + "@0", "--report", report],
                psi => psi.Environment["PEDALORA_TEXTURE_ATLAS"] = atlas ? "1" : "0");
            Assert.True(code == 0, $"exit {code}: {err}");
            // Both results must be in memory before the folder is deleted below. Clone detaches
            // the element from its JsonDocument; the caller disposes the bitmap.
            return (SKBitmap.Decode(File.ReadAllBytes(shot)), JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_atlas_draws_the_same_picture_with_far_fewer_texture_switches()
    {
        WindowSmokeTests.SkipWithoutDisplay();
        var (with, withReport) = FirstFrame(atlas: true);
        var (without, withoutReport) = FirstFrame(atlas: false);
        using (with)
        using (without)
        {
            Assert.Equal((without.Width, without.Height), (with.Width, with.Height));
            long total = (long)with.Width * with.Height, apart = 0;
            double sum = 0;
            for (int y = 0; y < with.Height; y++)
                for (int x = 0; x < with.Width; x++)
                {
                    SKColor a = with.GetPixel(x, y), b = without.GetPixel(x, y);
                    // The largest difference among red, green and blue; alpha is left out. Colours
                    // (10, 20, 30) and (12, 50, 30) differ by 30 and count as apart.
                    int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                    sum += d;
                    if (d > 26) apart++;
                }
            // only the edges of shrunken pictures differ, their smaller levels made from the page
            Assert.True(apart < total / 500, $"{apart} of {total} pixels differ by more than a tenth");
            Assert.True(sum / total < 0.5, $"mean difference {sum / total:0.000} of 255");
        }
        int switchesWith = withReport.GetProperty("textureSwitchesP50").GetInt32();
        int switchesWithout = withoutReport.GetProperty("textureSwitchesP50").GetInt32();
        Assert.True(withReport.GetProperty("atlasPages").GetInt32() >= 1);
        // The atlas must cut the switches to less than a third: 10 with it need at least 31
        // without.
        Assert.True(switchesWith * 3 < switchesWithout, $"{switchesWith} texture switches with the atlas, {switchesWithout} without");
    }
}
