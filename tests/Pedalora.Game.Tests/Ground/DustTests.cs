/*
 * Tests two sources of dust: BikeDustController, which leaves puffs behind a rolling wheel, and
 * DustEmitter, which raises them where the rider's body lands. The wheel tests place the wheel
 * with WheelRig.At and run one physics step by hand, so each position is seen exactly once. The
 * landing tests mostly pass a hand-made Collision2D to the emitter, and one lets a body really
 * fall. Puffs become children of the ground, which is how the tests find and count them. Each test
 * creates its GroundFixture before any game object.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Game.Rider;
using Pedalora.Game.Rider.Dust;

namespace Pedalora.Game.Tests.Ground;

public class DustTests
{
    /// <summary>Two level ground pieces (x −10..10 and 10..30) and a wheel the test moves by hand:
    /// a cycle controller that never runs its own hooks, reached through a spawner.</summary>
    private sealed class WheelRig
    {
        public readonly BikeDustController Dust;
        public readonly Transform Wheel;
        public readonly GameObject Left, Right;

        public WheelRig(GroundFixture f)
        {
            Left = Ground("left", -10f);
            Right = Ground("right", 10f);
            var cycleObject = new GameObject("cycle");
            var cycle = cycleObject.AddComponent<CycleController>();
            cycle.Enabled = false;
            var wheel = new GameObject("wheel", cycleObject.Transform);
            var body = wheel.AddComponent<Rigidbody2D>();
            // Kinematic, so that gravity does not move the wheel away from where a test has put
            // it.
            body.BodyType = RigidbodyType2D.Kinematic;
            cycle.mWheelCollider = wheel.AddComponent<CircleCollider2D>();
            cycle.mWheelCollider.Radius = 0.5f;
            cycle.mWheelRigidBody = body;
            Wheel = wheel.Transform;
            var spawner = new GameObject("spawner").AddComponent<CycleSpawnController>();
            spawner.mCycleController = cycle;
            Dust = new GameObject("dust").AddComponent<BikeDustController>();
            // The prefab adds nothing to its object, since only a puff's parent and position are
            // looked at.
            Dust.mBikeDustPrefab = new Template("puff", _ => { });
            Dust.mCycleSpawnController = spawner;
            // One frame lets the new components start before the tests call FixedUpdate
            // themselves.
            f.Rt.Frame(1f / 60f);
        }

        private static GameObject Ground(string name, float x)
        {
            var go = new GameObject(name) { Tag = "ground", Layer = Layers.Get("ground") };
            go.Transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<EdgeCollider2D>().SetPoints(new Vector2[] { new(0, 0), new(20, 0) });
            return go;
        }

        /// <summary>Puts the wheel at x (centre 0.5 + <paramref name="lift"/> above the ground) and runs one physics step.</summary>
        public void At(GroundFixture f, float x, float lift = 0f)
        {
            // The wheel's radius is 0.5, so with no lift its lowest point just touches the ground
            // at height 0.
            Wheel.Position = new Vector3(x, 0.5f + lift, 0);
            // The wheel was moved through its transform, and the physics world has to be told;
            // otherwise the ground check would still find it at its previous place.
            Physics2D.SyncTransforms();
            Dust.FixedUpdate();
        }

        /// <summary>
        /// World positions from both pieces in one sorted list, so the result does not depend on
        /// which piece holds a puff.
        /// </summary>
        public float[] Puffs() => Left.Transform.Children.Concat(Right.Transform.Children).Select(c => c.Position.X).OrderBy(x => x).ToArray();
    }

    [Fact]
    public void Moving_right_drops_a_puff_each_time_the_wheel_is_more_than_the_spacing_past_the_last()
    {
        using var f = new GroundFixture();
        var rig = new WheelRig(f);
        rig.Dust.mDustOffset = new Vector2(-0.3f, 0.05f);
        foreach (var x in new[] { 2f, 2.5f, 3f, 3.01f, 3.5f, 4.02f, 4.5f }) rig.At(f, x);
        // reference 2; 3 is exactly the spacing (no puff); 3.01 and 4.02 drop puffs
        Assert.Equal(new[] { 3.01f - 0.3f, 4.02f - 0.3f }, rig.Puffs(), new ToleranceComparer());
        // The offset moves only the puff. The reference keeps the wheel's own x, 4.02 and not
        // 3.72, so the spacing is measured between wheel positions.
        Assert.Equal(4.02f, rig.Dust.lastDustParticleXPosition);
        Assert.Equal(2, f.Log.Count("Render Dust"));
        var puff = rig.Left.Transform.Children[0];
        Assert.Equal(0.05f, puff.Position.Y, 4);
    }

    [Fact]
    public void Moving_left_or_standing_still_drops_nothing()
    {
        using var f = new GroundFixture();
        var rig = new WheelRig(f);
        // The first 5 only sets the reference. Rolling back to 0 does not pull it along, so ground
        // already covered gives no new dust.
        foreach (var x in new[] { 5f, 5f, 4f, 2f, 0f, 0f }) rig.At(f, x);
        Assert.Empty(rig.Puffs());
        Assert.Equal(5f, rig.Dust.lastDustParticleXPosition);
    }

    [Fact]
    public void In_the_air_nothing_is_dropped_and_the_reference_stays()
    {
        using var f = new GroundFixture();
        var rig = new WheelRig(f);
        rig.At(f, 1f, lift: 0.12f);                 // more than 0.1 above: no hit, no reference
        Assert.Equal(0f, rig.Dust.lastDustParticleXPosition);
        rig.At(f, 2f);
        // 5 is far past the reference of 2, but without contact it neither drops a puff nor moves
        // the reference.
        rig.At(f, 5f, lift: 0.2f);
        Assert.Equal(2f, rig.Dust.lastDustParticleXPosition);
        Assert.Empty(rig.Puffs());
        rig.At(f, 3.5f, lift: 0.05f);               // still touching within 0.1
        Assert.Single(rig.Puffs());
    }

    [Fact]
    public void After_a_reset_the_first_hit_is_the_new_reference()
    {
        using var f = new GroundFixture();
        var rig = new WheelRig(f);
        rig.At(f, 1f);
        rig.At(f, 2.5f);
        Assert.Single(rig.Puffs());
        rig.Dust.resetDustEmitter();
        Assert.Equal(0f, rig.Dust.lastDustParticleXPosition);
        // The first hit at -5 becomes the reference, so -4 is exactly the spacing away and drops
        // nothing, while -3.9 does. Were the 0 left by the reset taken as a real position, the
        // wheel would be to its left all along and no puff would come.
        rig.At(f, -5f);
        rig.At(f, -4f);
        Assert.Single(rig.Puffs());
        rig.At(f, -3.9f);
        Assert.Equal(2, rig.Puffs().Length);
    }

    [Fact]
    public void Puffs_stay_with_the_piece_they_were_dropped_on_and_go_with_it()
    {
        using var f = new GroundFixture();
        var rig = new WheelRig(f);
        // 8 sets the reference, 9.5 drops a puff on the left piece, and 11 and 12.5 drop theirs
        // beyond the border at 10.
        foreach (var x in new[] { 8f, 9.5f, 11f, 12.5f }) rig.At(f, x);
        Assert.Equal(1, rig.Left.Transform.ChildCount);
        Assert.Equal(2, rig.Right.Transform.ChildCount);
        var onLeft = rig.Left.Transform.Children[0].GameObject;
        GameObject.Destroy(rig.Left);
        // The destruction is carried out by the time this frame ends, and the children go with
        // their parent.
        f.Rt.Frame(1f / 60f);
        Assert.True(onLeft.IsDestroyed);
        Assert.Equal(2, rig.Right.Transform.ChildCount);
    }

    private static (DustEmitter emitter, Collider2D own) Emitter()
    {
        var ground = new GameObject("ground") { Tag = "ground" };
        // The ground stands away from the origin, so a mix-up of local and world positions would
        // show in the results.
        ground.Transform.Position = new Vector3(3, 0, 0);
        var own = ground.AddComponent<EdgeCollider2D>();
        var e = ground.AddComponent<DustEmitter>();
        e.mDustPrefab = new Template("landing", _ => { });
        return (e, own);
    }

    /// <summary>
    /// The part that hits is passed as the other collider and the ground as its own. With no points
    /// given, the collision has an empty contact list.
    /// </summary>
    private static Collision2D Touch(Collider2D own, string tag, params Vector2[] points)
    {
        var other = new GameObject("part") { Tag = tag }.AddComponent<CircleCollider2D>();
        return new Collision2D(other, own, points.Select(p => new ContactPoint2D(p, Vector2.UnitY)).ToArray());
    }

    [Fact]
    public void Landing_dust_rises_half_a_metre_above_the_first_contact_at_most_max_plus_one_times()
    {
        using var f = new GroundFixture();
        var (e, own) = Emitter();
        // Nine landings for six puffs. The second contact at (9, 9) is there to show that only the
        // first one is used.
        for (int i = 0; i < 9; i++) e.OnCollisionEnter2D(Touch(own, "character", new Vector2(4 + i, 0.2f), new Vector2(9, 9)));
        Assert.Equal(6, e.count);
        Assert.Equal(6, e.Transform.ChildCount);
        Assert.Equal(6, f.Log.Count("Emit Dust"));
        // 0.2 + 0.5 gives the height of 0.7, and x is the contact's own 4 in world terms, although
        // the ground stands at 3.
        Assert.Equal(new Vector3(4, 0.7f, 0), e.Transform.Children[0].Position);
    }

    [Fact]
    public void Only_rider_parts_with_contact_points_raise_dust()
    {
        using var f = new GroundFixture();
        var (e, own) = Emitter();
        e.OnCollisionEnter2D(Touch(own, "bike", new Vector2(1, 0)));
        e.OnCollisionEnter2D(Touch(own, "Untagged", new Vector2(1, 0)));
        // The tag is right but there is no contact point, so there is no place to put a puff.
        e.OnCollisionEnter2D(Touch(own, "character"));
        Assert.Equal(0, e.count);
        Assert.Equal(0, e.Transform.ChildCount);
    }

    [Fact]
    public void A_rider_part_landing_on_the_ground_raises_dust_through_the_physics_contact()
    {
        using var f = new GroundFixture();
        var (e, _) = Emitter();
        // The ground stands at x = 3, so the edge now runs from -2 to 8 and lies under the falling
        // part.
        e.GetComponent<EdgeCollider2D>()!.SetPoints(new Vector2[] { new(-5, 0), new(5, 0) });
        var part = new GameObject("head") { Tag = "character" };
        part.Transform.Position = new Vector3(3, 1.5f, 0);
        part.AddComponent<Rigidbody2D>();
        part.AddComponent<CircleCollider2D>().Radius = 0.2f;
        // The part's lowest point starts 1.3 above the ground and has 90 frames, 1.5 s, to land.
        // The loop ends at the first puff, before a bounce could raise another.
        for (int i = 0; i < 90 && e.count == 0; i++) f.Rt.Frame(1f / 60f);
        Assert.Equal(1, e.count);
        var puff = e.Transform.Children.Single().Position;
        // The contact is near height 0 and the puff half a metre above it; the margin allows for
        // the solver's small overlap.
        Assert.InRange(puff.Y, 0.4f, 0.6f);
        Assert.InRange(puff.X, 2.7f, 3.3f);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash, which no hash of
        /// the number itself could promise.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
