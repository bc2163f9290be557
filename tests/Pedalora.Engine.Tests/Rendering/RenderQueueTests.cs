/*
 * Tests which renderers RenderQueue.Build picks for a camera and the order it gives them, and the
 * sprite bounds that follow from a renderer's transform. Add creates a ready sprite renderer, and
 * Names turns the queue into object names so that expected orders read as plain lists. Each test
 * opens its own Runtime and sets up its objects; the queue tests then call Build and can call it
 * again on the same queue after a change.
 */
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// Ten pixels at ten pixels per unit make a sprite of 1 x 1 unit. With the pivot in the centre
    /// it reaches half a unit to each side of its object.
    /// </summary>
    private static readonly Sprite Dot = Sprite.Create(new Texture2D(10, 10), new Vector2(0.5f), 10f);

    /// <summary>
    /// The order of calls matters: renderers with equal layer and order are expected in the order
    /// they were created.
    /// </summary>
    private static SpriteRenderer Add(string name, string layer, int order, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Dot;
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    private static string[] Names(RenderQueue q)
    {
        var list = new List<string>();
        foreach (var r in q.Items) list.Add(r.Component.GameObject.Name);
        return list.ToArray();
    }

    [Fact]
    public void Orders_by_sorting_layer_then_order_then_creation()
    {
        using var rt = new Runtime();
        var cam = new GameObject("cam").AddComponent<Camera>();
        Add("rider", "Character", 0);
        Add("coinB", "Coins", 2);
        Add("sky", "Background", 100);
        Add("coinA", "Coins", -1);
        Add("cycle", "Cycle", 0);
        Add("coinC", "Coins", 2);           // same layer and order as coinB: created later, drawn later
        Add("fore", "Foreground", -50);
        Add("nolayer", "Default", 999);     // "Default" is not listed: behind everything

        var q = new RenderQueue();
        q.Build(cam);
        // The layer outranks the order number: sky with 100 still comes before coinA with -1, and
        // fore with -50 still comes last. Within Coins, -1 goes before the two 2s.
        Assert.Equal(new[] { "nolayer", "sky", "coinA", "coinB", "coinC", "cycle", "rider", "fore" }, Names(q));
    }

    [Fact]
    public void Leaves_out_hidden_culled_and_off_view_renderers()
    {
        using var rt = new Runtime();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Aspect = 2; // view x -10..10, y -5..5
        // The mask tests GameObject.Layer, not the sorting layer that Add receives. Objects whose
        // Layer is not set pass through "Default", and "ui-only" is outside the mask.
        cam.CullingMask = Layers.Mask("Default", "ground");

        Add("shown", "ground", 0);
        Add("disabled", "ground", 0).Enabled = false;
        Add("inactive", "ground", 0).GameObject.SetActive(false);
        Add("noSprite", "ground", 0).Sprite = null;
        Add("invisible", "ground", 0).Color = Color.White.WithAlpha(0);
        var other = Add("otherLayer", "ground", 0);
        other.GameObject.Layer = Layers.Get("ui-only");
        // Covers x 29.5 to 30.5, wholly past the view edge at 10. The next one starts at 9.9 and
        // therefore stays.
        Add("farRight", "ground", 0, new Vector3(30, 0, 0));
        Add("edge", "ground", 0, new Vector3(10.4f, 0, 0)); // half a unit wide: overlaps the view edge
        var inGround = Add("groundLayer", "ground", 0);
        inGround.GameObject.Layer = Layers.Get("ground");

        var q = new RenderQueue();
        q.Build(cam);
        Assert.Equal(new[] { "shown", "edge", "groundLayer" }, Names(q));

        // With the view test switched off, the same queue is rebuilt and the far object appears.
        q.Build(cam, cullToView: false);
        Assert.Contains("farRight", Names(q));
    }

    [Fact]
    public void A_game_defined_layer_list_reorders_and_unknown_names_sort_behind_with_one_error()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var cam = new GameObject("cam").AddComponent<Camera>();
        Add("a", "Front", 0);
        Add("b", "Back", 0);
        Add("typo", "Bakc", 0);
        // The renderers got their layer names before this call, yet the new list decides their
        // order: Back before Front, against the order of creation.
        SortingLayers.Define("Back", "Front");

        var q = new RenderQueue();
        q.Build(cam);
        Assert.Equal(new[] { "typo", "b", "a" }, Names(q));
        // A second build meets the same unknown name, and the log still holds one error.
        q.Build(cam);
        Assert.Equal(1, log.Count("Unknown sorting layer 'Bakc': drawn behind all layers."));

        // A name listed twice would have two positions, so the list is refused.
        Assert.Throws<ArgumentException>(() => SortingLayers.Define("X", "X"));
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_scale_and_turn()
    {
        using var rt = new Runtime();
        var tex = new Texture2D(200, 100);
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Vector2(0, 0), 100f); // 2 x 1 units, pivot bottom-left
        sr.Transform.Position = new Vector3(5, 1, 0);
        // The pivot corner sits at (5, 1), so the sprite covers x 5 to 7 and y 1 to 2, with its
        // centre at (6, 1.5).
        Assert.Equal(new Vector3(6, 1.5f, 0), sr.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 0), sr.Bounds.Size);

        sr.Transform.LocalScale = new Vector3(3, 1, 1);
        Assert.Equal(6f, sr.Bounds.Size.X, 4);

        sr.Transform.LocalScale = Vector3.One;
        sr.Transform.LocalAngle = 90;
        // A quarter turn about (5, 1) points the width up and the height to the left: x 4 to 5, y
        // 1 to 3.
        Assert.Equal(1f, sr.Bounds.Size.X, 4);
        Assert.Equal(2f, sr.Bounds.Size.Y, 4);
        Assert.Equal(4f, sr.Bounds.Min.X, 4);

        sr.Transform.LocalAngle = 0;
        sr.FlipX = true; // mirrored about the pivot
        // Mirrored, the sprite covers x 3 to 5 instead of 5 to 7.
        Assert.Equal(3f, sr.Bounds.Min.X, 4);
    }

    [Fact]
    public void Particle_systems_sort_among_the_renderers_by_their_layer_and_order()
    {
        using var rt = new Runtime();
        var cam = new GameObject("cam").AddComponent<Camera>();
        Add("cycle", "Cycle", 0);
        Add("fore", "Foreground", 0);
        var dust = new GameObject("dust").AddComponent<ParticleSystem>();
        dust.SortingLayerName = "Dust";
        // With play on awake off, the live particles come from Emit alone, so one system has five
        // and the other none.
        dust.PlayOnAwake = false;
        var idle = new GameObject("idle").AddComponent<ParticleSystem>(); // nothing alive: not drawn
        idle.PlayOnAwake = false;
        dust.Emit(5);

        var q = new RenderQueue();
        q.Build(cam);
        Assert.Equal(new[] { "cycle", "dust", "fore" }, Names(q));
        Assert.Same(dust, q[1].Particles);

        // In the same layer as cycle, order -1 beats 0 although dust was created later.
        dust.SortingLayerName = "Cycle";
        dust.SortingOrder = -1;
        q.Build(cam);
        Assert.Equal(new[] { "dust", "cycle", "fore" }, Names(q));
    }
}
