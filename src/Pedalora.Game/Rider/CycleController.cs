using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider;

/// <summary>The heart of the ride, on the root of each cycle clone: drops the cycle onto the
/// ground and dresses the rider when it starts; keeps the game clock frozen until the first press;
/// every physics step drives the wheel toward the cruising speed, turns a press into a forward
/// lean and a brake, watches the stick's tilt to switch the rider between riding and falling and
/// throws the rider off at the detach angle.</summary>
public sealed class CycleController : Behaviour
{
    public const string HandClipName = "Hand_anim01";
    public const string CycleSpeedParameter = "cycle_speed";
    public const string HeadSadParameter = "head_anim_sad";

    public bool isPressingLeft;
    public bool isPressingRight;
    public CircleCollider2D mWheelCollider = null!;
    public Rigidbody2D mWheelRigidBody = null!;
    public Rigidbody2D mStickRigidBody = null!;
    public GameObject mSmallWheel = null!;
    public float maxStickTorque = 100f;
    public float maxWheelForce = 100f;
    public float maxRightAutoBalanceAngle = 1f;
    public float autoBalanceForceFactor = 0.3f;
    public bool handFixedWithBikeHandle;
    public GameObject mLeftHandDynamic = null!;
    public GameObject mRightHandDynamic = null!;
    public GameObject mLeftHandStatic = null!;
    public GameObject mRightHandStatic = null!;
    public float bikeHorizontalSpeed = 10f;
    public float showFallingAnimationAngle = 10f;
    public float detachCharacterAngleGreaterThan = 60f;
    public bool hasUserTouchedScreenFirstTime;
    public bool isCharacterAttachedToStick = true;
    public CharacterStateController mCharacterStateController = null!;
    public CharacterDressController mCharacterDressController = null!;
    public Rigidbody2D mCharacter = null!;
    public Animator mChainAnimator = null!;
    public Animator mPaddleAnimator = null!;
    public Animator mHeadAnimator = null!;
    public AnimatorOverrideController? animatorOverrideController;
    public string paddleClipName = "";
    public AnimationClip mBlankClip = null!;
    public AnimationClip mLeftFallingClip = null!;
    public AnimationClip mRightFallingClip = null!;
    public float cameraYOffsetForCycle;
    public float cameraYOffsetGameStart;
    public GameObject mDistanceText = null!;
    public IRideEvents? mLevelManager;
    public bool characterAttached = true;
    public Vector3 cycleBottomPoint;
    /// <summary>The outfit to put on when the cycle starts; below 0, the stored "dress_index".</summary>
    public int outfitIndex = -1;
    /// <summary>Sees (and, in a replay, supplies) the presses of every physics step of the run.</summary>
    public IRunStepHook? RunHook;

    /// <summary>Physics steps of this cycle's run so far (counted from the run's first step).</summary>
    public int RunStep { get; private set; }
    /// <summary>The presses the last physics step acted on.</summary>
    public (bool Left, bool Right) StepPresses { get; private set; }
    private bool _placed;

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[16];
    /// <summary>Torques the last physics step applied to the wheel and the stick (N·m), for tests and tools.</summary>
    internal float LastWheelTorque { get; private set; }
    internal float LastStickTorque { get; private set; }
    private float _startX;
    private double _runClockStart = -1;

    /// <summary>Once when the object starts: hands, the clip override layer, the outfit, the hub,
    /// then the drop onto the ground below (unless the run already put it there).</summary>
    public override void Start()
    {
        activeStaicHand(handFixedWithBikeHandle);

        animatorOverrideController = new AnimatorOverrideController(mPaddleAnimator.Controller!);
        mPaddleAnimator.Controller = animatorOverrideController;

        string dressKey = StoredKeys.InUse.DressIndex;
        mCharacterDressController.changeDress(outfitIndex >= 0 ? outfitIndex : StoredSettings.Current.GetInt(dressKey, 0));

        mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRideEvents>();
        placeOnGround();
    }

    /// <summary>Drops the cycle onto the ground straight below it, once. A run calls it as soon as its
    /// ground is laid, so the new cycle never shows in the air.</summary>
    public void placeOnGround()
    {
        if (_placed) return;
        _placed = true;
        var wheelBounds = mWheelCollider.Bounds;
        var centre = wheelBounds.Center;
        cycleBottomPoint = new Vector3(centre.X, centre.Y - WheelRadius, 0f);
        float d = Vector3.Distance(Transform.Position, cycleBottomPoint);

        int n = getCycleGroundContactPointAtGameStart(_hits);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            // ground on its way out (the last run's, until the frame ends) is not ground to stand on
            if (hit.Collider == null || !hit.Collider.GameObject.CompareTag("ground") || !hit.Collider.GameObject.IsAlive) continue;
            var p = new Vector3(hit.Point.X, hit.Point.Y + d, 0f);
            MoveCycleTo(p);
            if (Debug.Enabled) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Set cycle position {Transform.Position}"));
        }
        _startX = mWheelRigidBody.Position.X;
    }

    /// <summary>Each frame, the game-clock rule: frozen until the first press of the run, running from the next frame.</summary>
    public override void Update()
    {
        if (hasUserTouchedScreenFirstTime)
        {
            // the run's game speed: below 100 % fewer physics steps run each second, each as long as ever
            float scale = mLevelManager?.RunTimeScale ?? 1f;
            if (Time.TimeScale != scale) Time.TimeScale = scale;
        }
        else if (Time.TimeScale != 0f)
        {
            Time.TimeScale = 0f;
        }
        if (isPressingLeft || isPressingRight) hasUserTouchedScreenFirstTime = true;
    }

    /// <summary>Each physics step: speed animation and report, wheel drive, tilt watch, press and balance.</summary>
    public override void FixedUpdate()
    {
        var state = GameManager.Of(GameObject.Runtime)?.mCurrentGameState ?? GameManager.STATE.MAIN_MENU;
        // the presses of this step: the player's (as the touches left them) or the replay's; only a
        // running game acts on them, so after a game over no press left from the frame counts
        bool left = isPressingLeft, right = isPressingRight;
        if (hasUserTouchedScreenFirstTime)
        {
            if (RunHook != null) (left, right) = RunHook.StepPresses(RunStep, left, right, state == GameManager.STATE.RUNNING);
            RunStep++;
        }
        if (state != GameManager.STATE.RUNNING) left = right = false;
        StepPresses = (left, right);
        LastWheelTorque = 0f;
        LastStickTorque = 0f;
        var v = mWheelRigidBody.Velocity;
        float s = v.Length();
        float r = Mathf.Clamp01(s / bikeHorizontalSpeed);

        // 1-3: animation of speed and the report
        if (state == GameManager.STATE.GAME_OVER) mSmallWheel.Transform.Angle = mWheelRigidBody.Transform.Angle;
        else mPaddleAnimator.SetFloat(CycleSpeedParameter, r);
        mChainAnimator.SetFloat(CycleSpeedParameter, r);
        mLevelManager?.cycleSpeedChange(r, characterAttached);

        // 4: cruise or brake
        if (state == GameManager.STATE.RUNNING && hasUserTouchedScreenFirstTime && isCharacterAttachedToStick)
        {
            if (s < bikeHorizontalSpeed) WheelTorque(-maxWheelForce);
        }
        else
        {
            WheelTorque(v.X > 0f ? 2f * maxWheelForce : -2f * maxWheelForce);
        }

        // 5
        if (!isCharacterAttachedToStick) return;

        // 6: the tilt watch
        float theta = StickAngle(mStickRigidBody);
        RecordRide(state, theta);
        if (MathF.Abs(theta) < detachCharacterAngleGreaterThan)
        {
            if (theta > showFallingAnimationAngle)
            {
                ReplaceClip(HandClipName, mLeftFallingClip);
                mCharacterStateController.setCharacterStateFalling();
                SetHeadSad(true);
                activeStaicHand(false);
                Debug.LogTrace("Show falling left anim");
            }
            else if (theta < -showFallingAnimationAngle)
            {
                ReplaceClip(HandClipName, mRightFallingClip);
                mCharacterStateController.setCharacterStateFalling();
                SetHeadSad(true);
                activeStaicHand(false);
                Debug.LogTrace("Show falling right anim");
            }
            else
            {
                ReplaceClip(HandClipName, mBlankClip);
                mCharacterStateController.setCharacterStateCycling();
                SetHeadSad(false);
                activeStaicHand(handFixedWithBikeHandle);
                Debug.LogTrace("Show blank anim");
            }
            if (theta > 5f) mLevelManager?.showTutorialCanvas();
            else mLevelManager?.hideTutorialCanvas();
        }
        else
        {
            ThrowRider();
        }

        // 7: the player's press and the automatic balance (also in the step of the throw)
        if (left || right)
        {
            if (theta > -30f)
            {
                WheelTorque(v.X > 0f ? 1.5f * maxWheelForce : 0f);
                StickTorque(-maxStickTorque);
            }
        }
        else if (theta > -maxRightAutoBalanceAngle && theta < -1f)
        {
            float k = Mathf.Clamp01(MathF.Abs(theta) / maxRightAutoBalanceAngle);
            StickTorque(k * maxStickTorque * autoBalanceForceFactor);
        }

        // 8
        Debug.LogTrace(hasUserTouchedScreenFirstTime ? "True" : "False");
    }

    /// <summary>The throw, in the step in which the tilt reaches the detach angle.</summary>
    private void ThrowRider()
    {
        ReplaceClip(HandClipName, mBlankClip);
        isCharacterAttachedToStick = false;
        ReplaceClip(paddleClipName, mBlankClip);
        mCharacterStateController.setCharacterStateGrounded();

        var body = mCharacterStateController.mCharacterBodyRigidBody;
        var velocity = body.Velocity;
        body.AddForce(velocity / Time.FixedDeltaTime * body.Mass * 2f);
        // a one-step push: 500 at the ride's 1/60 s step, the same spin at any other step length
        body.AddTorque((body.AngularVelocity < 0f ? -500f : 500f) * (RideTuning.FixedStep / Time.FixedDeltaTime));

        SetHeadSad(true);
        activeStaicHand(false);
        mLevelManager?.hideTutorialCanvas();
        characterAttached = false;
        mLevelManager?.characterJustDetachedFromCycle();
        if (Debug.Enabled) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Detatch character  Character velocity {velocity}"));

        var figures = RunFigures.Current;
        figures.Increment(ReportFigures.Throws);
        if (_runClockStart >= 0 && !figures.Numbers.ContainsKey(ReportFigures.FirstThrowSeconds))
            figures.Set(ReportFigures.FirstThrowSeconds, GameObject.Runtime.Time.FixedTime - _runClockStart);
    }

    /// <summary>Run figures while the rider is on: time ridden, distance, largest tilt.</summary>
    private void RecordRide(GameManager.STATE state, float theta)
    {
        if (!hasUserTouchedScreenFirstTime) return;
        var figures = RunFigures.Current;
        if (_runClockStart < 0) _runClockStart = GameObject.Runtime.Time.FixedTime - Time.FixedDeltaTime;
        figures.Max(ReportFigures.MaxStickAngle, MathF.Abs(theta));
        if (state != GameManager.STATE.RUNNING) return;
        figures.Increment(ReportFigures.RideSeconds, Time.FixedDeltaTime);
        figures.Max(ReportFigures.RideDistance, mWheelRigidBody.Position.X - _startX);
    }

    // ---- operations ----

    public void setIsPressingLeft(bool isPressing)
    {
        isPressingLeft = isPressing;
        if (isPressing) Debug.LogTrace("Pressing Left ");
    }

    public void setIsPressingRight(bool isPressing)
    {
        isPressingRight = isPressing;
        if (isPressing) Debug.LogTrace("Pressing Right ");
    }

    public void setHasUserTouchedScreenForFirstTime(bool hasTouched) => hasUserTouchedScreenFirstTime = hasTouched;

    /// <summary>True while a replay supplies the presses (the touches then leave the flags alone).</summary>
    public bool PressesSupplied => RunHook?.SuppliesPresses == true;

    /// <summary>Switches the distance label's text on (its trigger rides along from the start).</summary>
    public void showDistanceText()
    {
        var counter = mDistanceText?.GetComponent<Pedalora.Game.Markers.DistanceTextController>();
        if (counter != null) counter.Shown = true;
        else mDistanceText?.SetActive(true);
    }

    /// <summary>Whether the distance label shows its text.</summary>
    public bool isDistanceTextShown()
    {
        if (mDistanceText == null || !mDistanceText.ActiveInHierarchy) return false;
        var counter = mDistanceText.GetComponent<Pedalora.Game.Markers.DistanceTextController>();
        return counter == null || counter.Shown;
    }

    /// <summary>Shows the hands fixed on the handle (true) or the loose ragdoll hands (false).</summary>
    public void activeStaicHand(bool doActiveStaticHand)
    {
        SetActive(mLeftHandDynamic, !doActiveStaticHand);
        SetActive(mRightHandDynamic, !doActiveStaticHand);
        SetActive(mLeftHandStatic, doActiveStaticHand);
        SetActive(mRightHandStatic, doActiveStaticHand);
    }

    /// <summary>Every ground hit straight below the cycle's origin (unlimited ray, layer "ground"),
    /// in the order the ray cast lists them.</summary>
    public RaycastHit2D[] getCycleGroundContactPointAtGameStart()
    {
        var p = Transform.Position;
        return Physics2D.RaycastAll(new Vector2(p.X, p.Y), -Vector2.UnitY, float.PositiveInfinity, Layers.Mask("ground"));
    }

    private int getCycleGroundContactPointAtGameStart(RaycastHit2D[] into)
    {
        var p = Transform.Position;
        return Physics2D.RaycastAll(new Vector2(p.X, p.Y), -Vector2.UnitY, into, float.PositiveInfinity, Layers.Mask("ground"));
    }

    /// <summary>The ground right under the wheel (radius + 0.1 below its centre), or an empty hit in the air.</summary>
    public RaycastHit2D getCycleLargeWheelGroundHitPoint()
    {
        var c = mWheelCollider.Bounds.Center;
        return Physics2D.Raycast(new Vector2(c.X, c.Y), -Vector2.UnitY, WheelRadius + 0.1f, Layers.Mask("ground"));
    }

    public Rigidbody2D getStickRigidbody() => mStickRigidBody;
    public float getCameraYOffsetForCycle() => cameraYOffsetForCycle;
    public float getCameraYOffsetGameStart() => cameraYOffsetGameStart;
    public GameObject getDistanceText() => mDistanceText;
    public CharacterDressController getCharacterDressController() => mCharacterDressController;
    public Animator getHeadAnimator() => mHeadAnimator;

    /// <summary>The stick's tilt in degrees, counter-clockwise positive, folded into -180..180.</summary>
    public static float StickAngle(Rigidbody2D stick) => Mathf.WrapAngle(stick.Rotation);

    // ---- helpers ----

    private void WheelTorque(float torque)
    {
        mWheelRigidBody.AddTorque(torque);
        LastWheelTorque += torque;
    }

    private void StickTorque(float torque)
    {
        mStickRigidBody.AddTorque(torque);
        LastStickTorque += torque;
    }

    private float WheelRadius
    {
        get
        {
            var s = mWheelCollider.Transform.LossyScale;
            return mWheelCollider.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>Replaces a clip of the paddle state machine only when it is not already the one playing for it.</summary>
    private void ReplaceClip(string clipName, AnimationClip clip)
    {
        var layer = animatorOverrideController;
        if (layer == null || string.IsNullOrEmpty(clipName)) return;
        if (!ReferenceEquals(layer[clipName], clip)) layer[clipName] = clip;
    }

    private void SetHeadSad(bool sad)
    {
        if (mHeadAnimator.GetBool(HeadSadParameter) != sad) mHeadAnimator.SetBool(HeadSadParameter, sad);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    /// <summary>Moves the whole cycle: the root and every body below it, which a moving parent does not drag.</summary>
    private void MoveCycleTo(Vector3 position)
    {
        var before = Transform.Position;
        var delta = new Vector2(position.X - before.X, position.Y - before.Y);
        var bodies = GetComponentsInChildren<Rigidbody2D>(includeInactive: true);
        var bodyPositions = new Vector2[bodies.Length];
        for (int i = 0; i < bodies.Length; i++) bodyPositions[i] = bodies[i].Position;
        Transform.Position = position;
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = bodyPositions[i] + delta;
    }
}
