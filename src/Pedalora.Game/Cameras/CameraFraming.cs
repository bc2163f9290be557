namespace Pedalora.Game.Cameras;

/// <summary>How the ride is framed for a window shape. The riding zoom shows at least
/// <see cref="RideVisibleWidth"/> metres across (so a narrow window still sees the ground ahead), never
/// closer than <see cref="MinRideZoom"/> nor farther than <see cref="MaxRideZoom"/>; the menu shot is
/// wider by <see cref="MenuZoomFactor"/>. The view width the backdrop caches is taken at the menu
/// zoom, so the riding view always lies inside it. (The ground does not depend on the window: it is
/// built and cleared at fixed distances from the rider that cover any window's view.)</summary>
public readonly record struct CameraFraming(float Aspect, float RideZoom, float MenuZoom, float XOffset)
{
    public const float RideVisibleWidth = 16f;
    public const float MinRideZoom = 5f;
    public const float MaxRideZoom = 8.5f;
    public const float MenuZoomFactor = 1.4f;
    /// <summary>Share of the riding view's width that the view is centred ahead of the wheel.</summary>
    public const float AheadShare = 0.2f;
    /// <summary>How far the follow camera trails its target at cruising speed (10 m/s): closing a tenth
    /// of the gap each 1/60 s step leaves 10 × (1/60) × 0.9 / 0.1 = 1.5 m. The aim point adds it back.</summary>
    public const float FollowLag = 1.5f;

    public static CameraFraming For(float aspect)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect)) aspect = 16f / 9f;
        float ride = Math.Clamp(RideVisibleWidth / (2f * aspect), MinRideZoom, MaxRideZoom);
        float ahead = Math.Clamp(AheadShare * 2f * ride * aspect, 1.2f, 4.5f) + FollowLag;
        float menu = ride * MenuZoomFactor;
        return new CameraFraming(aspect, ride, menu, ahead);
    }

    /// <summary>The riding view's width in metres.</summary>
    public float RideWidth => 2f * RideZoom * Aspect;
    /// <summary>The width the backdrop's generators and recyclers cache (the menu view's).</summary>
    public float CachedWidth => 2f * MenuZoom * Aspect;
}
