using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Backdrop;

/// <summary>Strings clouds out to the right of the cloud camera with random gaps between their
/// positions; a reset removes them and puts the camera back where it stood at start. The creation
/// point drifts with the last cloud made, so while the camera stands still (the menu, the game-over
/// screen, the shop) new clouds keep coming in from the right as the others drift left, and the sky
/// never empties. Its draws are cosmetic and come from its own source (<see cref="random"/>), never
/// from the ride's.</summary>
public sealed class CloudController : Behaviour, IRunClouds
{
    public float minimumDistanceBetweenBGObjects = 5f;
    public float maximumDistanceBetweenBGObjects = 8f;
    public Camera mBackgroundCamera = null!;
    public Transform mBGObjectTransform = null!;
    public Template[] mBackgroundPrefabs = Array.Empty<Template>();
    /// <summary>Where the gaps and templates are drawn from: the clouds' own source.</summary>
    public IRandomSource random = new SeededRandom(CosmeticSeed);
    /// <summary>The clouds' source starts the same in every launch (the sky is no part of a run).</summary>
    public const int CosmeticSeed = 0xC10D;
    private float lastBackgroundObjectXPosition = 0f;
    private float nextBGObjectDistace = 0f;
    private Vector3 mCameraInitialPosition;
    private Transform? lastCloud;

    public override void Start() => mCameraInitialPosition = mBackgroundCamera.Transform.Position;

    public override void Update()
    {
        // the last cloud has drifted since it was made: the next one follows it, a gap behind
        if (lastCloud != null && lastCloud.GameObject.IsAlive) lastBackgroundObjectXPosition = lastCloud.Position.X;
        if (lastBackgroundObjectXPosition < mBackgroundCamera.Transform.Position.X + GameManager.Of(GameObject.Runtime)!.getScreenWidth())
        {
            var cloud = getRandomBGObject();
            var p = cloud.Transform.Position;
            cloud.Transform.Position = new Vector3(lastBackgroundObjectXPosition + nextBGObjectDistace, p.Y, p.Z);
            lastBackgroundObjectXPosition = cloud.Transform.Position.X;
            lastCloud = cloud.Transform;
            nextBGObjectDistace = minimumDistanceBetweenBGObjects + (maximumDistanceBetweenBGObjects - minimumDistanceBetweenBGObjects) * random.Next();
            Debug.Log("Render new Cloud Object ");
        }
        RunFigures.Current.Max(ReportFigures.PeakCloudsAlive, BGObjectController.AliveChildren(mBGObjectTransform));
    }

    public GameObject getRandomBGObject()
    {
        int n = mBackgroundPrefabs.Length;
        var clone = mBackgroundPrefabs[Math.Clamp((int)MathF.Floor(random.Next() * n), 0, n - 1)].Clone(mBGObjectTransform);
        RunFigures.Current.Increment(ReportFigures.Clouds);
        return clone;
    }

    public void resetCloudObjects()
    {
        Debug.Log("Reset cloud Destroy " + mBGObjectTransform.ChildCount);
        for (int i = mBGObjectTransform.ChildCount - 1; i >= 0; i--) Destroy(mBGObjectTransform.GetChild(i).GameObject);
        lastBackgroundObjectXPosition = 0f;
        nextBGObjectDistace = 0f;
        lastCloud = null;
        mBackgroundCamera.Transform.Position = mCameraInitialPosition;
    }
}
