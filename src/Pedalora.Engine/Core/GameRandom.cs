namespace Pedalora.Engine.Core;

/// <summary>A uniform source of floats in [0, 1).</summary>
public interface IRandomSource
{
    float Next();
}

/// <summary>The default source; only a host chooses its seed.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;
    public SeededRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public float Next() => (float)_random.NextDouble();
}

/// <summary>Returns the given values in turn, then repeats the last; for tests.</summary>
public sealed class SequenceRandom : IRandomSource
{
    private readonly float[] _values;
    private int _next;
    public SequenceRandom(params float[] values) => _values = values.Length > 0 ? values : new[] { 0f };
    public int Draws => _next;
    public float Next() => _values[Math.Min(_next++, _values.Length - 1)];
}

/// <summary>The one global uniform source of the game. Game code draws; hosts and tests set the source.</summary>
public static class GameRandom
{
    /// <summary>A fresh uniform draw r in [0, 1).</summary>
    public static float Value => Runtime.Current.Random.Next();

    /// <summary>min + (max - min) * r.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>floor(r * count), never beyond the last index.</summary>
    public static int Index(int count)
    {
        int i = (int)MathF.Floor(Value * count);
        return i >= count ? count - 1 : i < 0 ? 0 : i;
    }
}
