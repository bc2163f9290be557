using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Markers;

/// <summary>On a coin: when the cycle or the rider touches it, it reports the collection once, hides
/// its sprite, sparkles and flies to the top-right corner of the coin camera's view (the coin display),
/// where it goes. The gift's coin starts the flight at once.</summary>
public sealed class CoinController : Behaviour, ICollectEffect
{
    private IRouteEvents? mLevelManager;
    public ParticleSystem? mCoinEffect;
    private float time;
    public float totalTransitionTime = 1f;
    public Vector2 particleSystemEndRightViewportOffset;
    private Camera? mCoinCamera;
    private bool showCoinEffect;
    private Vector3 effectStartPosition;
    public SpriteRenderer? mCoinRenderer;

    /// <summary>True from the moment the coin was collected (it then counts no more).</summary>
    public bool IsCollected => showCoinEffect;

    private float _builtTransitionTime;

    protected override void OnCaptureForReuse() => _builtTransitionTime = totalTransitionTime;

    /// <summary>Not collected, not flying; its sprite and trigger come back with their own values.</summary>
    protected override void OnReuse()
    {
        mLevelManager = null;
        mCoinCamera = null;
        time = 0f;
        showCoinEffect = false;
        effectStartPosition = default;
        totalTransitionTime = _builtTransitionTime;
    }

    public override void Start()
    {
        mCoinCamera = FindWithTag("coin_cam")?.GetComponent<Camera>();
        mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRouteEvents>();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (showCoinEffect) return;
        var go = other.GameObject;
        if (!go.CompareTag("bike") && !go.CompareTag("character")) return;
        // a coin made in a physics step may be touched before its own start has run
        mLevelManager ??= FindWithTag("MainCamera")?.GetComponent<IRouteEvents>();
        mLevelManager?.onCollidedWithCoin(GameObject);
        playCoinCollectEffect();
        Debug.Log("Collided coin");
    }

    public void playCoinCollectEffect()
    {
        // the flight follows the camera from frame to frame: the coin leaves the physics first, so
        // its trigger never moves with the frames (and it counts once in any case)
        var trigger = GetComponent<Collider2D>();
        if (trigger != null) trigger.Enabled = false;
        effectStartPosition = Transform.Position;
        Assist.CalmMotion.Sparkle(mCoinEffect);
        mCoinEffect?.Play();
        if (mCoinRenderer != null) mCoinRenderer.Enabled = false;
        showCoinEffect = true;
    }

    /// <summary>The flight, on game time: the end point follows the corner as the camera moves.</summary>
    public override void Update()
    {
        if (!showCoinEffect) return;
        time += Time.DeltaTime;
        // the gift's coin may fly before its own start has run
        mCoinCamera ??= FindWithTag("coin_cam")?.GetComponent<Camera>();
        var end = effectStartPosition;
        if (mCoinCamera != null)
        {
            end = mCoinCamera.ViewportToWorldPoint(new Vector3(1f + particleSystemEndRightViewportOffset.X, 1f + particleSystemEndRightViewportOffset.Y, 0f));
            end.Z += effectStartPosition.Z;
        }
        float t = time / totalTransitionTime;
        Transform.Position = Vector3.Lerp(effectStartPosition, end, Mathf.Clamp01(t));
        if (t >= 1f)
        {
            showCoinEffect = false;
            Destroy(GameObject);
        }
        Debug.LogTrace("Show animation coin effect");
    }
}
