using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Markers;

/// <summary>On a distance marker: shows its text and, the first time anything touches its trigger,
/// reports its distance to the hub once.</summary>
public sealed class SetDistanceText : Behaviour
{
    public TextMesh? mTextMesh;
    public IRouteEvents? mLevelManager;
    public float distance;
    public bool hasTriggeredDistanceCrossed;
    public float oneKilometerWorldUnit = 100f;

    private (IRouteEvents? Hub, float Distance, bool Triggered, float Unit) _built;

    public override void Start() => mLevelManager = FindWithTag("MainCamera")?.GetComponent<IRouteEvents>();

    protected override void OnCaptureForReuse() => _built = (mLevelManager, distance, hasTriggeredDistanceCrossed, oneKilometerWorldUnit);

    protected override void OnReuse() => (mLevelManager, distance, hasTriggeredDistanceCrossed, oneKilometerWorldUnit) = _built;

    public void setDistanceText(string text, float distance, float oneKilometerWorldUnit)
    {
        if (mTextMesh != null) mTextMesh.Text = text;
        this.distance = distance;
        this.oneKilometerWorldUnit = oneKilometerWorldUnit;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // a marker made in a physics step may be passed before its own start has run
        mLevelManager ??= FindWithTag("MainCamera")?.GetComponent<IRouteEvents>();
        if (mLevelManager == null || hasTriggeredDistanceCrossed) return;
        hasTriggeredDistanceCrossed = true;
        mLevelManager.onDistanceCrossed(distance, oneKilometerWorldUnit);
    }
}
