using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Backdrop;

/// <summary>Strings clouds out to the right of the cloud camera with random gaps between their
/// positions; a reset removes them and puts the camera back where it stood at start.</summary>
public sealed class CloudController : Behaviour
{
    public float minimumDistanceBetweenBGObjects = 5f;
    public float maximumDistanceBetweenBGObjects = 8f;
    public Camera mBackgroundCamera = null!;
    public Transform mBGObjectTransform = null!;
    public Template[] mBackgroundPrefabs = Array.Empty<Template>();
    private float lastBackgroundObjectXPosition = 0f;
    private float nextBGObjectDistace = 0f;
    private Vector3 mCameraInitialPosition;

    /// <summary>Report figure names.</summary>
    public const string CreatedFigure = "clouds", PeakAliveFigure = "peakCloudsAlive";

    public override void Start() => mCameraInitialPosition = mBackgroundCamera.Transform.Position;

    public override void Update()
    {
        if (lastBackgroundObjectXPosition < mBackgroundCamera.Transform.Position.X + GameManager.instance!.getScreenWidth())
        {
            var cloud = getRandomBGObject();
            var p = cloud.Transform.Position;
            cloud.Transform.Position = new Vector3(lastBackgroundObjectXPosition + nextBGObjectDistace, p.Y, p.Z);
            lastBackgroundObjectXPosition = cloud.Transform.Position.X;
            nextBGObjectDistace = minimumDistanceBetweenBGObjects + (maximumDistanceBetweenBGObjects - minimumDistanceBetweenBGObjects) * GameRandom.Value;
            Debug.Log("Render new Cloud Object ");
        }
        RunFigures.Current.Max(PeakAliveFigure, BGObjectController.AliveChildren(mBGObjectTransform));
    }

    public GameObject getRandomBGObject()
    {
        var clone = mBackgroundPrefabs[GameRandom.Index(mBackgroundPrefabs.Length)].Clone(mBGObjectTransform);
        RunFigures.Current.Increment(CreatedFigure);
        return clone;
    }

    public void resetCloudObjects()
    {
        Debug.Log("Reset cloud Destroy " + mBGObjectTransform.ChildCount);
        for (int i = mBGObjectTransform.ChildCount - 1; i >= 0; i--) Destroy(mBGObjectTransform.GetChild(i).GameObject);
        lastBackgroundObjectXPosition = 0f;
        nextBGObjectDistace = 0f;
        mBackgroundCamera.Transform.Position = mCameraInitialPosition;
    }
}
