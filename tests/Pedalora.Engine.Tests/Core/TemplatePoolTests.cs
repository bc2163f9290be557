using System.Collections;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Tests.Physics;

namespace Pedalora.Engine.Tests.Core;

/// <summary>A pooled template's clone that is destroyed whole is cloned again: put back as its recipe
/// built it, woken as a new clone, and the same to the physics as a new clone.</summary>
public class TemplatePoolTests
{
    /// <summary>Counts its hooks and runs a routine that ticks every frame.</summary>
    private sealed class Life : Behaviour
    {
        public int Awakes, Starts, Ticks, Changed;

        public override void Awake() => Awakes++;

        public override void Start()
        {
            Starts++;
            StartCoroutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        protected override void OnReuse() => Changed = 0;
    }

    private static Template Recipe(bool pooled) => new("Thing", root =>
    {
        root.Tag = "ground";
        root.AddComponent<SpriteRenderer>().Color = new Color(1f, 0.5f, 0.25f, 1f);
        root.AddComponent<Life>();
        var label = root.CreateChild("Label");
        label.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        label.AddComponent<TextMesh>().Text = "built";
        var trigger = root.CreateChild("Trigger").AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(1f, 3f);
        var puff = root.CreateChild("Puff").AddComponent<ParticleSystem>();
        puff.Bursts.Add(new ParticleBurst(0f, 5));
        puff.Loop = false;
        root.CreateChild("Line").AddComponent<LineRenderer>().SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
    }, pooled);

    [Fact]
    public void A_clone_destroyed_whole_comes_back_as_built_and_wakes_as_a_new_one()
    {
        using var rt = new Runtime();
        var template = Recipe(pooled: true);
        var first = template.Clone();
        long firstId = first.Id;
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        var life = first.GetComponent<Life>()!;
        int colliders = rt.Physics.ColliderCount;

        // what a life changes
        first.GetComponent<SpriteRenderer>()!.Color = Color.White;
        first.GetComponent<SpriteRenderer>()!.Enabled = false;
        first.FindChild("Label")!.GetComponent<TextMesh>()!.Text = "changed";
        first.FindChild("Label")!.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        first.FindChild("Trigger")!.GetComponent<BoxCollider2D>()!.Enabled = false;
        first.FindChild("Line")!.GetComponent<LineRenderer>()!.SetPositions(new[] { Vector3.Zero, Vector3.UnitY, Vector3.One });
        first.FindChild("Puff")!.SetActive(false);
        first.Tag = "Untagged";
        life.Changed = 7;
        var extra = new GameObject("Put under it later");
        extra.Transform.SetParent(first.Transform);
        first.Transform.Position = new Vector3(30f, 1f, 0f);

        GameObject.Destroy(first);
        rt.Frame(1f / 60f);
        Assert.True(first.IsDestroyed);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, TemplatePool.Of(rt).IdleCount);
        Assert.Equal(colliders - 1, rt.Physics.ColliderCount);
        int ticks = life.Ticks;

        var again = template.Clone();
        Assert.Same(first, again);
        Assert.True(again.IsAlive);
        Assert.True(again.Id > firstId);
        Assert.Equal(0, TemplatePool.Of(rt).IdleCount);
        Assert.Equal(1, TemplatePool.Of(rt).ReusedOf(template));
        // put back as the recipe left it, with nothing of its life and nothing put under it
        var fresh = Recipe(pooled: false).Clone();
        foreach (var clone in new[] { again, fresh })
        {
            Assert.Equal("ground", clone.Tag);
            Assert.Single(rt.FindAllWithTag("ground"), o => o == clone); // listed once, as a new object
            Assert.Equal(Vector3.Zero, clone.Transform.Position);
            Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), clone.GetComponent<SpriteRenderer>()!.Color);
            Assert.True(clone.GetComponent<SpriteRenderer>()!.IsActiveAndEnabled);
            Assert.Equal("built", clone.FindChild("Label")!.GetComponent<TextMesh>()!.Text);
            Assert.Equal(new Vector3(0f, 2f, 0f), clone.FindChild("Label")!.Transform.LocalPosition);
            Assert.True(clone.FindChild("Trigger")!.GetComponent<BoxCollider2D>()!.IsActiveAndEnabled);
            Assert.Equal(1, clone.FindChild("Trigger")!.GetComponent<BoxCollider2D>()!.ShapeCount);
            Assert.Equal(2, clone.FindChild("Line")!.GetComponent<LineRenderer>()!.PositionCount);
            Assert.True(clone.FindChild("Puff")!.ActiveSelf);
            Assert.True(clone.FindChild("Puff")!.GetComponent<ParticleSystem>()!.IsEmitting);
            Assert.Equal(4, clone.Transform.ChildCount);
        }
        Assert.Equal(colliders + 1, rt.Physics.ColliderCount);
        Assert.Equal(0, life.Changed);
        // it wakes again (Awake now, Start with the next frame); the old routine is gone, the new one ticks
        Assert.Equal(2, life.Awakes);
        Assert.Equal(1, life.Starts);
        rt.Frame(1f / 60f);
        Assert.Equal(2, life.Starts);
        Assert.Equal(ticks + fresh.GetComponent<Life>()!.Ticks, life.Ticks);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Theory]
    [InlineData("a child went first")]
    [InlineData("a component was added")]
    [InlineData("pooling is off")]
    [InlineData("the scene was unloaded")]
    public void A_clone_that_did_not_come_back_whole_or_may_not_be_kept_is_never_reused(string what)
    {
        using var rt = new Runtime();
        if (what == "pooling is off") TemplatePool.Of(rt).Enabled = false;
        var template = Recipe(pooled: true);
        GameObject first = null!;
        rt.Scenes.Register(0, "scene", _ => first = template.Clone());
        var scene = rt.Scenes.LoadNow(0);
        rt.Frame(1f / 60f);
        if (what == "a child went first")
        {
            GameObject.Destroy(first.FindChild("Label"));
            rt.Frame(1f / 60f);
        }
        if (what == "a component was added") first.AddComponent<Life>();
        if (what == "the scene was unloaded")
        {
            rt.Scenes.UnloadAsync(0);
        }
        else GameObject.Destroy(first);
        rt.Frame(1f / 60f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, TemplatePool.Of(rt).IdleCount);
        Assert.NotSame(first, template.Clone());
        Assert.False(scene.IsLoaded && what == "the scene was unloaded");
    }

    /// <summary>Pieces of ground (an edge and a coin's trigger each) are laid, some cleared in a jumbled
    /// order and more laid after them, as the ride lays and clears its ground; with pooling the pieces
    /// laid again are the ones cleared. Then a pile of crates settles across the joints of the newest
    /// pieces, after the world was laid out afresh as at a run's start (in the order the components were
    /// made). The order the physics pairs and solves shapes in follows what it was asked before, so the
    /// pile's last bits show any difference in the calls or in the order of the reused components.</summary>
    private static int[] Pile(bool pooling)
    {
        using var rt = new Runtime(seed: 1);
        TemplatePool.Of(rt).Enabled = pooling;
        var piece = new Template("Piece", root =>
        {
            var edge = root.AddComponent<EdgeCollider2D>();
            edge.SetPoints(ReadOnlySpan<Vector2>.Empty);
            edge.Friction = 0.9f;
            root.CreateChild("Coin").AddComponent<CircleCollider2D>().IsTrigger = true;
        }, pooled: true);
        var laid = new List<GameObject>();
        float end = 0f;
        void Lay(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var go = piece.Clone();
                go.Transform.Position = new Vector3(end, 0f, 0f);
                var edge = go.GetComponent<EdgeCollider2D>()!;
                edge.SetPoints(new[] { Vector2.Zero, new Vector2(1f, -0.02f * (laid.Count % 3)), new Vector2(2f, 0f) });
                if (laid.Count > 0) edge.PreviousGhost = new Vector2(-1f, 0f);
                go.FindChild("Coin")!.Transform.LocalPosition = new Vector3(1f, 3f, 0f);
                laid.Add(go);
                end += 2f;
            }
        }
        Lay(10);
        Make.Steps(rt, 5);
        foreach (int i in new[] { 3, 0, 6, 1, 8, 4 }) GameObject.Destroy(laid[i]);
        Make.Steps(rt, 1);
        Lay(6);
        // as a run begins: the world laid out afresh in the order the components were made
        rt.Physics.RenewBeforeNextStep();
        Make.Steps(rt, 1);
        var crates = new List<Rigidbody2D>();
        crates.Add(Make.Box("plank", new Vector2(22f, 0.15f), new Vector2(5f, 0.2f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        for (int i = 0; i < 6; i++)
            crates.Add(Make.Box("crate" + i, new Vector2(20.75f + 0.5f * (i % 3) + 0.02f * i, 0.8f + 0.55f * (i / 3)), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!);
        Make.Steps(rt, 120);
        Assert.Equal(pooling ? 6 : 0, TemplatePool.Of(rt).Reused);
        return crates.SelectMany(c => new[]
        {
            BitConverter.SingleToInt32Bits(c.Position.X), BitConverter.SingleToInt32Bits(c.Position.Y),
            BitConverter.SingleToInt32Bits(c.Rotation), BitConverter.SingleToInt32Bits(c.Velocity.X),
        }).ToArray();
    }

    [Fact]
    public void Reused_colliders_reach_the_physics_exactly_as_new_ones_do()
    {
        Assert.Equal(Pile(pooling: false), Pile(pooling: true));
    }
}
