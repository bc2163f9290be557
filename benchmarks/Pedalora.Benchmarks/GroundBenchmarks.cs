using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Ground;
using Pedalora.Game.Templates.Ground;

namespace Pedalora.Benchmarks;

/// <summary>Building ground: one whole terrain piece as the generator makes it (clone the template,
/// shape the segment, sample it, triangulate both bands, fill the collider, plant grass, then
/// release it), one band draw on its own, and the triangulation of one band polygon. The first two
/// end with a physics step, as the game does between pieces (the physics world settles new and
/// removed shapes in its step); the step alone is measured for comparison.</summary>
[MemoryDiagnoser]
public class GroundBenchmarks
{
    private Runtime _rt = null!;
    private GroundTemplates _templates = null!;
    private Transform _ground = null!;
    private MeshRenderScript _band = null!;
    private Vector2[] _polygon = null!;
    private static readonly Vector2[] Previous = { new(0, 0), new(1.5f, 0.3f), new(3f, 0.1f) };

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(seed: 3);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 7f;
        new GameObject("GameManager").AddComponent<GameManager>();
        _templates = new GroundTemplates();
        _ground = new GameObject("Ground").Transform;

        // a band like a terrain piece's top: resolution 12, collider
        var piece = _templates.Terrain.Clone(_ground);
        _band = piece.GetComponent<MeshShaperScript>()!.mMeshRenderScript;
        _band.setVertex(new Vector2[] { new(0, 0), new(3, 0.4f), new(6, -0.2f) });
        _band.DrawCurve();

        var surface = _band.pointsBezier!;
        _polygon = new Vector2[2 * surface.Length];
        for (int i = 0; i < surface.Length; i++)
        {
            _polygon[i] = surface[i];
            var q = surface[surface.Length - 1 - i];
            _polygon[surface.Length + i] = new Vector2(q.X, q.Y - 0.45f);
        }
        _rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Description = "terrain piece: clone, shape, draw both bands, collider, grass, release")]
    public int BuildGroundPiece()
    {
        _rt.MakeCurrent();
        var piece = _templates.Terrain.Clone(_ground);
        var seg = piece.GetComponent<MeshShaperScript>()!.drawNewCurveFromLastCurveEndPoint(Previous);
        GameObject.Destroy(piece);
        _rt.EndFrame();
        _rt.Physics.Step(1f / 60f);
        return seg.Length;
    }

    [Benchmark(Description = "one band draw: sample 13 points, band polygon, triangulate, collider")]
    public int DrawBand()
    {
        _rt.MakeCurrent();
        int n = _band.DrawCurve()!.Length;
        _rt.Physics.Step(1f / 60f);
        return n;
    }

    [Benchmark(Description = "physics step of the same world (baseline)")]
    public void PhysicsStep()
    {
        _rt.MakeCurrent();
        _rt.Physics.Step(1f / 60f);
    }

    [Benchmark(Description = "triangulate a 26-point band polygon")]
    public int TriangulateBand() => PolygonTriangulator.Triangulate(_polygon).Length;
}
