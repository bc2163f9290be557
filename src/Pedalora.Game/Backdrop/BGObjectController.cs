/*
 * Grows a row of scenery to the right as the background camera advances, adding at most one object
 * per frame. Update asks getRandomBGObject for a clone, shifts it so its left edge meets the
 * planned position, then records its right edge and draws the next gap. Those two values, with the
 * left edge of the last main object, are the state that both methods share. The fixed piece stands
 * outside this bookkeeping, and resetBackgroundObjects returns everything to the starting state.
 */
using System.Globalization;
using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Backdrop;

/// <summary>The row of background scenery: a fixed first piece, then main objects and the general
/// filler appended with random gaps while the next left edge lies less than one screen width right
/// of the background camera.</summary>
public sealed class BGObjectController : Behaviour, IRunScenery
{
    public float minimumDistanceBetweenBGObjects = 5f;
    public float maximumDistanceBetweenBGObjects = 8f;
    /// <summary>
    /// Measured from left edge to left edge of main objects, unlike the gaps above, which run from
    /// one object's right edge to the next one's left.
    /// </summary>
    public float minimumDistanceForMainBackgroundObject = 15f;
    public Camera mBackgroundCamera = null!;
    public Transform mBGObjectTransform = null!;
    public Template[] mBackgroundPrefabs = Array.Empty<Template>();
    public Template mGeneralBackgroundPrefab = null!;
    private float lastBackgroundObjectXPosition = 0f;
    private float lastMainBGObjectXPosition = 0f;
    /// <summary>
    /// Gap already drawn for the next object; zero at the start, so the first object's left edge
    /// lies at x = 0.
    /// </summary>
    private float nextBGObjectDistace = 0f;
    private bool isFirstObject = true;
    public Template mPrefabFixedBG = null!;
    public Vector3 positionFixedBG;
    public float scaleFixedBG = 1f;

    public override void Start() => renderFirstFixedBG(positionFixedBG);

    public override void Update()
    {
        // With the last right edge at 10, a gap of 6.5 and the camera at 0, a screen width of 20
        // adds an object, since 16.5 < 20.
        if (lastBackgroundObjectXPosition + nextBGObjectDistace < mBackgroundCamera.Transform.Position.X + GameManager.Of(GameObject.Runtime)!.getScreenWidth())
        {
            var obj = getRandomBGObject();
            float w = SpriteBounds(obj).Size.X;
            var p = obj.Transform.Position;
            // Half the width turns the left edge into a centre, which relies on the sprite's
            // bounds being centred on its position.
            obj.Transform.Position = new Vector3(lastBackgroundObjectXPosition + nextBGObjectDistace + w / 2f, p.Y, p.Z);
            // Must be read after the move, because the bounds are in world space.
            lastBackgroundObjectXPosition = SpriteBounds(obj).Max.X;
            // A draw of 0.5 gives 5 + 3 * 0.5 = 6.5 with the default distances.
            nextBGObjectDistace = minimumDistanceBetweenBGObjects + (maximumDistanceBetweenBGObjects - minimumDistanceBetweenBGObjects) * RunRandom.Current.Scenery.Next();
            if (Debug.Enabled) Debug.Log("Render new BG Object " + lastBackgroundObjectXPosition.ToString(CultureInfo.InvariantCulture));
        }
        RunFigures.Current.Max(ReportFigures.PeakSceneryAlive, AliveChildren(mBGObjectTransform));
    }

    /// <summary>Children not on their way out (destruction takes effect at the end of the frame).</summary>
    internal static int AliveChildren(Transform parent)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.IsAlive) n++;
        return n;
    }

    public void renderFirstFixedBG(Vector3 position)
    {
        var fixedBG = mPrefabFixedBG.Clone(mBGObjectTransform);
        fixedBG.Transform.Position = position;
        fixedBG.Transform.LocalScale = new Vector3(scaleFixedBG, scaleFixedBG, scaleFixedBG);
    }

    /// <summary>
    /// Picks and clones the next object but leaves placing it to the caller. It must run before
    /// Update changes the last edge or gap, as it works out the same left edge from them.
    /// </summary>
    public GameObject getRandomBGObject()
    {
        Debug.Log("is first " + isFirstObject);
        float left = lastBackgroundObjectXPosition + nextBGObjectDistace;
        GameObject clone;
        if (left - lastMainBGObjectXPosition > minimumDistanceForMainBackgroundObject)
        {
            // Only a main object after the first takes a draw here, so the choice of branch also
            // shifts which random numbers later gaps receive.
            var template = isFirstObject ? mBackgroundPrefabs[0] : mBackgroundPrefabs[RunRandom.Index(RunRandom.Current.Scenery, mBackgroundPrefabs.Length)];
            clone = template.Clone(mBGObjectTransform);
            lastMainBGObjectXPosition = left;
        }
        else if (isFirstObject)
        {
            // On a fresh row both positions are 0, so 0 > 15 fails and the first main object comes
            // from here.
            clone = mBackgroundPrefabs[0].Clone(mBGObjectTransform);
            lastMainBGObjectXPosition = left;
        }
        else
        {
            clone = mGeneralBackgroundPrefab.Clone(mBGObjectTransform);
        }
        isFirstObject = false;
        RunFigures.Current.Increment(ReportFigures.SceneryObjects);
        return clone;
    }

    public void resetBackgroundObjects()
    {
        Debug.Log("Reset background Destroy " + mBGObjectTransform.ChildCount);
        // Destroyed children stay attached until the frame ends, so the new fixed piece is created
        // only after this loop; otherwise it would be destroyed too.
        for (int i = mBGObjectTransform.ChildCount - 1; i >= 0; i--) Destroy(mBGObjectTransform.GetChild(i).GameObject);
        isFirstObject = true;
        lastBackgroundObjectXPosition = 0f;
        lastMainBGObjectXPosition = 0f;
        nextBGObjectDistace = 0f;
        renderFirstFixedBG(positionFixedBG);
    }

    /// <summary>The world bounds of the object's own sprite (a template without one measures as a point).</summary>
    private static Bounds SpriteBounds(GameObject obj)
    {
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite != null) return sprite.Bounds;
        var p = obj.Transform.Position;
        return Bounds.FromMinMax(p, p);
    }
}
