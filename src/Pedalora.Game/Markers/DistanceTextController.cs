using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Markers;

/// <summary>The label that rides with the rider: shows the distance ridden (world x / 500, to the
/// hundredth) and reports it to the hub in every physics step until the game over, then keeps the
/// number the run ended with. If it touches the ground during the run
/// it stays pinned above that spot; at game over, once the rider's body has come to rest, it grows,
/// leaves the cycle, rises from the ground below the body and is tied to it by a short line.
/// The label's trigger takes part in the physics from the moment the cycle is made (so the world is the
/// same in every run whenever the label is shown): what is switched on when the opening sweep ends is
/// only its text. Whatever moves the label's object (and its trigger) happens in the physics step; the
/// frame only keeps the text, on a child of its own, upright and in place for the picture.</summary>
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
    public IRouteEvents? mLevelManager;

    private string _shownText = "";
    private float _shownDistance = float.NaN;
    private bool _shown;
    private float _reported;

    /// <summary>Whether the label's text shows (from the end of the opening sweep, or a restart).</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            _shown = value;
            if (mDistanceTextMesh != null) mDistanceTextMesh.Enabled = value;
        }
    }

    public override void Awake()
    {
        // the text waits to be switched on; the trigger is live from the start
        if (mDistanceTextMesh != null) mDistanceTextMesh.Enabled = _shown;
    }

    public override void Start()
    {
        mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRouteEvents>();
        mCollider = GetComponent<BoxCollider2D>();
        if (mLineRenderer != null) mLineRenderer.Enabled = false;
        // the designer's place for a resting label is the hub's ground parent, which a restart clears
        mParentTransform ??= mLevelManager?.GroundParent;
    }

    /// <summary>Each physics step: upright (or pinned, or the game-over flag's motion), then the distance
    /// to the hub.</summary>
    public override void FixedUpdate()
    {
        if (IsGameOver())
        {
            GameOverStep();
            return;
        }
        KeepInPlace();
        _reported = Distance(CurrentX());
        mLevelManager?.cycleDistanceCovered(_reported);
    }

    /// <summary>Each frame, for the picture: the text upright (and pinned, when the label is) and its number.</summary>
    public override void Update()
    {
        var text = mDistanceTextMesh?.Transform;
        if (text != null && text != Transform)
        {
            text.Angle = 0f;
            text.Position = hasCollidedGround && !doMoveTextUpward && !IsGameOver() ? textGroundPosition : Transform.Position;
        }
        // after the game over the flag reads what the run ended with, whatever the body does
        float distance = IsGameOver() ? _reported : Distance(CurrentX());
        if (distance != _shownDistance)
        {
            _shownDistance = distance;
            _shownText = LabelText(distance);
        }
        if (mDistanceTextMesh != null) mDistanceTextMesh.Text = _shownText;
    }

    private float CurrentX() => mCharacter != null ? mCharacter.Position.X : Transform.Position.X;

    /// <summary>Upright, so the number stays readable whatever the rider's tilt; above the spot where
    /// it touched the ground, if it did.</summary>
    private void KeepInPlace()
    {
        Transform.Angle = 0f;
        if (hasCollidedGround) Transform.Position = textGroundPosition;
    }

    private bool IsGameOver() => GameManager.Of(GameObject.Runtime) is { } gm && gm.mCurrentGameState == GameManager.STATE.GAME_OVER;

    private void GameOverStep()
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
        var gm = GameManager.Of(GameObject.Runtime);
        if (gm != null && gm.mCurrentGameState == GameManager.STATE.GAME_OVER) return;
        if (!other.GameObject.CompareTag("ground")) return;
        hasCollidedGround = true;
        textGroundPosition = Transform.Position + new Vector3(0f, 1f, 0f);
        Debug.Log("Distance text ground collision");
    }

    /// <summary>Where the label's text stands at the end of its rise after the game over (world): the
    /// ground point it found, raised <see cref="textVerticalDistance"/>; until the body has come to rest,
    /// the same above the body. Its size is the text's at the game-over scale. False while the text is
    /// not shown.</summary>
    public bool TryGetFlagRect(out Rect rect)
    {
        rect = default;
        if (mDistanceTextMesh == null || !_shown) return false;
        var b = mDistanceTextMesh.Bounds;
        var at = mDistanceTextMesh.Transform.Position;
        // before the first game-over step the label has not grown yet
        float grow = MathF.Max(1f, GameOverScale / MathF.Max(Transform.LocalScale.X, 1e-3f));
        var size = new Vector2(b.Size.X, b.Size.Y) * grow;
        var anchor = new Vector2(b.Center.X - at.X, b.Center.Y - at.Y) * grow;
        Vector2 foot = doMoveTextUpward
            ? new Vector2(textPositionWhileGameOver.X, textPositionWhileGameOver.Y)
            : mCharacter != null ? mCharacter.Position : new Vector2(Transform.Position.X, Transform.Position.Y);
        var centre = foot + new Vector2(0f, textVerticalDistance) + anchor;
        rect = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        return true;
    }

    /// <summary>World x to kilometres on the label's scale: x / 500, truncated to the hundredth.</summary>
    public static float Distance(float worldX) => MathF.Truncate(worldX / WorldUnitsPerKilometre * 100f) / 100f;

    /// <summary>"0.0Km" for no distance, else the number in its shortest decimal form and "Km".</summary>
    public static string LabelText(float distance) =>
        distance == 0f ? "0.0Km" : distance.ToString(CultureInfo.InvariantCulture) + "Km";
}
