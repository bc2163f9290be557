using System.Numerics;
using Pedalora.Autopilot;
using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Markers;
using Pedalora.Game.Replays;
using Pedalora.Game.Rider;
using Pedalora.Game.Rider.Dust;
using Pedalora.Game.Tests.Support;

namespace Pedalora.Game.Tests.Ground;

/// <summary>The ride's objects are pooled: a recycled ground piece, bridge, stone, sign, post, tuft,
/// puff, marker or coin is cloned again. A session with pooling and the same session with every clone
/// new must be the same session: every object under the ground, field for field, and the ride bit for bit.</summary>
public class PoolingTests
{
    /// <summary>One session: the balancing autopilot plays and restarts; a second finger on the left
    /// half throws the rider after <paramref name="rideSeconds"/> of each run.</summary>
    private sealed class Session : IDisposable
    {
        public readonly GameHarness H;
        private readonly AutopilotPlayer _pilot;
        private readonly List<Touch> _touches = new();
        private readonly double[] _rideSeconds;
        private bool _tiring;
        public int Runs;

        public Session(bool pooling, double[] rideSeconds)
        {
            H = GameHarness.Scene(seed: 5, pooling: pooling);
            _rideSeconds = rideSeconds;
            _pilot = new AutopilotPlayer(AutopilotMode.Balance, 120, 5);
            _pilot.ScreenActions.Add(MenuActions.Play());
            _pilot.ScreenActions.Add(MenuActions.Restart());
            H.Hub.RunRecorded += (_, _) => Runs++;
        }

        public Transform Ground => H.Runtime.Objects.First(o => o.Name == "Ground" && o.Transform.Parent == null).Transform;

        public void Frame()
        {
            var rt = H.Runtime;
            rt.MakeCurrent();
            _touches.Clear();
            _pilot.Produce(rt, _touches);
            var cycle = H.Spawner.getCycleController();
            bool riding = cycle != null && H.State == GameManager.STATE.RUNNING && cycle.hasUserTouchedScreenFirstTime;
            if (riding && Runs < _rideSeconds.Length && cycle!.RunStep * rt.Time.FixedDeltaTime > _rideSeconds[Runs])
            {
                _touches.Add(new Touch(5, _tiring ? TouchPhase.Stationary : TouchPhase.Began, new Vector2(rt.Input.ScreenWidth * 0.2f, rt.Input.ScreenHeight * 0.5f)));
                _tiring = true;
            }
            else if (_tiring)
            {
                _touches.Add(new Touch(5, TouchPhase.Ended, new Vector2(10, 10)));
                _tiring = false;
            }
            rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
            int runs = Runs;
            rt.Frame(GameHarness.FrameSeconds);
            // the best run's ghost is sampled on a worker: both sessions take it at the same frame
            if (Runs != runs) Assert.True(BestRun.Of(rt).WaitUntilReady(TimeSpan.FromSeconds(60)));
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void A_session_with_pooled_clones_is_the_same_session_as_with_new_ones_object_for_object()
    {
        using var pooled = new Session(pooling: true, rideSeconds: new[] { 70.0, 50.0, 40.0 });
        using var fresh = new Session(pooling: false, rideSeconds: new[] { 70.0, 50.0, 40.0 });
        var pool = TemplatePool.Of(pooled.H.Runtime);

        // a clone is a reused one when its object was seen before under another id
        var firstId = new Dictionary<GameObject, long>(ReferenceEqualityComparer.Instance);
        var reusedKinds = new HashSet<string>();
        int compared = 0;
        for (int frame = 0; frame < 60 * 240 && pooled.Runs < 3; frame++)
        {
            pooled.Frame();
            fresh.Frame();
            if (frame % 90 != 0) continue;

            pooled.H.Runtime.MakeCurrent();
            var a = StateDump.Of(pooled.Ground.GameObject);
            fresh.H.Runtime.MakeCurrent();
            var b = StateDump.Of(fresh.Ground.GameObject);
            var diff = StateDump.FirstDifference(a, b);
            Assert.True(diff == null, $"frame {frame}: {diff}");
            compared++;

            foreach (var o in AllUnder(pooled.Ground))
            {
                if (!firstId.TryAdd(o, o.Id) && firstId[o] != o.Id) reusedKinds.Add(o.Name);
            }
            // the whole runtime: the same objects in the same order, the same ride
            Assert.Equal(fresh.H.Runtime.Objects.Select(o => (o.Id, o.Name)), pooled.H.Runtime.Objects.Select(o => (o.Id, o.Name)));
            Assert.Equal(fresh.H.Runtime.BehaviourCount, pooled.H.Runtime.BehaviourCount);
            Assert.Equal(fresh.H.Runtime.Physics.ColliderCount, pooled.H.Runtime.Physics.ColliderCount);
            Assert.Equal(fresh.H.Runtime.Physics.ChangesOutsideSteps, pooled.H.Runtime.Physics.ChangesOutsideSteps);
            if (fresh.H.Spawner.getCycleController() is { } cf && pooled.H.Spawner.getCycleController() is { } cp)
            {
                var sf = RideState.Capture(cf);
                var sp = RideState.Capture(cp);
                Assert.True(sf.SameAs(sp), $"frame {frame}: {sf.Difference(sp)}");
            }
        }
        Assert.Equal(3, pooled.Runs);
        Assert.Equal(3, fresh.Runs);
        Assert.True(compared > 50);
        fresh.H.Runtime.MakeCurrent();
        var freshFigures = RunFigures.Current.Numbers.OrderBy(p => p.Key).ToArray();
        pooled.H.Runtime.MakeCurrent();
        Assert.Equal(freshFigures, RunFigures.Current.Numbers.OrderBy(p => p.Key));

        // every pooled kind came back at least once while the trees were compared
        string[] kinds = { "GroundPiece", "RopeBridge", "ArchBridge", "Pebble", "Slab", "ThumbsUpPost", "StarFlagPost", "CautionSignBoard",
            "grass-tuft-1", "grass-tuft-2", "grass-tuft-3", "WheelDust", "LandingDust", "Distance Marker", "Coin" };
        Assert.All(kinds, k => Assert.Contains(k, reusedKinds));
        Assert.True(pool.Reused > 100, $"{pool.Reused} reused of {pool.Made + pool.Reused} clones");
        Assert.Equal(0, TemplatePool.Of(fresh.H.Runtime).Reused);
        Assert.Equal(0, pooled.H.Runtime.ExceptionCount);
        Assert.Empty(pooled.H.Log.Errors);
    }

    private static IEnumerable<GameObject> AllUnder(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c.GameObject;
            foreach (var d in AllUnder(c)) yield return d;
        }
    }
}
