using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;

namespace Pedalora.Benchmarks;

/// <summary>A scene for measuring one frame: 1,000 behaviours, 200 dynamic bodies kept moving on
/// hilly chain ground inside walls, and a few ray casts per frame.</summary>
public sealed class FrameScene : IDisposable
{
    public const int Behaviours = 1000;
    public const int Bodies = 200;
    public const float Dt = 1f / 60f;

    public Runtime Runtime { get; }

    public FrameScene(int warmupFrames = 600)
    {
        Runtime = new Runtime(seed: 7);
        Arena.BuildGround();
        for (int i = 0; i < Bodies; i++) Arena.Body(i).AddComponent<Shaker>().Phase = i * 0.37f;
        for (int i = Bodies; i < Behaviours; i++)
        {
            var go = new GameObject("idle" + i);
            go.AddComponent<Spinner>();
        }
        new GameObject("prober").AddComponent<Prober>();
        for (int i = 0; i < warmupFrames; i++) Runtime.Frame(Dt);
    }

    public void Frame() => Runtime.Frame(Dt);

    public void Dispose() => Runtime.Dispose();

    /// <summary>Pushes its body back and forth so contacts keep beginning and ending.</summary>
    private sealed class Shaker : Behaviour
    {
        public float Phase;
        private Rigidbody2D _rb = null!;
        public int Hits;

        public override void Start() => _rb = GetComponent<Rigidbody2D>()!;

        public override void FixedUpdate()
        {
            float t = (float)GameObject.Runtime.Time.FixedTime + Phase;
            _rb.AddForce(Arena.Force(t));
            _rb.AddTorque(Arena.Torque(t));
        }

        public override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.GameObject.CompareTag("ground")) Hits++;
        }
    }

    /// <summary>Plain per-frame game code: turns its object.</summary>
    private sealed class Spinner : Behaviour
    {
        public override void Update() => Transform.LocalAngle += 30f * Time.DeltaTime;
    }

    /// <summary>Probes the ground like a game would (nearest hit and all hits).</summary>
    private sealed class Prober : Behaviour
    {
        private readonly RaycastHit2D[] _buffer = new RaycastHit2D[16];
        public float Sum;

        public override void Update()
        {
            for (int i = 0; i < 4; i++)
            {
                var hit = Physics2D.Raycast(new Vector2(-15f + i * 10f, 20f), -Vector2.UnitY);
                if (hit) Sum += hit.Distance;
            }
            Sum += Physics2D.RaycastAll(new Vector2(-19f, 1f), Vector2.UnitX, _buffer);
        }
    }
}
