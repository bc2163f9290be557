using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Art;
using Pedalora.Game.Rider;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Where the spawner stands: the cycle drops onto the ground straight below.</summary>
    public static readonly Vector2 CycleSpawnPoint = new(0f, 4f);

    /// <summary>The spawner with every cycle template (the touch input rides in each cycle), and the
    /// physics settings of the ride.</summary>
    static partial void BuildRide(GameSceneContext c)
    {
        Runtime.Current.Time.FixedDeltaTime = RideTuning.FixedStep;
        CycleTemplates.EnsureCycleLayer();

        // the ride's figures are in every report, also when nothing happened
        var figures = RunFigures.Current;
        foreach (var name in new[] { "runs", "gameOvers", "throws", "maxStickAngle", "rideSeconds", "rideDistance" })
            if (!figures.Numbers.ContainsKey(name)) figures.Set(name, 0);

        // the stand-in ground; the endless ground replaces this call
        BuildFixedGround(c);

        var spawnerObject = new GameObject("Cycle Spawner");
        spawnerObject.Transform.Position = new Vector3(CycleSpawnPoint, 0f);
        var spawner = spawnerObject.AddComponent<CycleSpawnController>();
        spawner.cyclePrefabs.AddRange(CycleTemplates.CreateAll());
        c.CycleSpawner = spawner;
        if (c.LevelManager != null) c.LevelManager.mCycleSpawnController = spawner;
    }

    /// <summary>A fixed stretch of ground to ride on until the endless ground exists: a flat
    /// run-in, rolling hills for a minute's ride at cruising speed, a flat run-out and a bank
    /// that ends it. One edge collider on the layer and tag "ground", drawn as soil with a turf edge.</summary>
    internal static void BuildFixedGround(GameSceneContext c)
    {
        var points = FixedGroundShape.Points();
        var ground = new GameObject("Fixed Ground") { Tag = "ground", Layer = Layers.Get("ground") };
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.SetPoints(points);
        edge.Friction = 0.8f;
        c.FixedGround = ground;

        var art = ArtLibrary.Current;
        var soil = ground.CreateChild("Soil");
        soil.AddComponent<MeshFilter>().Mesh = FixedGroundShape.SoilMesh(points);
        var soilRenderer = soil.AddComponent<MeshRenderer>();
        soilRenderer.Texture = art.GetTexture("soil");
        soilRenderer.SortingLayerName = "ground";

        var turf = ground.CreateChild("Turf");
        turf.AddComponent<MeshFilter>().Mesh = FixedGroundShape.TurfMesh(points);
        var turfRenderer = turf.AddComponent<MeshRenderer>();
        turfRenderer.Texture = art.GetTexture("turf");
        turfRenderer.SortingLayerName = "Grass";

        RunFigures.Current.Set("fixedGroundLength", FixedGroundShape.BankX - CycleSpawnPoint.X);
    }
}

/// <summary>The shape of the fixed stretch of ground and its meshes.</summary>
internal static class FixedGroundShape
{
    public const float StartX = -40f;
    public const float HillsFromX = 25f;
    /// <summary>Where the hills have flattened out again.</summary>
    public const float HillsToX = 610f;
    /// <summary>The foot of the bank at the end of the ground.</summary>
    public const float BankX = 650f;
    public const float BankHeight = 6f;
    public const float Depth = 14f;
    public const float Step = 0.5f;

    /// <summary>Height of the ground at x: gentle hills (at most about 8 degrees) faded in and out.</summary>
    public static float Height(float x)
    {
        if (x <= HillsFromX || x >= HillsToX) return 0f;
        float u = x - HillsFromX;
        float fade = MathF.Min(Mathf.Clamp01(u / 40f), Mathf.Clamp01((HillsToX - x) / 40f));
        fade = fade * fade * (3f - 2f * fade);
        float h = 1.5f * MathF.Sin(u / 21f) + 0.55f * MathF.Sin(u / 8.3f + 1.3f) - 0.55f * MathF.Sin(1.3f);
        return h * fade;
    }

    public static Vector2[] Points()
    {
        var list = new List<Vector2>();
        for (float x = StartX; x <= BankX + 1e-3f; x += Step) list.Add(new Vector2(x, Height(x)));
        list.Add(new Vector2(BankX + 0.4f, BankHeight));
        list.Add(new Vector2(BankX + 30f, BankHeight));
        return list.ToArray();
    }

    public static Mesh SoilMesh(Vector2[] top)
    {
        var v = new Vector3[top.Length * 2];
        var uv = new Vector2[v.Length];
        var tri = new int[(top.Length - 1) * 6];
        float bottom = -Depth;
        for (int i = 0; i < top.Length; i++)
        {
            v[2 * i] = new Vector3(top[i], 0f);
            v[2 * i + 1] = new Vector3(top[i].X, bottom, 0f);
            uv[2 * i] = top[i] / 2.56f;
            uv[2 * i + 1] = new Vector2(top[i].X, bottom) / 2.56f;
        }
        for (int i = 0; i < top.Length - 1; i++)
        {
            int a = 2 * i, k = 6 * i;
            tri[k] = a; tri[k + 1] = a + 2; tri[k + 2] = a + 1;
            tri[k + 3] = a + 1; tri[k + 4] = a + 2; tri[k + 5] = a + 3;
        }
        return new Mesh { Name = "fixed-ground-soil", Vertices = v, UV = uv, Triangles = tri };
    }

    /// <summary>A band of turf along the top, a little above the collider edge (the blades) and below it.</summary>
    public static Mesh TurfMesh(Vector2[] top)
    {
        const float above = 0.16f, below = 0.34f;
        var v = new Vector3[top.Length * 2];
        var uv = new Vector2[v.Length];
        var tri = new int[(top.Length - 1) * 6];
        float along = 0f;
        for (int i = 0; i < top.Length; i++)
        {
            var prev = top[Math.Max(0, i - 1)];
            var next = top[Math.Min(top.Length - 1, i + 1)];
            var dir = Vector2.Normalize(next - prev);
            var normal = new Vector2(-dir.Y, dir.X);
            if (i > 0) along += Vector2.Distance(top[i - 1], top[i]);
            v[2 * i] = new Vector3(top[i] + normal * above, 0f);
            v[2 * i + 1] = new Vector3(top[i] - normal * below, 0f);
            uv[2 * i] = new Vector2(along / 1.28f, 1f);
            uv[2 * i + 1] = new Vector2(along / 1.28f, 0f);
        }
        for (int i = 0; i < top.Length - 1; i++)
        {
            int a = 2 * i, k = 6 * i;
            tri[k] = a; tri[k + 1] = a + 2; tri[k + 2] = a + 1;
            tri[k + 3] = a + 1; tri[k + 4] = a + 2; tri[k + 5] = a + 3;
        }
        return new Mesh { Name = "fixed-ground-turf", Vertices = v, UV = uv, Triangles = tri };
    }
}
