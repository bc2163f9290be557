using System.Numerics;
using Pedalora.Game.Art;
using Pedalora.Platform;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The picture the window shows the moment it opens, while the scene, the fonts, the sound
/// and the art load behind it (about a second and a half on a software renderer): the sky and the
/// ground of the menu with the game's name where the menu's title comes to stand, so the first frame of
/// the game follows on from it. It needs one small font atlas of the name's letters and nothing else.</summary>
internal static unsafe class TitleCard
{
    public const string Name = "Pedalora";
    /// <summary>The menu's layout, in its 1280x720 reference units: the title's centre and size, and the
    /// height of the ground band along the bottom.</summary>
    private const float RefWidth = 1280f, RefHeight = 720f, TitleCentreY = 92f, TitleSize = 104f, GroundTop = 540f;

    /// <summary>Draws the card and shows it. Width and height are the window's drawing size in pixels.</summary>
    public static void Show(int width, int height)
    {
        // the menu's screen layer fits its reference into the window and stands at the top centre
        float scale = MathF.Min(width / RefWidth, height / RefHeight);
        float groundY = height - (RefHeight - GroundTop) * (height / RefHeight);
        int size = Math.Max(12, (int)MathF.Round(TitleSize * scale));

        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.ClearBackground(Draw2D.ToRaylib(Palette.Sky));
        Raylib.DrawRectangle(0, (int)groundY, width, height - (int)groundY, Draw2D.ToRaylib(Palette.Soil));
        int turf = Math.Max(2, (int)(22 * scale));
        Raylib.DrawRectangle(0, (int)groundY, width, turf, Draw2D.ToRaylib(Palette.Turf));
        Raylib.DrawRectangle(0, (int)groundY - Math.Max(1, (int)(3 * scale)), width, Math.Max(1, (int)(3 * scale)), Draw2D.ToRaylib(Palette.Outline));

        var font = LoadTitleFont(size, out bool owned);
        float spacing = owned ? 0f : size / 10f;
        var extent = Raylib.MeasureTextEx(font, Name, size, spacing);
        var at = new Vector2((width - extent.X) / 2f, TitleCentreY * scale - extent.Y / 2f);
        var outline = Draw2D.ToRaylib(Palette.TextOutline);
        float o = MathF.Max(1f, 6f * scale * size / TitleSize);
        Raylib.DrawTextEx(font, Name, at + new Vector2(0, o), size, spacing, outline); // the shadow
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            Raylib.DrawTextEx(font, Name, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, outline);
        }
        Raylib.DrawTextEx(font, Name, at, size, spacing, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        if (owned) Raylib.UnloadFont(font);
    }

    /// <summary>The game's bold face at the title's size, with only the name's letters (a few
    /// milliseconds), or raylib's own font when no font file is found.</summary>
    private static Font LoadTitleFont(int size, out bool owned)
    {
        owned = false;
        var path = FontLocator.Find(bold: true) ?? FontLocator.Find(bold: false);
        if (path == null) return Raylib.GetFontDefault();
        var codepoints = Name.Distinct().Select(c => (int)c).ToArray();
        Font font;
        var file = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (int* cp = codepoints)
        fixed (byte* p = file)
            font = Raylib.LoadFontEx((sbyte*)p, size, cp, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned = true;
        return font;
    }
}
