using System.Numerics;
using System.Runtime.CompilerServices;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>One thing a camera draws: a renderer, or a particle system, with its sort keys.</summary>
public readonly struct RenderItem
{
    public readonly Renderer? Renderer;
    public readonly ParticleSystem? Particles;
    public readonly int SortingLayerIndex;
    public readonly int SortingOrder;
    /// <summary>Creation order: ties in layer and order draw older first.</summary>
    public readonly long Sequence;

    public RenderItem(Renderer r)
    {
        Renderer = r;
        Particles = null;
        SortingLayerIndex = r.SortingLayerIndex;
        SortingOrder = r.SortingOrder;
        Sequence = r.CreationOrder;
    }

    public RenderItem(ParticleSystem p, int layerIndex, long sequence)
    {
        Renderer = null;
        Particles = p;
        SortingLayerIndex = layerIndex;
        SortingOrder = p.SortingOrder;
        Sequence = sequence;
    }

    public Component Component => (Component?)Renderer ?? Particles!;
}

/// <summary>What one camera draws, back to front: active, enabled renderers with something to draw
/// and particle systems with live particles, on an object layer the camera shows, overlapping its
/// view; ordered by sorting layer, then sorting order, then creation. Reuses its buffers: no
/// allocation per frame once grown.</summary>
public sealed class RenderQueue
{
    private RenderItem[] _items = new RenderItem[256];
    private int _count;
    private readonly List<ParticleSystem> _particleScratch = new();
    // a cached delegate: sorting with an IComparer would make a new delegate on every sort
    private static readonly Comparison<RenderItem> Order = CompareItems;

    /// <summary>Extra world units around the view kept in the queue (outlines, soft edges).</summary>
    public float CullMargin { get; set; } = 0.5f;

    public int Count => _count;
    public RenderItem this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, _count);

    /// <summary>Fills the queue for a camera of the camera's runtime.</summary>
    public void Build(Camera camera, bool cullToView = true)
    {
        var rt = camera.GameObject.Runtime;
        var all = RenderingSystem.Of(rt).Renderers;
        Array.Clear(_items, 0, _count);
        _count = 0;
        var view = camera.WorldRect;
        var viewBounds = Bounds.FromMinMax(new(view.XMin - CullMargin, view.YMin - CullMargin, 0), new(view.XMax + CullMargin, view.YMax + CullMargin, 0));
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || !r.HasContent) continue;
            if (!camera.Shows(r.GameObject.Layer)) continue;
            if (cullToView && !r.Bounds.Intersects(viewBounds)) continue;
            Add(new RenderItem(r));
        }

        if (rt.TryGetSystem<ParticleFrameSystem>() is { Count: > 0 } particles)
        {
            var layers = SortingLayers.Of(rt);
            _particleScratch.Clear();
            particles.CopyActive(_particleScratch);
            foreach (var p in _particleScratch)
            {
                if (p.ParticleCount == 0 || !p.IsActiveAndEnabled || !camera.Shows(p.GameObject.Layer)) continue;
                if (cullToView && !ParticleBounds(p).Intersects(viewBounds)) continue;
                if (p.DrawSequence == 0) p.DrawSequence = rt.NextCreationOrder();
                Add(new RenderItem(p, layers.IndexOf(p.SortingLayerName), p.DrawSequence));
            }
            _particleScratch.Clear();
        }
        _items.AsSpan(0, _count).Sort(Order);
    }

    private void Add(in RenderItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    /// <summary>The box around a system's live particles (sizes counted generously).</summary>
    public static Bounds ParticleBounds(ParticleSystem p)
    {
        var ps = p.Particles;
        if (ps.Length == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < ps.Length; i++)
        {
            float h = ps[i].Size;
            min = Vector2.Min(min, ps[i].Position - new Vector2(h));
            max = Vector2.Max(max, ps[i].Position + new Vector2(h));
        }
        return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Compares by sorting layer index, then sorting order, then creation order.</summary>
    public static int CompareItems(RenderItem a, RenderItem b)
    {
        int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
