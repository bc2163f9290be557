using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Ground;

/// <summary>Plants a short run of grass tufts on about half of the ground pieces: spaced apart,
/// starting at a random surface point, each tilted a little and sunk slightly into the surface.
/// The tufts are children of the piece and go with it.</summary>
public sealed class GrassRendererScript : Behaviour
{
    public int minimumConsecutiveGrass = 3;
    public int maximumConsecutiveGrass = 5;
    public float minimumGrassRotation = -5f;
    public float maximumGrassRotation = 5f;
    public float minimumDistanceBetweenGrass = 1f;
    public float grassYOffset = 0.1f;
    public float grassProbability = 0.5f;
    public Template[] mGrassPrefab = Array.Empty<Template>();

    /// <summary>Plants along the surface points (this piece's local space, left to right).</summary>
    public void addGrassToCurve(Vector2[] topPoints)
    {
        var random = RunRandom.Current.Grass;
        if (random.Next() > grassProbability) return;
        int count = (int)(random.Next() * (maximumConsecutiveGrass - minimumConsecutiveGrass) + minimumConsecutiveGrass);
        float r3 = random.Next();
        if (count < 0) return;
        int n = topPoints.Length;
        int first = (int)(r3 * n);
        if (first >= n) return;

        float lastX = 0f;
        int planted = 0;
        for (int i = first; i < n; i++)
        {
            var q = topPoints[i];
            if (q.X - lastX > minimumDistanceBetweenGrass)
            {
                var tuft = getGrassObject();
                if (tuft != null)
                {
                    tuft.Transform.Angle = minimumGrassRotation + (maximumGrassRotation - minimumGrassRotation) * random.Next();
                    tuft.Transform.LocalPosition = new Vector3(q.X, q.Y - grassYOffset, tuft.Transform.LocalPosition.Z);
                }
                planted++;
                lastX = q.X;
            }
            if (planted > count) return;
        }
    }

    /// <summary>A clone of a random tuft template as a child of this piece.</summary>
    public GameObject? getGrassObject()
    {
        if (mGrassPrefab.Length == 0) return null;
        return mGrassPrefab[RunRandom.Index(RunRandom.Current.Grass, mGrassPrefab.Length)].Clone(Transform);
    }
}
