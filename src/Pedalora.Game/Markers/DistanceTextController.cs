using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Markers;

/// <summary>The label that rides with the rider: shows the distance ridden (world x / 500, to the
/// hundredth) and reports it to the hub every frame. If it touches the ground during the run it stays
/// pinned above that spot; at game over, once the rider's body has come to rest, it grows, leaves the
/// cycle, rises from the ground below the body and is tied to it by a short line.</summary>
public sealed class DistanceTextController : Behaviour
{
    /// <summary>World units per kilometre of the rider's label (the markers use their own unit).</summary>
    public const float WorldUnitsPerKilometre = 500f;
    public const float GameOverScale = 1.3f;
    public const float RestSpeed = 0.01f;

    public LineRenderer? mLineRenderer;
    public TextMesh? mDistanceTextMesh;
    public Rigidbody2D? mCharacter;
    public BoxCollider2D? mCollider;
    public Transform? mParentTransform;
    public bool hasCollidedGround;
    public Vector3 textGroundPosition;
    public float distanceTextVelocity = 1f;
    public bool doMoveTextUpward;
    public Vector3 textPositionWhileGameOver;
    public float textVerticalDistance = 3f;
    public LevelManager? mLevelManager;

    private string _shownText = "";
    private float _shownDistance = float.NaN;

    public override void Start()
    {
        mLevelManager = FindWithTag("MainCamera")?.GetComponent<LevelManager>();
        mCollider = GetComponent<BoxCollider2D>();
        if (mLineRenderer != null) mLineRenderer.Enabled = false;
        // the designer's place for a resting label is the hub's ground parent, which a restart clears
        mParentTransform ??= mLevelManager?.mGroundTransform?.Transform;
    }

    public override void Update()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.mCurrentGameState == GameManager.STATE.GAME_OVER) GameOverFrame();
        else
        {
            // upright, so the number stays readable whatever the rider's tilt
            Transform.Angle = 0f;
            if (hasCollidedGround) Transform.Position = textGroundPosition;
        }

        float x = mCharacter != null ? mCharacter.Position.X : Transform.Position.X;
        float distance = Distance(x);
        if (distance != _shownDistance)
        {
            _shownDistance = distance;
            _shownText = LabelText(distance);
        }
        if (mDistanceTextMesh != null) mDistanceTextMesh.Text = _shownText;
        mLevelManager?.cycleDistanceCovered(distance);
    }

    private void GameOverFrame()
    {
        if (Transform.LocalScale == Vector3.One) Transform.LocalScale = new Vector3(GameOverScale);
        if (!doMoveTextUpward && mCharacter != null && mCharacter.Velocity.Length() < RestSpeed) Release();
        Transform.Angle = 0f;
        if (doMoveTextUpward && Vector3.Distance(Transform.Position, textPositionWhileGameOver) < textVerticalDistance)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(textPositionWhileGameOver.X, p.Y + Time.DeltaTime * distanceTextVelocity, textPositionWhileGameOver.Z);
        }
        if (doMoveTextUpward && mLineRenderer != null && mLineRenderer.PositionCount >= 2)
        {
            if (!mLineRenderer.Enabled) mLineRenderer.Enabled = true;
            mLineRenderer.SetPosition(0, textPositionWhileGameOver);
            mLineRenderer.SetPosition(1, Transform.Position - new Vector3(0f, 0.8f, 0f));
        }
    }

    /// <summary>The body has come to rest: the label moves above it, finds the ground below and
    /// leaves the cycle.</summary>
    private void Release()
    {
        doMoveTextUpward = true;
        var body = mCharacter!.Position;
        float boxHeight = mCollider != null ? mCollider.Bounds.Size.Y : 0f;
        Transform.Position = new Vector3(body.X, body.Y + boxHeight, 0f);
        // the box must stand where the label now is before its bounds are read
        Physics2D.SyncTransforms();
        var origin = mCollider != null ? mCollider.Bounds.Center : new Vector2(Transform.Position.X, Transform.Position.Y);
        var hit = Physics2D.Raycast(origin, new Vector2(0f, -1f), float.PositiveInfinity, Layers.Mask("ground"));
        textPositionWhileGameOver = hit ? new Vector3(hit.Point, 0f) : Transform.Position;
        Transform.SetParent(mParentTransform, worldPositionStays: true);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var gm = GameManager.instance;
        if (gm != null && gm.mCurrentGameState == GameManager.STATE.GAME_OVER) return;
        if (!other.GameObject.CompareTag("ground")) return;
        hasCollidedGround = true;
        textGroundPosition = Transform.Position + new Vector3(0f, 1f, 0f);
        Debug.Log("Distance text ground collision");
    }

    /// <summary>World x to kilometres on the label's scale: x / 500, truncated to the hundredth.</summary>
    public static float Distance(float worldX) => MathF.Truncate(worldX / WorldUnitsPerKilometre * 100f) / 100f;

    /// <summary>"0.0Km" for no distance, else the number in its shortest decimal form and "Km".</summary>
    public static string LabelText(float distance) =>
        distance == 0f ? "0.0Km" : distance.ToString(CultureInfo.InvariantCulture) + "Km";
}
