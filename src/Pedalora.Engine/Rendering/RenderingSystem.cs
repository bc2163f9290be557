using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>The runtime's active renderers and cameras. Once a frame, after the game's updates,
/// it measures each camera's velocity over the frame.</summary>
public sealed class RenderingSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private Camera[] _sortedCameras = Array.Empty<Camera>();
    private bool _camerasDirty;

    private RenderingSystem(Runtime runtime) => _runtime = runtime;

    public static RenderingSystem Of(Runtime rt) => rt.GetSystem(static r => new RenderingSystem(r));

    /// <summary>Late in the frame, so camera moves made by updates and other systems are in.</summary>
    public int Order => 10_000;

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public int RendererCount => _renderers.Count;

    /// <summary>Active, enabled cameras sorted by depth (then creation order).</summary>
    public ReadOnlySpan<Camera> Cameras
    {
        get
        {
            if (_camerasDirty)
            {
                _sortedCameras = _cameras.ToArray();
                Array.Sort(_sortedCameras, static (a, b) =>
                {
                    int c = a.Depth.CompareTo(b.Depth);
                    return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
                });
                _camerasDirty = false;
            }
            return _sortedCameras;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        _camerasDirty = true;
    }

    internal void Remove(Camera c)
    {
        if (_cameras.Remove(c)) _camerasDirty = true;
    }

    /// <summary>A camera's depth changed: sort again before the next draw.</summary>
    internal void CameraOrderChanged() => _camerasDirty = true;

    public void OnFrame()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            var p = cam.Transform.Position;
            cam.Velocity = dt > 0f && cam.HasLastPosition ? (p - cam.LastPosition) / dt : Vector3.Zero;
            cam.LastPosition = p;
            cam.HasLastPosition = true;
        }
    }
}
