using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;

namespace Pedalora.Game.Tests.Ground;

/// <summary>A runtime with a game manager, a main camera of a known view width and a log in memory;
/// small hand-made templates for ground pieces, bridges and stones.</summary>
internal sealed class GroundFixture : IDisposable
{
    public readonly Runtime Rt = new(seed: 1);
    public readonly MemoryLogSink Log = new();
    public readonly GameManager Manager;
    public readonly Camera MainCamera;

    /// <param name="screenWidth">View width in world units (orthographic size 5, aspect width / 10).</param>
    public GroundFixture(float screenWidth = 20f, int level = 1)
    {
        Rt.Log.AddSink(Log);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = cam.AddComponent<Camera>();
        MainCamera.OrthographicSize = 5f;
        MainCamera.Aspect = screenWidth / 10f;
        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.setCurrentGameLevel(level);
    }

    /// <summary>Every draw of the run's streams comes from these values, in the order the code reads.</summary>
    public SequenceRandom UseRandom(params float[] values)
    {
        var r = new SequenceRandom(values);
        RunRandom.Of(Rt).UseOneSource(r);
        return r;
    }

    public Camera AddCamera(string tag, float x = 0f)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = new Vector3(x, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        return cam;
    }

    /// <summary>A band on a fresh object with mesh holder, renderer and edge collider.</summary>
    public static MeshRenderScript NewBand(string name = "band", bool collider = true)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var band = go.AddComponent<MeshRenderScript>();
        if (collider) band.colliderEdge = go.AddComponent<EdgeCollider2D>();
        return band;
    }

    /// <summary>A terrain piece: shaper with a top band (collider on the root) and, optionally, a deep band.</summary>
    public static Template Terrain(bool deepBand = false, Action<GameObject>? extra = null) => new("piece", root =>
    {
        root.Tag = "ground";
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>();
        var top = root.AddComponent<MeshRenderScript>();
        top.colliderEdge = root.AddComponent<EdgeCollider2D>();
        var shaper = root.AddComponent<MeshShaperScript>();
        shaper.mMeshRenderScript = top;
        if (deepBand)
        {
            var deep = root.CreateChild("deep");
            deep.AddComponent<MeshFilter>();
            deep.AddComponent<MeshRenderer>();
            var bottom = deep.AddComponent<MeshRenderScript>();
            bottom.createCollider = false;
            bottom.mHeightTopCurve = 20f;
            shaper.mBottomGroundMeshRenderer = bottom;
        }
        extra?.Invoke(root);
    });

    /// <summary>A bridge or stone: a path drawn by its own band, with an optional caution picture.</summary>
    public static Template PathObject(string name, Vector2[] path, Sprite? sign = null) => new(name, root =>
    {
        root.Tag = "ground";
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>();
        var band = root.AddComponent<MeshRenderScript>();
        band.colliderEdge = root.AddComponent<EdgeCollider2D>();
        var pv = root.AddComponent<PathVertexManager>();
        pv.mPathVertex = path;
        pv.mMeshRenderScript = band;
        if (sign != null) root.AddComponent<SignManager>().signSprite = sign;
    });

    public static Template Marker(string name) => new(name, _ => { });

    public static Template SignBoard(Vector2 offset) => new("caution", root =>
    {
        var board = root.AddComponent<SignBoardController>();
        board.mBoardOffset = offset;
        board.mSignRenderer = root.AddComponent<SpriteRenderer>();
    });

    public static Sprite Picture(string name) => Sprite.Create(new Texture2D(4, 4, name), new Vector2(0.5f), 4f, name);

    public void Dispose() => Rt.Dispose();
}

internal static class VectorAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
