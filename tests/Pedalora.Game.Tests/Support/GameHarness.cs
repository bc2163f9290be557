using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Physics;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Rider;
using Pedalora.Game.Scenes;
using Pedalora.Game.Templates;
using Pedalora.Game.Templates.Cycles;

namespace Pedalora.Game.Tests.Support;

/// <summary>A headless game for tests: its own runtime, in-memory stored settings, a log recorder,
/// and fingers that press the screen. <see cref="Scene"/> builds the whole game scene;
/// <see cref="Ride"/> a focused ride (game manager, hub on the main camera, flat ground, spawner)
/// with no stand-in buttons, so a test decides the game state itself.</summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public StoredSettings Settings { get; }
    public Fingers Fingers { get; } = new();

    private GameHarness(int seed, StoredSettings? store = null, int width = ScreenWidth, int height = ScreenHeight)
    {
        Settings = store ?? StoredSettings.InMemory();
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(Log);
        Runtime.Input.ScreenWidth = width;
        Runtime.Input.ScreenHeight = height;
        StoredSettings.Install(Runtime, Settings);
    }

    /// <summary>The game scene, as the program loads it (with the given store, a file's for a relaunch;
    /// in memory by default); <paramref name="pooling"/> off makes every clone new.</summary>
    public static GameHarness Scene(Action<StoredSettings>? settings = null, int seed = 1, StoredSettings? store = null,
        int width = ScreenWidth, int height = ScreenHeight, bool pooling = true)
    {
        var h = new GameHarness(seed, store, width, height);
        settings?.Invoke(h.Settings);
        TemplatePool.Of(h.Runtime).Enabled = pooling;
        GameScene.Register(h.Runtime);
        h.Runtime.Scenes.LoadNow(GameScene.Index);
        return h;
    }

    /// <summary>A focused ride: the game manager, the main camera with the hub, flat ground along y = 0
    /// from x = -50 to 500, and a spawner at (0, 3) with the given cycle templates (all of the game's by default).</summary>
    public static GameHarness Ride(IEnumerable<Template>? cycles = null, GameManager.STATE state = GameManager.STATE.RUNNING,
        Action<StoredSettings>? settings = null, int seed = 1)
    {
        var h = new GameHarness(seed);
        settings?.Invoke(h.Settings);
        var rt = h.Runtime;
        rt.Time.FixedDeltaTime = RideTuning.FixedStep;
        rt.Time.TimeScale = 0f; // as the game scene does: no physics step before the first press
        GameManagerTemplate.Create().Clone();
        GameManager.Of(rt)!.mCurrentGameState = state;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().OrthographicSize = 6.5f;
        var hub = cam.AddComponent<LevelManager>();

        h.Ground = AddGround(new Vector2(-50, 0), new Vector2(500, 0));

        var spawnerObject = new GameObject("Cycle Spawner");
        spawnerObject.Transform.Position = new Vector3(0, 3, 0);
        var spawner = spawnerObject.AddComponent<CycleSpawnController>();
        spawner.cyclePrefabs.AddRange(cycles ?? CycleTemplates.CreateAll());
        hub.mCycleSpawnController = spawner;
        return h;
    }

    /// <summary>A straight piece of ground (tag and layer "ground").</summary>
    public static GameObject AddGround(Vector2 from, Vector2 to, string tag = "ground")
    {
        var g = new GameObject("Ground") { Tag = tag, Layer = Layers.Get("ground") };
        g.AddComponent<EdgeCollider2D>().SetPoints(new[] { from, to });
        return g;
    }

    public GameObject? Ground { get; private set; }

    // ---- the game as the tests reach it ----

    public GameManager Manager => GameManager.Of(Runtime) ?? throw new InvalidOperationException("No game manager.");
    public LevelManager Hub => Runtime.FindWithTag("MainCamera")!.GetComponent<LevelManager>()!;
    public CycleSpawnController Spawner => Hub.mCycleSpawnController!;
    public CycleController Cycle => Spawner.getCycleController() ?? throw new InvalidOperationException("No cycle yet: run a frame first.");
    public CharacterStateController Rider => Spawner.getCharacterStateController()!;
    public float StickAngle => CycleController.StickAngle(Cycle.mStickRigidBody);

    public GameManager.STATE State
    {
        get => Manager.mCurrentGameState;
        set => Manager.mCurrentGameState = value;
    }

    // ---- running ----

    /// <summary>Runs frames of 1/60 s with the fingers' touches.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.MakeCurrent();
            var touches = Fingers.NextFrame();
            Runtime.Input.SetTouches(touches);
            Runtime.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false when it never did.</summary>
    public bool FrameUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A quick press on the right half: down one frame, up the next. The clock runs from the
    /// frame after, and that frame's first physics step still sees the press (a press is held until a
    /// step has seen it); it is over when this returns.</summary>
    public void StartClock()
    {
        Fingers.Down(7, Right);
        Frame();
        Fingers.Up(7);
        Frame();
        Frame();
    }

    /// <summary>Presses a screen button by its object's name, as a click would.</summary>
    public void Click(string buttonName)
    {
        Runtime.MakeCurrent();
        var button = Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == buttonName && o.ActiveInHierarchy)?.GetComponent<Pedalora.Engine.UI.Button>()
                     ?? throw new InvalidOperationException("No active button " + buttonName + ".");
        button.Click();
    }

    /// <summary>In the game scene: the play button on the main menu, then frames until the opening
    /// sweep has ended (the cycle's label shows). The clock is still stopped.</summary>
    public void Play()
    {
        if (Runtime.Time.FrameCount == 0) Frame();
        Click("Play Button");
        if (!FrameUntil(() => Cycle.isDistanceTextShown(), 240)) throw new InvalidOperationException("The opening sweep did not end.");
    }

    public static readonly Vector2 LeftHalf = new(ScreenWidth * 0.25f, ScreenHeight * 0.5f);
    public static readonly Vector2 RightHalf = new(ScreenWidth * 0.75f, ScreenHeight * 0.5f);
    /// <summary>A point on the right half of this harness's screen, whatever its size.</summary>
    public Vector2 Right => new(Runtime.Input.ScreenWidth * 0.75f, Runtime.Input.ScreenHeight * 0.5f);

    public int Count(string line) => Log.Count(line);

    /// <summary>Turns the stick to <paramref name="degrees"/> as the cycle reads it. The body keeps radians,
    /// so nearby inputs are tried for one whose reading is exactly the value; false when none is.</summary>
    public bool SetTilt(float degrees)
    {
        var stick = Cycle.mStickRigidBody;
        float input = degrees;
        for (int i = 0; i < 64; i++)
        {
            stick.Rotation = input;
            if (StickAngle == degrees) return true;
            input = StickAngle < degrees ? MathF.BitIncrement(input) : MathF.BitDecrement(input);
        }
        stick.Rotation = degrees;
        return false;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Fingers on the screen: a finger put down begins this frame, stays down (stationary)
/// until lifted, ends the frame it is lifted.</summary>
public sealed class Fingers
{
    private readonly Dictionary<int, (Vector2 Position, TouchPhase Next)> _fingers = new();
    private readonly List<Touch> _frame = new();

    public void Down(int id, Vector2 position) => _fingers[id] = (position, TouchPhase.Began);
    public void Move(int id, Vector2 position)
    {
        if (_fingers.TryGetValue(id, out var f)) _fingers[id] = (position, f.Next == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
    }
    public void Up(int id)
    {
        if (_fingers.TryGetValue(id, out var f)) _fingers[id] = (f.Position, TouchPhase.Ended);
    }
    public void Cancel(int id)
    {
        if (_fingers.TryGetValue(id, out var f)) _fingers[id] = (f.Position, TouchPhase.Canceled);
    }

    /// <summary>The touches of the next frame (in the order fingers were put down).</summary>
    internal ReadOnlySpan<Touch> NextFrame()
    {
        _frame.Clear();
        foreach (var id in _fingers.Keys.ToArray())
        {
            var (p, phase) = _fingers[id];
            _frame.Add(new Touch(id, phase, p));
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.Remove(id);
            else _fingers[id] = (p, TouchPhase.Stationary);
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame);
    }
}
