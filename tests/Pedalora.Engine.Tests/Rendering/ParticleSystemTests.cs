/*
 * Tests the particle system's emission, lifetimes, motion, seeding, pausing and allocation. Most
 * tests get an emitter from Burster, adjust its settings before the first frame, run frames of
 * known length and compare the particle count or the first particle with hand-worked values. The
 * first frame gives birth to the particles of a burst at time 0, and they age from the next one
 * on. Burst times and lifetimes that matter often fall between frame ends, so rounding in the
 * summed time cannot change a result.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Tests.Core;

namespace Pedalora.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Dt = 0.1f;

    private static void Frames(Runtime rt, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// <summary>A one-shot emitter with bursts only and fixed lifetimes.</summary>
    private static ParticleSystem Burster(float lifetime = 1f, bool loop = false, float duration = 1f, params ParticleBurst[] bursts)
    {
        // The continuous rate is zeroed so that counts come from the bursts alone. Settings are
        // made after the component is added but before any frame runs, so they hold from the first
        // emission.
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.Loop = loop;
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        ps.Bursts.AddRange(bursts);
        return ps;
    }

    [Fact]
    public void Bursts_fire_at_their_times_once_per_cycle()
    {
        using var rt = new Runtime();
        // The bursts are listed out of time order on purpose of the check: the one at 0 must still
        // fire first. Five frames reach 0.5 s, short of 0.55, and the sixth passes it, taking the
        // count from 5 to 8.
        var ps = Burster(10f, loop: false, duration: 1f, new ParticleBurst(0.55f, 3), new ParticleBurst(0f, 5));
        rt.Frame(Dt);
        Assert.Equal(5, ps.ParticleCount);
        Frames(rt, 4);
        Assert.Equal(5, ps.ParticleCount);
        Frames(rt, 1);
        Assert.Equal(8, ps.ParticleCount);
        Frames(rt, 10);
        Assert.Equal(8, ps.ParticleCount);
        // After 1.6 s the 1 s cycle is over and emission has ended, but the particles live 10 s,
        // so the system still counts as playing.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Looping_bursts_fire_again_each_cycle()
    {
        using var rt = new Runtime();
        var ps = Burster(100f, loop: true, duration: 0.5f, new ParticleBurst(0f, 2));
        // Three cycles of two particles make six; the lifetime of 100 s keeps deaths out of the
        // count.
        Frames(rt, 12); // 1.2 s: cycles starting at 0, 0.5 and 1.0
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_playing_ends_with_the_last()
    {
        using var rt = new Runtime();
        var ps = Burster(0.55f, loop: false, duration: 0.1f, new ParticleBurst(0f, 4));
        rt.Frame(Dt);
        Assert.Equal(4, ps.ParticleCount);
        Frames(rt, 5); // aged 0.5
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Particles[0].Age, 4);
        // This frame takes the age from 0.5 to 0.6, past the lifetime of 0.55. Emission ended long
        // before, so the last death also ends playing.
        Frames(rt, 1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Lifetimes_drawn_from_a_range_stay_inside_it()
    {
        using var rt = new Runtime();
        var ps = Burster(0f, loop: false, duration: 0.1f, new ParticleBurst(0f, 50));
        // Replaces the zero lifetime given to Burster before anything is emitted.
        ps.StartLifetime = new ParticleRange(0.3f, 0.8f);
        rt.Frame(0.01f);
        var lives = ps.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lives, l => Assert.InRange(l, 0.3f, 0.8f));
        // The range is 0.5 wide, so a spread above 0.2 among 50 particles shows that the values
        // really vary.
        Assert.True(lives.Max() - lives.Min() > 0.2f);
        Frames(rt, 5, 0.1f); // 0.51 s: about 40% have died
        Assert.InRange(ps.ParticleCount, 1, 49);
        // Eight frames of 0.1 s after birth reach 0.8 s, the longest lifetime possible, so none
        // may be left.
        Frames(rt, 3, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Continuous_rate_emits_per_second_and_stop_lets_the_living_finish()
    {
        using var rt = new Runtime();
        var ps = new GameObject("trail").AddComponent<ParticleSystem>();
        ps.RateOverTime = 20f;
        ps.StartLifetime = 0.5f;
        Frames(rt, 10); // 1 s at 20/s, each living 0.5 s
        // In the steady state births balance deaths at 20 * 0.5 = 10 particles, with one either
        // way for frame timing.
        Assert.InRange(ps.ParticleCount, 9, 11);
        ps.Stop();
        Assert.True(ps.IsPlaying);
        Frames(rt, 2);
        // With no births for 0.2 s, those born in the last 0.3 s before the stop remain, about 20
        // * 0.3 = 6.
        Assert.InRange(ps.ParticleCount, 3, 7);
        Frames(rt, 4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        Frames(rt, 3);
        Assert.True(ps.ParticleCount > 0);
        // Clear removes the living particles but does not stop emission, unlike Stop, which does
        // the reverse.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // still emitting
    }

    [Fact]
    public void Buffer_never_grows_past_max_particles()
    {
        using var rt = new Runtime();
        // The 0.1 s cycle repeats the burst of 30, so the second one already asks for 60 in all.
        // The cap of 40 is not a multiple of 30, so reaching it exactly means a burst is not
        // simply dropped when it does not fit whole.
        var ps = Burster(10f, true, 0.1f, new ParticleBurst(0f, 30));
        ps.MaxParticles = 40;
        Frames(rt, 5);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void World_particles_stay_where_emitted_local_ones_follow_the_emitter(ParticleSimulationSpace space, float expectedX)
    {
        using var rt = new Runtime();
        var ps = Burster(10f, false, 0.1f, new ParticleBurst(0f, 1));
        // Without a speed of its own, the particle's x can change only through the emitter's move
        // to 5.
        ps.StartSpeed = 0f;
        ps.SimulationSpace = space;
        rt.Frame(Dt);
        ps.Transform.Position = new Vector3(5, 0, 0);
        rt.Frame(Dt);
        Assert.Equal(expectedX, ps.Particles[0].Position.X, 4);
    }

    [Fact]
    public void Motion_gravity_size_and_colour_follow_the_settings()
    {
        using var rt = new Runtime();
        var ps = Burster(1f, false, 0.1f, new ParticleBurst(0f, 1));
        ps.Transform.Position = new Vector3(1, 2, 0);
        ps.StartSpeed = 2f;
        ps.Direction = 0f;
        ps.SpreadAngle = 0f;
        ps.Gravity = new Vector2(0, -10);
        ps.StartSize = 0.4f;
        ps.SizeOverLifeStart = 1f;
        ps.SizeOverLifeEnd = 0f;
        ps.StartColor = Color.White;
        ps.EndColor = new Color(1, 0, 0, 0);
        ps.RotationSpeed = 90f;
        // A very short frame gives birth to the particle, so the five frames after it bring it to
        // half of its 1 s life.
        rt.Frame(0.01f); // born at (1, 2)
        Frames(rt, 5); // 0.5 s
        var p = ps.Particles[0];
        // Direction 0 points along +x: 1 + 2 * 0.5 = 2.
        Assert.Equal(2f, p.Position.X, 3);
        // The exact fall is 0.5 * 10 * 0.25 = 1.25; the factor 0.9 leaves room for the error of
        // stepping in 0.1 s frames.
        Assert.True(p.Position.Y < 2f - 0.5f * 10f * 0.25f * 0.9f); // fell roughly g t^2 / 2
        // At half life the size factor is midway from 1 to 0, so 0.4 becomes 0.2. Green and alpha
        // fade from 1 to 0 likewise, and the rotation is 90 * 0.5 = 45 degrees.
        Assert.Equal(0.2f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.G, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(45f, p.Rotation, 1);
    }

    [Fact]
    public void Effects_never_draw_from_the_game_random_source()
    {
        using var rt = new Runtime();
        // Stands in for the game's random source and counts its draws. The spread and the size
        // range below need random values, so a count of zero shows that they come from elsewhere.
        var seq = new SequenceRandom(0.5f);
        rt.Random = seq;
        var ps = Burster(1f, true, 0.2f, new ParticleBurst(0f, 10));
        ps.SpreadAngle = 360f;
        ps.StartSize = new ParticleRange(0.1f, 0.3f);
        Frames(rt, 10);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(0, seq.Draws);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        using var rt = new Runtime();
        ParticleSystem Make()
        {
            var ps = Burster(1f, false, 0.1f, new ParticleBurst(0f, 20));
            // Set before the first frame, so both systems draw the same sequence from their first
            // particle on, though they run side by side in one runtime.
            ps.Seed = 42;
            ps.SpreadAngle = 360f;
            ps.StartSpeed = new ParticleRange(1f, 3f);
            return ps;
        }
        var a = Make();
        var b = Make();
        Frames(rt, 3);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void At_time_scale_zero_only_unscaled_systems_run(bool unscaled, int expected)
    {
        using var rt = new Runtime();
        rt.Time.TimeScale = 0f;
        // The burst waits at 0.05 s, because one at time 0 would not tell a halted clock from a
        // running one. Two frames give 0.2 s of real time but no scaled time.
        var ps = Burster(1f, false, 0.1f, new ParticleBurst(0.05f, 5));
        ps.UseUnscaledTime = unscaled;
        Frames(rt, 2);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Deactivating_hides_the_particles_and_reactivating_plays_again()
    {
        using var rt = new Runtime();
        var ps = Burster(10f, false, 0.1f, new ParticleBurst(0f, 3));
        Frames(rt, 3);
        Assert.Equal(3, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // The count drops at once, without waiting for a frame, and the frame system no longer
        // holds the emitter either.
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, ParticleFrameSystem.For(rt).Count);
        ps.GameObject.SetActive(true);
        rt.Frame(Dt);
        // The burst at time 0 fires again from the start; three rather than six shows that the old
        // particles did not return.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Running_allocates_nothing_in_steady_state()
    {
        using var rt = new Runtime();
        var ps = Burster(0.3f, true, 0.25f, new ParticleBurst(0f, 8), new ParticleBurst(0.1f, 4));
        ps.RateOverTime = 30f;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Gravity = new Vector2(0, -3);
        var system = ParticleFrameSystem.For(rt);
        // Warm-up frames, so that allocations made on first use fall outside the measurement.
        Frames(rt, 3);
        var allocations = ThreadAllocations.Start();
        for (int i = 0; i < 300; i++)
        {
            ps.Transform.LocalPosition = new Vector3(i * 0.01f, 0, 0);
            // Called directly instead of through rt.Frame, so that only the particle work is
            // measured and not the rest of a frame.
            system.OnFrame();
        }
        Assert.Equal(0, allocations.Bytes);
        // Guards against an empty result: a system with no particles would also allocate nothing.
        Assert.True(ps.ParticleCount > 0);
    }
}
