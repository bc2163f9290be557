using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pedalora.Benchmarks;

/// <summary>The same physics twice: once as the game builds it (objects with Rigidbody2D, colliders,
/// hinge joints and a behaviour pushing each moving body, stepped by <see cref="Runtime.Frame"/>),
/// once as a bare Aether world copied body for body, shape for shape and joint for joint from the
/// first, pushed by a plain loop and stepped by <c>World.Step</c>. The ratio of the two is what the
/// engine costs on top of the solver: transforms, syncing, write-back, contact reports, behaviours.</summary>
public sealed class TwinWorlds : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int FreeBodies = 120;
    public const int Chains = 16, Links = 4;

    public Runtime Runtime { get; }
    public World Raw { get; }
    private readonly List<(Body Body, float Phase)> _rawPushed = new();
    private double _rawTime;

    public int Bodies { get; }
    public int Joints { get; }

    public TwinWorlds()
    {
        Runtime = new Runtime(seed: 5);
        Arena.BuildGround();
        for (int i = 0; i < FreeBodies; i++) Arena.Body(i).AddComponent<Pusher>().Phase = i * 0.37f;
        // hanging chains: a hinge to the world, then link to link, like a rider's limbs
        for (int c = 0; c < Chains; c++)
        {
            Rigidbody2D? previous = null;
            for (int l = 0; l < Links; l++)
            {
                var go = new GameObject($"chain{c}.{l}");
                go.Transform.Position = new Vector3(-17f + c * 2.2f, 9f - l * 0.6f, 0f);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.SleepingAllowed = false;
                go.AddComponent<BoxCollider2D>().Size = new Vector2(0.18f, 0.6f);
                var hinge = go.AddComponent<HingeJoint2D>();
                hinge.Anchor = new Vector2(0f, 0.3f);
                if (previous != null) hinge.ConnectedBody = previous;
                if (l == Links - 1) go.AddComponent<Pusher>().Phase = c * 0.9f;
                previous = rb;
            }
        }
        Runtime.Frame(Dt); // starts everything: bodies, shapes and joints exist in the Aether world now

        Raw = new World(Runtime.Physics.World.Gravity);
        var map = new Dictionary<Body, Body>();
        foreach (var b in Runtime.Physics.World.BodyList)
        {
            var r = Raw.CreateBody(b.Position, b.Rotation, b.BodyType);
            r.LinearVelocity = b.LinearVelocity;
            r.AngularVelocity = b.AngularVelocity;
            r.LinearDamping = b.LinearDamping;
            r.AngularDamping = b.AngularDamping;
            r.FixedRotation = b.FixedRotation;
            r.IsBullet = b.IsBullet;
            r.SleepingAllowed = b.SleepingAllowed;
            r.IgnoreGravity = b.IgnoreGravity;
            foreach (var f in b.FixtureList)
            {
                var copy = new Fixture(f.Shape.Clone()) { Friction = f.Friction, Restitution = f.Restitution, IsSensor = f.IsSensor };
                r.Add(copy);
                copy.CollisionCategories = f.CollisionCategories;
                copy.CollidesWith = f.CollidesWith;
                copy.CollisionGroup = f.CollisionGroup;
            }
            if (b.BodyType == BodyType.Dynamic)
            {
                r.Mass = b.Mass;
                r.Inertia = b.Inertia;
                r.LocalCenter = b.LocalCenter;
            }
            map[b] = r;
            if (b.Tag is Rigidbody2D rb && rb.GetComponent<Pusher>() is { } p) _rawPushed.Add((r, p.Phase));
        }
        foreach (var j in Runtime.Physics.World.JointList)
        {
            if (j is not RevoluteJoint h) throw new InvalidOperationException($"no copy for {j.GetType().Name}");
            Raw.Add(new RevoluteJoint(map[h.BodyA], map[h.BodyB], h.LocalAnchorA, h.LocalAnchorB, false)
            {
                CollideConnected = h.CollideConnected,
                LimitEnabled = h.LimitEnabled,
                MotorEnabled = h.MotorEnabled,
            });
        }
        Bodies = Raw.BodyList.Count;
        Joints = Raw.JointList.Count;
        _rawTime = Runtime.Time.FixedTime;
    }

    /// <summary>One frame of the game's way: behaviours push, the engine steps.</summary>
    public void EngineStep() => Runtime.Frame(Dt);

    /// <summary>The same frame done by hand on the bare world.</summary>
    public void RawStep()
    {
        _rawTime += Dt;
        for (int i = 0; i < _rawPushed.Count; i++)
        {
            var (b, phase) = _rawPushed[i];
            var f = Arena.Force((float)_rawTime + phase);
            b.ApplyForce(new AVec(f.X, f.Y), b.WorldCenter);
            b.ApplyTorque(Arena.Torque((float)_rawTime + phase));
        }
        Raw.Step(Dt);
    }

    public void Dispose() => Runtime.Dispose();

    /// <summary>Pushes its body back and forth and up, so contacts keep beginning and ending.</summary>
    public sealed class Pusher : Behaviour
    {
        public float Phase;
        private Rigidbody2D _rb = null!;

        public override void Start() => _rb = GetComponent<Rigidbody2D>()!;

        public override void FixedUpdate()
        {
            float t = (float)GameObject.Runtime.Time.FixedTime + Phase;
            _rb.AddForce(Arena.Force(t));
            _rb.AddTorque(Arena.Torque(t));
        }
    }
}

/// <summary>The engine's cost over the bare solver: BenchmarkDotNet's ratio column is engine / raw.</summary>
[MemoryDiagnoser]
public class PhysicsOverheadBenchmarks
{
    private TwinWorlds _twins = null!;

    [GlobalSetup]
    public void Setup()
    {
        _twins = new TwinWorlds();
        for (int i = 0; i < 120; i++) { _twins.EngineStep(); _twins.RawStep(); }
    }

    [GlobalCleanup]
    public void Cleanup() => _twins.Dispose();

    [Benchmark(Baseline = true, Description = "bare Aether World.Step, 184 bodies, 64 hinges")]
    public void RawAether() => _twins.RawStep();

    [Benchmark(Description = "engine frame: same bodies, colliders, hinges, behaviours")]
    public void Engine() => _twins.EngineStep();
}

/// <summary>The quick figure without BenchmarkDotNet: both worlds stepped in turns, timed.</summary>
public static class PhysicsOverheadReport
{
    public static int Run(int steps = 6000)
    {
        using var twins = new TwinWorlds();
        for (int i = 0; i < 600; i++) { twins.EngineStep(); twins.RawStep(); }
        var engine = new System.Diagnostics.Stopwatch();
        var raw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            engine.Start(); twins.EngineStep(); engine.Stop();
            raw.Start(); twins.RawStep(); raw.Stop();
        }
        double e = engine.Elapsed.TotalMilliseconds * 1000 / steps, r = raw.Elapsed.TotalMilliseconds * 1000 / steps;
        Console.WriteLine($"physics twins: {twins.Bodies} bodies, {twins.Joints} hinges; engine frame {e:0.0} us, bare Aether step {r:0.0} us: ratio {e / r:0.00}");
        return 0;
    }
}
