using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Markers;

/// <summary>On every ground piece: places the distance markers that fall on the piece's surface, a
/// coin beside some of them, and, on the piece that crosses the world origin, the start sign board.
/// Markers stand at every step of 10^−places kilometres of world x; a step that falls on a bridge or a
/// stone is carried to the piece after it.</summary>
public sealed class DistanceTextRenderer : Behaviour
{
    public Template? mDistanceTextPrefab;
    public float oneKilometerWorldUnit = 1000f;
    public float distanceTextYOffset;
    public int showKilometerToDecimalPlace = 2;
    public Template? mStartSignBoard;
    public GameObject? mSignBoard;
    public Template? mCoinPrefab;
    public float mCoinProbability;
    public float coinYOffset;

    /// <summary>How far into a piece a step carried across a bridge or a stone stands: clear of the
    /// joint and of the post at a bridge's far end.</summary>
    public const float CarriedStepClearance = 2.5f;

    private GameObject? _builtSignBoard;

    protected override void OnCaptureForReuse() => _builtSignBoard = mSignBoard;

    protected override void OnReuse() => mSignBoard = _builtSignBoard;

    /// <summary>Called once per piece with its world position and its drawn surface points (local,
    /// left to right). Each piece starts from the value at its own start point.</summary>
    public void addDistanceText(Vector3 pathStartPosition, Vector2[] topPoints) =>
        addDistanceText(pathStartPosition, topPoints, float.NaN);

    /// <summary>As above, for a piece that follows a bridge or a stone: steps are counted from
    /// <paramref name="countFromX"/>, the world x where the terrain before it ended, so a step that fell
    /// on the bridge or the stone is carried across and stands on this piece, the first surface point
    /// <see cref="CarriedStepClearance"/> or more into it (NaN, or a value not left of the piece's start:
    /// counted from the piece's own start).</summary>
    public void addDistanceText(Vector3 pathStartPosition, Vector2[] topPoints, float countFromX)
    {
        bool carried = countFromX < pathStartPosition.X && topPoints.Length > 0;
        float clearance = carried ? MathF.Min(CarriedStepClearance, topPoints[^1].X) : 0f;
        float last = Kilometres(carried ? countFromX : pathStartPosition.X);
        bool beforeStart = pathStartPosition.X < 0f;
        foreach (var q in topPoints)
        {
            float w = pathStartPosition.X + q.X;
            if (w < 0f) continue;
            if (q.X < clearance) continue;
            float k = Kilometres(w);
            if (k > last)
            {
                PlaceMarker(q, k, w);
                if (RunRandom.Current.Coins.Next() < mCoinProbability)
                {
                    var coin = getNewCoinGameObject(always: true);
                    if (coin != null)
                    {
                        coin.Transform.LocalPosition = new Vector3(q.X, q.Y + coinYOffset, coin.Transform.LocalPosition.Z);
                        Debug.Log("Add new coin");
                    }
                }
                if (Debug.Enabled) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Add distance text {q}"));
                last = k;
            }
            if (beforeStart)
            {
                if (w <= 0f) continue;
                PlaceMarker(q, k, w);
                renderStartSignBoard(q);
                if (Debug.Enabled) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Add distance text 0 {q}"));
            }
            beforeStart = false;
        }
    }

    /// <summary>km(x): x / unit, truncated toward zero to the kept decimals, in 32-bit floats.</summary>
    public float Kilometres(float worldX)
    {
        float p = MathF.Pow(10f, showKilometerToDecimalPlace);
        return MathF.Truncate(worldX / oneKilometerWorldUnit * p) / p;
    }

    /// <summary>A marker's text: the kilometres in their shortest decimal form, a space, "Km".</summary>
    public static string MarkerText(float kilometres) => kilometres.ToString(CultureInfo.InvariantCulture) + " Km";

    private void PlaceMarker(Vector2 q, float k, float w)
    {
        var marker = getDistanceTextGameObject();
        if (marker == null) return;
        marker.GetComponent<SetDistanceText>()?.setDistanceText(MarkerText(k), w, oneKilometerWorldUnit);
        marker.Transform.LocalPosition = new Vector3(q.X, q.Y + distanceTextYOffset, marker.Transform.LocalPosition.Z);
    }

    /// <summary>A clone of the marker template as a child of this piece.</summary>
    public GameObject? getDistanceTextGameObject() => mDistanceTextPrefab?.Clone(Transform);

    /// <summary>With chance <see cref="mCoinProbability"/> a clone of the coin template as a child of
    /// this piece, else nothing.</summary>
    public GameObject? getNewCoinGameObject() => getNewCoinGameObject(always: false);

    private GameObject? getNewCoinGameObject(bool always)
    {
        if (mCoinPrefab == null) return null;
        if (!always && !(RunRandom.Current.Coins.Next() < mCoinProbability)) return null;
        return mCoinPrefab.Clone(Transform);
    }

    /// <summary>Places the start sign board at a local point of this piece.</summary>
    public void renderStartSignBoard(Vector2 position)
    {
        if (mStartSignBoard == null) return;
        mSignBoard = mStartSignBoard.Clone(Transform);
        mSignBoard.GetComponent<SignBoardController>()?.setSignBoard(position, "", null);
        Debug.Log("Render start sign board");
    }

    /// <summary>The start sign board stays hidden on the main menu and shows in every other state.</summary>
    public override void Update()
    {
        if (mSignBoard == null || !mSignBoard.IsAlive) return;
        var gm = GameManager.Of(GameObject.Runtime);
        if (gm == null) return;
        bool show = gm.mCurrentGameState != GameManager.STATE.MAIN_MENU;
        if (mSignBoard.ActiveSelf != show) mSignBoard.SetActive(show);
    }
}
