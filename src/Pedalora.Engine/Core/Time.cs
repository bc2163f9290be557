namespace Pedalora.Engine.Core;

/// <summary>The clock of one runtime. Game time and real time are sums of frame steps, so a host
/// that stops calling frames (pause) stops both.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 freezes game time and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>A frame's real time is capped at this, so a stall never floods physics.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    /// <summary>At most this many physics steps run in one frame; the rest is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float UnscaledDeltaTime { get; private set; }
    public float ScaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private double _accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        ScaledDeltaTime = UnscaledDeltaTime * _timeScale;
        RealTime += UnscaledDeltaTime;
        GameTime += ScaledDeltaTime;
        _accumulator += ScaledDeltaTime;
    }

    /// <summary>True while the accumulator holds a whole step; takes it out.</summary>
    internal bool TryTakeFixedStep(int stepsThisFrame)
    {
        float step = FixedDeltaTime;
        if (step <= 0f) return false;
        if (stepsThisFrame >= MaxFixedStepsPerFrame)
        {
            if (_accumulator >= step) _accumulator %= step; // drop what the cap could not run
            return false;
        }
        // a small tolerance so 1/60 frames with a 1/60 step give exactly one step each
        if (_accumulator + 1e-7 < step) return false;
        _accumulator -= step;
        if (_accumulator < 0) _accumulator = 0;
        FixedTime += step;
        FixedStepCount++;
        return true;
    }
}

/// <summary>Time of the current runtime, read by behaviours.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>The frame's capped real time times the time scale; the fixed step inside a physics step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.ScaledDeltaTime;
    /// <summary>The frame's capped real time.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    /// <summary>Scaled seconds since the runtime began.</summary>
    public static float GameTime => (float)S.GameTime;
    /// <summary>Real (unscaled) seconds since the runtime began.</summary>
    public static float RealTime => (float)S.RealTime;
    public static long FrameCount => S.FrameCount;
    public static bool InFixedStep => S.InFixedStep;
}

/// <summary>The local wall-clock date and time the game reads, with a shift a host may set.</summary>
public static class WallClock
{
    /// <summary>The local date and time, shifted by the runtime's clock offset.</summary>
    public static DateTime Now
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt?.ClockOverride is { } f) return f();
            return DateTime.Now + (rt?.ClockOffset ?? TimeSpan.Zero);
        }
    }
}
