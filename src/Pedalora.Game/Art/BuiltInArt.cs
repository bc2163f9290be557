/*
 * Keeps the game's shared scenery, effects and icons as SVG text and enters each piece in an
 * ArtLibrary under the name that sprites are asked for by. Nothing is drawn here: RegisterAll
 * passes the strings on, the library reads the data-* settings from each root tag, and pixels are
 * made later, once a sprite has been requested. Pivot, wrap mode and world or screen sizing
 * therefore travel inside the SVG text, and a piece that sets none gets the ArtSource defaults.
 * The flag's frames differ only in their cloth outline, so one template method builds them when
 * the class is initialised.
 */
namespace Pedalora.Game.Art;

/// <summary>Shared art in the house style (docs/art.md): scenery, pick-ups, effects and icons.
/// World art: 100 SVG pixels = 1 metre. Outlines #2B2D42 at about 6% of the shape's size; sky
/// pieces (clouds, far hills) have none so they sit back.</summary>
public static class BuiltInArt
{
    /// <summary>
    /// Runs in the ArtLibrary constructor before the embedded .svg files are registered, and that
    /// order is what lets a file replace a piece of the same name. Calling it again later puts
    /// these versions back and drops their built sprites from the cache, so the next Get builds new
    /// ones. Names are compared ordinally, so "Ball" would not find "ball". Registering does not
    /// check that an SVG can be drawn; one that cannot be measured shows up in Get, as a logged
    /// error and a placeholder.
    /// </summary>
    public static void RegisterAll(ArtLibrary lib)
    {
        // No data-* settings, so this is world art with a centred pivot. Its size holds at any
        // raster scale: on a 720-pixel-high window the world scale is 720 / 1080 = 0.667, rounded
        // to 0.75, so 70 SVG pixels become 52.5, rounded up to 53. Pixels per unit is then 100 *
        // 53 / 70 = 75.7, and 53 / 75.7 is still 0.7 m.
        lib.RegisterSvg("ball", Ball);
        lib.RegisterSvg("coin", Coin);
        lib.RegisterSvg("cloud", Cloud);
        lib.RegisterSvg("cloud-small", CloudSmall);
        // The pivot is a fraction of the image height measured from the bottom: 0.02 * 260 = 5.2
        // pixels up, or y = 254.8 in SVG terms, where the trunk path ends at 255. Changing the
        // image height or moving the trunk means working the pivot out again, or the tree floats
        // or sinks.
        lib.RegisterSvg("tree", Tree);
        // The pivot lies 0.06 * 84 = 5 pixels above the image's bottom edge, at about y = 79. That
        // is just below the green body, which ends at 78, so the last 3 pixels of the dark outline
        // (down to 82) go below the ground line.
        lib.RegisterSvg("bush", Bush);
        lib.RegisterSvg("sign", Sign);
        // Both ridges start and end at the same height (150 for the back one, 210 for the front
        // one), so copies placed 10.24 m apart join without a step. Keep the two ends of each path
        // equal when reshaping it. There is no data-wrap, so the texture itself stays on Clamp.
        lib.RegisterSvg("far-hills", FarHills);
        // Repeats as a texture, so a stone cut by one edge needs its other half on the opposite
        // edge: the ellipses at x = 0 and x = 256 are such a pair, as are those at y = 0 and y =
        // 256. Move or resize both of a pair together, or a seam appears.
        lib.RegisterSvg("soil", Soil);
        // Blade tips reach y = 6 and the underside ends at y = 52 once the group's shift of 4 is
        // added, which leaves 6 empty rows above and 4 below. At the lowest world scale, 0.5, the
        // lower margin is still 2 pixels.
        lib.RegisterSvg("turf", Turf);
        // The gradient's radius is half the circle's box, 16 pixels, which is also the distance to
        // the image edge. Opacity therefore reaches zero right at the border and no hard rim
        // shows.
        lib.RegisterSvg("spark", Spark);
        // Hung from above: 0.92 * 36 = 33.1 pixels up from the bottom is y = 2.9, level with the
        // cloth's top edge at y = 3.
        lib.RegisterSvg("pennant", Pennant);
        lib.RegisterSvg("dust", Dust);
        // Gives "flag-0" to "flag-3", one name per array element, so adding a frame to FlagFrames
        // registers it too. Code that plays the wave has to use the same zero-based names.
        for (int i = 0; i < FlagFrames.Length; i++) lib.RegisterSvg($"flag-{i}", FlagFrames[i]);
        // data-kind="screen" makes this follow the screen scale and count one SVG pixel as one
        // canvas unit. At the starting scale of 1.5 it is drawn 96 pixels wide at 1.5 pixels per
        // unit, which gives 64 units; as world art it would be only 0.64 units wide.
        lib.RegisterSvg("icon-sound", IconSound);
        lib.RegisterSvg("icon-play", IconPlay);
    }

    /// <summary>A 0.7 m ball with a band, so its roll shows.</summary>
    public const string Ball = """
        <svg xmlns="http://www.w3.org/2000/svg" width="70" height="70" viewBox="0 0 70 70">
          <circle cx="35" cy="35" r="31" fill="#FFB703"/>
          <path d="M35 4 A31 31 0 0 1 35 66 A14 31 0 0 0 35 4 Z" fill="#FFFFFF"/>
          <path d="M35 4 A31 31 0 0 0 35 66 A14 31 0 0 1 35 4 Z" fill="#E63946"/>
          <path d="M13 49 A31 31 0 0 0 57 49 A27 20 0 0 1 13 49 Z" fill="#2B2D42" opacity="0.16"/>
          <ellipse cx="24" cy="21" rx="8" ry="5" fill="#FFFFFF" opacity="0.6" transform="rotate(-35 24 21)"/>
          <circle cx="35" cy="35" r="31" fill="none" stroke="#2B2D42" stroke-width="4.2"/>
        </svg>
        """;

    /// <summary>A 0.56 m coin.</summary>
    public const string Coin = """
        <svg xmlns="http://www.w3.org/2000/svg" width="56" height="56" viewBox="0 0 56 56">
          <circle cx="28" cy="28" r="25" fill="#FFB703" stroke="#2B2D42" stroke-width="3.4"/>
          <circle cx="28" cy="28" r="17.5" fill="#FFC93C" stroke="#E09600" stroke-width="3"/>
          <rect x="24.5" y="17" width="7" height="22" rx="3.5" fill="#E09600"/>
          <path d="M13.5 23 A15.5 15.5 0 0 1 23 12.5" fill="none" stroke="#FFFFFF" stroke-width="3.4" stroke-linecap="round" opacity="0.75"/>
        </svg>
        """;

    /// <summary>A 2.6 m cloud: white puffs over a pale shade.</summary>
    public const string Cloud = """
        <svg xmlns="http://www.w3.org/2000/svg" width="260" height="120" viewBox="0 0 260 120">
          <g fill="#DCEFFA">
            <circle cx="70" cy="72" r="36"/><circle cx="126" cy="58" r="46"/><circle cx="184" cy="72" r="34"/>
            <rect x="34" y="70" width="190" height="42" rx="21"/>
          </g>
          <g fill="#FFFFFF">
            <circle cx="70" cy="64" r="33"/><circle cx="126" cy="50" r="43"/><circle cx="184" cy="64" r="31"/>
            <rect x="38" y="62" width="182" height="38" rx="19"/>
          </g>
          <ellipse cx="112" cy="30" rx="16" ry="7" fill="#FFFFFF" opacity="0.9"/>
        </svg>
        """;

    /// <summary>
    /// A 1.6 m cloud with a centred pivot. The pale group is painted first and sits 6 pixels lower
    /// than the white one, so the white covers its top and a shaded rim stays visible underneath;
    /// swapping the groups would hide much of the white.
    /// </summary>
    public const string CloudSmall = """
        <svg xmlns="http://www.w3.org/2000/svg" width="160" height="80" viewBox="0 0 160 80">
          <g fill="#DCEFFA">
            <circle cx="52" cy="48" r="26"/><circle cx="98" cy="40" r="32"/>
            <rect x="24" y="46" width="114" height="28" rx="14"/>
          </g>
          <g fill="#FFFFFF">
            <circle cx="52" cy="42" r="24"/><circle cx="98" cy="34" r="30"/>
            <rect x="27" y="40" width="108" height="26" rx="13"/>
          </g>
        </svg>
        """;

    /// <summary>A 2.6 m tree; pivot at the foot of the trunk.</summary>
    public const string Tree = """
        <svg xmlns="http://www.w3.org/2000/svg" width="180" height="260" viewBox="0 0 180 260" data-pivot="0.5 0.02">
          <path d="M78 255 L82 150 L98 150 L102 255 Z" fill="#8B5A3C" stroke="#2B2D42" stroke-width="6" stroke-linejoin="round"/>
          <path d="M84 175 L92 160" stroke="#5E3B26" stroke-width="4" stroke-linecap="round"/>
          <g fill="#2B2D42">
            <circle cx="90" cy="70" r="60"/><circle cx="48" cy="118" r="43"/><circle cx="132" cy="118" r="43"/><circle cx="90" cy="132" r="44"/>
          </g>
          <g fill="#4E9A2F">
            <circle cx="90" cy="70" r="54"/><circle cx="48" cy="118" r="37"/><circle cx="132" cy="118" r="37"/><circle cx="90" cy="132" r="38"/>
          </g>
          <g fill="#6DBE45">
            <circle cx="86" cy="64" r="46"/><circle cx="48" cy="110" r="29"/><circle cx="128" cy="108" r="30"/><circle cx="90" cy="118" r="30"/>
          </g>
          <ellipse cx="70" cy="44" rx="16" ry="9" fill="#FFFFFF" opacity="0.28" transform="rotate(-25 70 44)"/>
        </svg>
        """;

    /// <summary>A 1.5 m bush; pivot at its base.</summary>
    public const string Bush = """
        <svg xmlns="http://www.w3.org/2000/svg" width="150" height="84" viewBox="0 0 150 84" data-pivot="0.5 0.06">
          <g fill="#2B2D42">
            <circle cx="40" cy="50" r="32"/><circle cx="78" cy="38" r="36"/><circle cx="114" cy="52" r="30"/>
            <rect x="10" y="48" width="132" height="34" rx="17"/>
          </g>
          <g fill="#4E9A2F">
            <circle cx="40" cy="50" r="27"/><circle cx="78" cy="38" r="31"/><circle cx="114" cy="52" r="25"/>
            <rect x="14" y="50" width="124" height="28" rx="14"/>
          </g>
          <g fill="#6DBE45">
            <circle cx="40" cy="46" r="20"/><circle cx="76" cy="34" r="24"/><circle cx="112" cy="48" r="18"/>
          </g>
          <ellipse cx="66" cy="22" rx="10" ry="5" fill="#FFFFFF" opacity="0.3" transform="rotate(-20 66 22)"/>
        </svg>
        """;

    /// <summary>A 1.4 m wooden sign board on a post (text goes on it as a world text); pivot at the foot.</summary>
    public const string Sign = """
        <svg xmlns="http://www.w3.org/2000/svg" width="140" height="150" viewBox="0 0 140 150" data-pivot="0.5 0.02">
          <rect x="62" y="60" width="16" height="88" rx="4" fill="#8B5A3C" stroke="#2B2D42" stroke-width="5"/>
          <rect x="8" y="8" width="124" height="70" rx="12" fill="#A8744F" stroke="#2B2D42" stroke-width="6"/>
          <rect x="16" y="16" width="108" height="54" rx="8" fill="#B9855D"/>
          <path d="M22 30 H60 M76 52 H116" stroke="#8B5A3C" stroke-width="3" stroke-linecap="round" opacity="0.5"/>
        </svg>
        """;

    /// <summary>Far hills, 10.24 m wide and 4 m high, repeating left to right; pivot at the bottom.</summary>
    public const string FarHills = """
        <svg xmlns="http://www.w3.org/2000/svg" width="1024" height="400" viewBox="0 0 1024 400" data-pivot="0.5 0">
          <path d="M0 150 C 90 90, 170 70, 256 110 C 340 150, 400 60, 512 70 C 620 80, 680 160, 768 130 C 850 100, 930 110, 1024 150 L1024 400 L0 400 Z" fill="#A8D5BA"/>
          <path d="M0 210 C 80 180, 160 150, 240 175 C 330 205, 410 150, 520 160 C 640 170, 700 220, 800 200 C 880 185, 950 190, 1024 210 L1024 400 L0 400 Z" fill="#7FBF9A"/>
        </svg>
        """;

    /// <summary>Soil, 2.56 m square, repeating in both directions (texture for ground meshes).</summary>
    public const string Soil = """
        <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256" data-wrap="repeat">
          <rect width="256" height="256" fill="#8B5A3C"/>
          <g fill="#5E3B26" opacity="0.55">
            <ellipse cx="40" cy="50" rx="14" ry="8"/><ellipse cx="170" cy="30" rx="10" ry="6"/>
            <ellipse cx="110" cy="120" rx="18" ry="9"/><ellipse cx="220" cy="150" rx="12" ry="7"/>
            <ellipse cx="60" cy="200" rx="11" ry="6"/><ellipse cx="150" cy="230" rx="15" ry="8"/>
            <ellipse cx="0" cy="140" rx="9" ry="5"/><ellipse cx="256" cy="140" rx="9" ry="5"/>
            <ellipse cx="200" cy="0" rx="12" ry="6"/><ellipse cx="200" cy="256" rx="12" ry="6"/>
          </g>
          <g fill="#A46E4C" opacity="0.7">
            <circle cx="90" cy="40" r="4"/><circle cx="200" cy="90" r="3"/><circle cx="30" cy="120" r="3"/>
            <circle cx="170" cy="180" r="4"/><circle cx="100" cy="250" r="3"/><circle cx="240" cy="220" r="3"/>
          </g>
        </svg>
        """;

    /// <summary>The grass band along a ground edge, a 1.28 m strip repeating along its length:
    /// blades on top, a dark underside. Transparent rows at the top and bottom keep the repeat from
    /// bleeding one edge into the other; the visible band is 0.48 m of the 0.56 m.</summary>
    public const string Turf = """
        <svg xmlns="http://www.w3.org/2000/svg" width="128" height="56" viewBox="0 0 128 56" data-wrap="repeat">
          <g transform="translate(0 4)">
            <rect x="0" y="14" width="128" height="34" fill="#4E9A2F"/>
            <rect x="0" y="10" width="128" height="26" fill="#6DBE45"/>
            <path d="M0 12 L6 3 L12 12 L20 5 L26 12 L34 2 L40 12 L48 6 L54 12 L62 3 L68 12 L76 5 L82 12 L90 2 L96 12 L104 6 L110 12 L118 3 L124 12 L128 8 L128 14 L0 14 Z" fill="#6DBE45"/>
            <rect x="0" y="15" width="128" height="4" fill="#8AD35E" opacity="0.7"/>
            <rect x="0" y="40" width="128" height="8" fill="#2B2D42" opacity="0.35"/>
          </g>
        </svg>
        """;

    /// <summary>A small white pennant hanging from a line (tint it); pivot at the top.</summary>
    public const string Pennant = """
        <svg xmlns="http://www.w3.org/2000/svg" width="30" height="36" viewBox="0 0 30 36" data-pivot="0.5 0.92">
          <path d="M3 3 H27 L15 33 Z" fill="#FFFFFF" stroke="#2B2D42" stroke-width="2.6" stroke-linejoin="round"/>
          <path d="M8 7 H14" stroke="#FFFFFF" stroke-width="2" stroke-linecap="round" opacity="0.6"/>
        </svg>
        """;

    /// <summary>A soft round glow for particles.</summary>
    public const string Spark = """
        <svg xmlns="http://www.w3.org/2000/svg" width="32" height="32" viewBox="0 0 32 32">
          <defs><radialGradient id="g" cx="50%" cy="50%" r="50%">
            <stop offset="0%" stop-color="#FFFFFF" stop-opacity="1"/>
            <stop offset="45%" stop-color="#FFFFFF" stop-opacity="0.8"/>
            <stop offset="100%" stop-color="#FFFFFF" stop-opacity="0"/>
          </radialGradient></defs>
          <circle cx="16" cy="16" r="16" fill="url(#g)"/>
        </svg>
        """;

    /// <summary>A puff of dust for landings and skids.</summary>
    public const string Dust = """
        <svg xmlns="http://www.w3.org/2000/svg" width="48" height="48" viewBox="0 0 48 48">
          <circle cx="24" cy="24" r="20" fill="#E9DCC9" stroke="#C8B49A" stroke-width="3"/>
          <circle cx="18" cy="18" r="6" fill="#FFFFFF" opacity="0.5"/>
        </svg>
        """;

    /// <summary>A pennant on a pole, four frames of a wave; pivot at the foot of the pole.</summary>
    public static readonly string[] FlagFrames =
    {
        Flag("M20 12 C 40 4, 56 20, 76 12 L76 44 C 56 52, 40 36, 20 44 Z"),
        Flag("M20 12 C 40 18, 56 6, 76 14 L76 46 C 56 38, 40 50, 20 44 Z"),
        Flag("M20 12 C 40 20, 56 20, 76 18 L76 48 C 56 50, 40 52, 20 44 Z"),
        Flag("M20 12 C 40 8, 56 10, 76 20 L76 50 C 56 42, 40 40, 20 44 Z"),
    };

    /// <summary>
    /// Fills one frame's cloth outline into a drawing that is otherwise fixed, so the pole and
    /// pivot stay still while the wave plays. Each outline passed in runs from (20, 12) to (20,
    /// 44), which holds the cloth's pole side in place, and the pole is painted afterwards to cover
    /// that edge. The pivot, 0.16 * 84 = 13.4 across and 2.8 up, falls inside the pole near its
    /// foot. The text goes into a quoted attribute unescaped, so it must hold path data only, and a
    /// literal brace in this template would be read as an interpolation.
    /// </summary>
    private static string Flag(string cloth) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="84" height="140" viewBox="0 0 84 140" data-pivot="0.16 0.02">
          <path d="{cloth}" fill="#E63946" stroke="#2B2D42" stroke-width="4.5" stroke-linejoin="round"/>
          <path d="M26 20 C 40 16, 50 24, 66 20" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" opacity="0.45"/>
          <rect x="10" y="6" width="9" height="132" rx="4.5" fill="#C9D6DF" stroke="#2B2D42" stroke-width="4"/>
          <circle cx="14.5" cy="7" r="6" fill="#FFB703" stroke="#2B2D42" stroke-width="3.5"/>
        </svg>
        """;

    /// <summary>Screen icon: a speaker with sound waves (64 units).</summary>
    public const string IconSound = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64" data-kind="screen">
          <path d="M10 24 H22 L36 12 V52 L22 40 H10 Z" fill="#FFFFFF" stroke="#1D3557" stroke-width="4" stroke-linejoin="round"/>
          <path d="M44 22 C 49 27, 49 37, 44 42" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round"/>
          <path d="M50 15 C 59 24, 59 40, 50 49" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round"/>
        </svg>
        """;

    /// <summary>Screen icon: a play triangle (64 units).</summary>
    public const string IconPlay = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64" data-kind="screen">
          <path d="M20 12 L52 32 L20 52 Z" fill="#FFFFFF" stroke="#1D3557" stroke-width="4" stroke-linejoin="round"/>
        </svg>
        """;
}
