using System.Globalization;
using Pedalora.Engine.Core;

namespace Pedalora.Game.Flow.Core;

/// <summary>The random draws of one run, all from the run's seed: one stream per consumer, so what one
/// of them draws never depends on when or how often another drew. The streams that shape the ride
/// (the ground and what stands on it) make a run, with the presses, a pure function of its seed; the
/// cosmetic streams (grass, scenery, sky) come from the same seed, so a replay mostly looks the same,
/// but no cosmetic draw can change the ride (the clouds have a source of their own). The session's own random source (seeded with
/// --seed) is only used to draw each run's seed.</summary>
public sealed class RunRandom
{
    private readonly Runtime _runtime;

    // stream numbers: fixed, so a seed means the same ride in every version that keeps them
    private const int GroundStream = 1, ShapeStream = 2, CoinStream = 3;
    private const int GrassStream = 11, SceneryStream = 12, SkyStream = 14;

    private RunRandom(Runtime runtime)
    {
        _runtime = runtime;
        Reseed(DrawSeed());
        ReseedBackdrop();
    }

    public static RunRandom Of(Runtime rt) => rt.GetSystem(static r => new RunRandom(r));
    public static RunRandom Current => Of(Runtime.Current);

    /// <summary>The seed the streams were last started from.</summary>
    public ulong Seed { get; private set; }

    // ---- the ride ----

    /// <summary>The path generator: bridge and stone distances, slope choice, bridge, stone and post picks.</summary>
    public IRandomSource Ground { get; set; } = null!;
    /// <summary>The shape of each ground piece.</summary>
    public IRandomSource Shape { get; set; } = null!;
    /// <summary>Which markers get a coin.</summary>
    public IRandomSource Coins { get; set; } = null!;

    // ---- cosmetic ----

    public IRandomSource Grass { get; set; } = null!;
    public IRandomSource Scenery { get; set; } = null!;
    public IRandomSource Sky { get; set; } = null!;

    /// <summary>Starts the ground's streams (ride and grass) afresh from <paramref name="seed"/>.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        Ground = new RandomStream(seed, GroundStream);
        Shape = new RandomStream(seed, ShapeStream);
        Coins = new RandomStream(seed, CoinStream);
        Grass = new RandomStream(seed, GrassStream);
    }

    /// <summary>Starts the backdrop's streams (scenery, sky) afresh from the seed, when the
    /// backdrop itself starts afresh (a restart, a replay). The first run goes on with the menu's
    /// backdrop and its streams.</summary>
    public void ReseedBackdrop()
    {
        Scenery = new RandomStream(Seed, SceneryStream);
        Sky = new RandomStream(Seed, SkyStream);
    }

    /// <summary>Every consumer draws from one source, in the order the code reads (tests that feed
    /// chosen values).</summary>
    public void UseOneSource(IRandomSource source)
    {
        Ground = Shape = Coins = Grass = Scenery = Sky = source;
    }

    /// <summary>A fresh 64-bit seed from the session's random source (four draws of 16 bits).</summary>
    public ulong DrawSeed()
    {
        ulong seed = 0;
        for (int i = 0; i < 4; i++)
        {
            uint part = (uint)(_runtime.Random.Next() * 65536f) & 0xFFFF;
            seed = (seed << 16) | part;
        }
        return seed;
    }

    /// <summary>A seed as its 16 hexadecimal digits (the replay file's form).</summary>
    public static string Format(ulong seed) => seed.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Draws a uniform float in [0, 1) from a stream.</summary>
    public static float Value(IRandomSource source) => source.Next();

    /// <summary>floor(r * count), never beyond the last index (as <see cref="GameRandom.Index"/>).</summary>
    public static int Index(IRandomSource source, int count)
    {
        int i = (int)MathF.Floor(source.Next() * count);
        return i >= count ? count - 1 : i < 0 ? 0 : i;
    }
}
