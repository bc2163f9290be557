using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Tests.Backdrop;

/// <summary>A runtime with a main camera whose view is <see cref="ScreenWidth"/> units wide, the
/// game manager, a log, and helpers for scenery templates of known widths.</summary>
internal sealed class BackdropFixture : IDisposable
{
    public const float ScreenWidth = 20f;
    public readonly Runtime Rt;
    public readonly MemoryLogSink Log = new();
    public readonly Camera MainCamera;
    /// <summary>The values the run's streams draw, when the fixture was given some.</summary>
    public readonly SequenceRandom? Random;

    public BackdropFixture(params float[] randoms)
    {
        Rt = new Runtime(seed: 1);
        Rt.Log.AddSink(Log);
        if (randoms.Length > 0)
        {
            // the run's streams (scenery, sky) and the session's source both give the scripted draws
            var run = RunRandom.Of(Rt);
            Rt.Random = Random = new SequenceRandom(randoms);
            run.UseOneSource(Random);
        }
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = cam.AddComponent<Camera>();
        MainCamera.OrthographicSize = 5f;
        MainCamera.Aspect = 2f; // 20 units wide
        new GameObject("Game Manager").AddComponent<GameManager>();
    }

    public Camera NewCamera(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Aspect = 2f;
        return cam;
    }

    /// <summary>A sprite of a given world width (100 pixels per unit), pivot at its bottom centre.</summary>
    public static Sprite SpriteOfWidth(float width, float height = 2f) =>
        Sprite.Create(Texture2D.FromSource((int)MathF.Round(width * 100), (int)MathF.Round(height * 100), static () => throw new InvalidOperationException("never drawn")), new Vector2(0.5f, 0f), 100f);

    /// <summary>A template whose root carries a sprite of the given width, placed at local y.</summary>
    public static Template Scenery(string name, float width, float y = 1f, Action<GameObject>? more = null) =>
        new(name, root =>
        {
            root.Transform.LocalPosition = new Vector3(0, y, 0);
            root.AddComponent<SpriteRenderer>().Sprite = SpriteOfWidth(width);
            more?.Invoke(root);
        });

    public void Frames(int n, float dt = 1f / 16f)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    public void Dispose() => Rt.Dispose();
}
