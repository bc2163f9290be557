using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>The renderers one camera draws, back to front: active and enabled, with something to
/// draw, on an object layer the camera shows, overlapping its view; ordered by sorting layer,
/// then sorting order, then creation. Reuses its buffer: no allocation per frame once grown.</summary>
public sealed class RenderQueue
{
    private Renderer[] _items = new Renderer[256];
    private int _count;
    private static readonly IComparer<Renderer> Order = new DrawOrderComparer();

    /// <summary>Extra world units around the view kept in the queue (outlines, soft edges).</summary>
    public float CullMargin { get; set; } = 0.5f;

    public int Count => _count;
    public Renderer this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<Renderer> Items => _items.AsSpan(0, _count);

    /// <summary>Fills the queue for a camera of the camera's runtime.</summary>
    public void Build(Camera camera, bool cullToView = true)
    {
        var all = RenderingSystem.Of(camera.GameObject.Runtime).Renderers;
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
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = r;
        }
        Array.Sort(_items, 0, _count, Order);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Compares by sorting layer index, then sorting order, then creation order.</summary>
    public static int Compare(Renderer a, Renderer b) => Order.Compare(a, b);

    private sealed class DrawOrderComparer : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a == null) return -1;
            if (b == null) return 1;
            int c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            return a.CreationOrder.CompareTo(b.CreationOrder);
        }
    }
}
