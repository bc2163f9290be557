using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Markers;

/// <summary>A small flag on the ground at the best distance, reading "Best 2.37 Km": it stands where
/// the rider's label begins to read the best (world x = best × 500, as a marker stands where the label
/// begins to read its number) once the ground there is laid, so it comes into view as the rider
/// approaches, and it celebrates briefly when the rider's body passes it (its
/// banner turns green, it hops and throws a burst of confetti; with reduced motion only the banner
/// turns). It is only drawn: no collider, no draw from any of the ride's random streams.</summary>
public sealed class BestDistanceFlag : Behaviour
{
    /// <summary>How long the hop of the celebration lasts, seconds of game time.</summary>
    public const float HopSeconds = 0.5f;
    /// <summary>How far the ground's collider lies under its drawn surface (the flag stands on the surface).</summary>
    public const float SurfaceAboveCollider = 0.1f;

    public LevelManager? mLevelManager;
    public SpriteRenderer? mFlag;
    public TextMesh? mText;
    public ParticleSystem? mConfetti;
    public Sprite? mWaitingSprite;
    public Sprite? mPassedSprite;
    public Color mWaitingTextColor = Color.White;
    public Color mPassedTextColor = Color.White;

    private Rider.CycleController? _run;
    private float _best;
    private bool _placed;
    private float _hop = -1f;

    /// <summary>The best the flag stands for in the run in play (0: none, no flag).</summary>
    public float BestKm => _best;
    /// <summary>The flag stands on the ground.</summary>
    public bool Placed => _placed;
    /// <summary>The run in play has passed it.</summary>
    public bool Passed { get; private set; }

    /// <summary>The flag's words for a best of <paramref name="km"/> kilometres: the score's two decimals.</summary>
    public static string FlagText(float km) => "Best " + km.ToString("0.00", CultureInfo.InvariantCulture) + " Km";

    /// <summary>World x of a distance in kilometres on the rider's label's scale.</summary>
    public static float WorldX(float km) => km * DistanceTextController.WorldUnitsPerKilometre;

    /// <summary>Once a frame, from its <see cref="Keeper"/> (the flag's own object is inactive while it
    /// is not on the ground, and an inactive object runs no updates).</summary>
    internal void Follow()
    {
        var hub = mLevelManager ??= FindWithTag("MainCamera")?.GetComponent<LevelManager>();
        var cycle = hub?.mCycleSpawnController?.getCycleController();
        if (hub == null || !hub.HasRun || cycle == null)
        {
            Hide();
            return;
        }
        if (!ReferenceEquals(cycle, _run))
        {
            // a new run: the best it is measured against, the flag not yet on the ground
            _run = cycle;
            _best = StoredSettings.Current.GetFloat(hub.BestKey, 0f);
            _placed = false;
            Passed = false;
            _hop = -1f;
            Hide();
            if (mText != null) mText.Text = FlagText(_best);
        }
        if (!(_best > 0f)) return;

        if (!_placed)
        {
            var ground = hub.mGroundTransform?.Transform;
            float x = WorldX(_best);
            float y = ground != null ? GroundSurface.HeightAt(ground, x) : float.NaN;
            if (float.IsNaN(y)) return; // the ground there is not laid yet
            _placed = true;
            Transform.Position = new Vector3(x, y + SurfaceAboveCollider, 0f);
            Dress(passed: false);
            GameObject.SetActive(true);
        }

        // passed when the rider's body (what the label measures) is past the pole: the label reads the
        // best there, and a new best a few metres on
        if (!Passed && hub.RunOutcome == null && cycle.mCharacter != null && cycle.mCharacter.Position.X > Transform.Position.X) Celebrate();
        if (_hop >= 0f)
        {
            _hop += Time.DeltaTime;
            float t = Math.Clamp(_hop / HopSeconds, 0f, 1f);
            float s = 1f + 0.18f * MathF.Sin(t * MathF.PI);
            Transform.LocalScale = new Vector3(s, s, 1f);
            if (t >= 1f) _hop = -1f;
        }
    }

    private void Celebrate()
    {
        Passed = true;
        Dress(passed: true);
        if (Assist.CalmMotion.Wanted) return; // reduced motion: the banner turns, nothing bursts or hops
        _hop = 0f;
        mConfetti?.Play();
    }

    private void Dress(bool passed)
    {
        if (mFlag != null) mFlag.Sprite = passed ? mPassedSprite : mWaitingSprite;
        if (mText != null) mText.Color = passed ? mPassedTextColor : mWaitingTextColor;
        Transform.LocalScale = Vector3.One;
    }

    private void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    /// <summary>Keeps the flag: an inactive object runs no updates, so the scene's keeper drives it every frame.</summary>
    public sealed class Keeper : Behaviour
    {
        public BestDistanceFlag? mFlag;

        public override void Update() => mFlag?.Follow();
    }
}
