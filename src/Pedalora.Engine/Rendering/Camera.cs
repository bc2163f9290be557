using System.Numerics;
using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fills the view with the background colour first (the lowest camera of a stack).</summary>
    SolidColor,
    /// <summary>Draws over what lower cameras drew.</summary>
    DepthOnly,
    /// <summary>Draws over what is there.</summary>
    None,
}

/// <summary>An orthographic view of the world centred on the object's position, looking down -z
/// (cameras do not rotate). Cameras are drawn in depth order and stack: the lowest clears with its
/// background colour, the ones above draw over it, each showing only the layers in its culling mask.
/// Viewport coordinates run 0..1 from the bottom-left; screen coordinates are pixels from the
/// bottom-left with y up; z passes through as the depth in front of the camera.</summary>
public sealed class Camera : Component
{
    private bool _enabled = true;
    private float _depth;
    private float _orthographicSize = 5f;
    private float _aspect = 16f / 9f;

    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>Ties in depth go to the older camera.</summary>
    public long CreationOrder { get; private set; }

    internal override void OnAttached(Runtime runtime) => CreationOrder = runtime.NextCreationOrder();

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>View width over height; the host sets it from the window every frame.</summary>
    public float Aspect
    {
        get => _aspect;
        set => _aspect = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>0, or the aspect whose view width the camera keeps in any window: the view is as wide as
    /// <see cref="OrthographicSize"/> shows it at this aspect, so a narrower window sees more height and a
    /// wider one less (never under <see cref="MinimumHeightShare"/> of the size). Scenes laid out for one
    /// view width (what is made ahead, what is removed behind) stay right when the window changes shape.</summary>
    public float KeepWidthAtAspect { get; set; }

    /// <summary>The least share of <see cref="OrthographicSize"/> a very wide window keeps as half height.</summary>
    public const float MinimumHeightShare = 0.7f;

    /// <summary>Half the height the camera shows, in world units.</summary>
    public float ViewHalfHeight => KeepWidthAtAspect > 0f
        ? MathF.Max(_orthographicSize * KeepWidthAtAspect / _aspect, _orthographicSize * MinimumHeightShare)
        : _orthographicSize;

    /// <summary>Half the width the camera shows, in world units.</summary>
    public float ViewHalfWidth => ViewHalfHeight * _aspect;

    /// <summary>The middle of what the camera shows. A camera keeping its width keeps the bottom of the
    /// view where <see cref="OrthographicSize"/> puts it: height gained or lost is at the top.</summary>
    public Vector2 ViewCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, KeepWidthAtAspect > 0f ? p.Y + ViewHalfHeight - _orthographicSize : p.Y);
        }
    }

    public Color BackgroundColor { get; set; } = Color.FromHex("#8FD3F4");
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Lower depths draw first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (OwnerOrNull != null) RenderingSystem.Of(GameObject.Runtime).CameraOrderChanged();
        }
    }

    /// <summary>Bit mask of the object layers this camera shows (see <see cref="Layers"/>).</summary>
    public int CullingMask { get; set; } = Layers.All;

    /// <summary>World velocity over the last frame: displacement over that frame's real time step.</summary>
    public Vector3 Velocity { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull != null) RefreshActivation();
        }
    }

    public override bool IsSelfEnabled => _enabled;

    /// <summary>Whether the camera shows objects on this layer index.</summary>
    public bool Shows(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The visible part of the world.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = ViewCenter;
            float h = ViewHalfHeight, w = h * _aspect;
            return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = ViewCenter;
        float h = ViewHalfHeight, w = h * _aspect;
        return new Vector3((world.X - p.X) / (2 * w) + 0.5f, (world.Y - p.Y) / (2 * h) + 0.5f, world.Z - Transform.Position.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = ViewCenter;
        float h = ViewHalfHeight, w = h * _aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * 2 * w, p.Y + (viewport.Y - 0.5f) * 2 * h, Transform.Position.Z + viewport.Z);
    }

    /// <summary>World to pixels (origin bottom-left, y up) of the current screen size.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var input = GameObject.Runtime.Input;
        return new Vector3(v.X * input.ScreenWidth, v.Y * input.ScreenHeight, v.Z);
    }

    /// <summary>Pixels (origin bottom-left, y up) to the world; z is the depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var input = GameObject.Runtime.Input;
        float sw = Math.Max(1, input.ScreenWidth), sh = Math.Max(1, input.ScreenHeight);
        return ViewportToWorldPoint(new Vector3(screen.X / sw, screen.Y / sh, screen.Z));
    }

    /// <summary>The first active camera tagged "MainCamera", else the lowest-depth active camera.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderingSystem.Of(Runtime.Current).Cameras;
            for (int i = 0; i < cams.Length; i++)
                if (cams[i].GameObject.CompareTag("MainCamera")) return cams[i];
            return cams.Length > 0 ? cams[0] : null;
        }
    }

    /// <summary>Active, enabled cameras of the current runtime in draw order.</summary>
    public static Camera[] AllCameras => RenderingSystem.Of(Runtime.Current).Cameras.ToArray();

    protected internal override void OnEnableInternal()
    {
        LastPosition = Transform.Position;
        HasLastPosition = true;
        Velocity = Vector3.Zero;
        RenderingSystem.Of(GameObject.Runtime).Add(this);
    }

    protected internal override void OnDisableInternal() => RenderingSystem.Of(GameObject.Runtime).Remove(this);
}
