using Pedalora.Engine.Core;

namespace Pedalora.Engine.Animation;

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    /// <summary>Local rotation about the view axis, degrees counter-clockwise.</summary>
    RotationZ,
    ScaleX,
    ScaleY,
    /// <summary>Red channel of the target's <see cref="IColorTarget"/>.</summary>
    ColorR,
    ColorG,
    ColorB,
    /// <summary>Alpha of the target's <see cref="IColorTarget"/>; the colour channels are left alone.</summary>
    ColorA,
    /// <summary>The target object's active flag: on while the value is above 0.5. Always stepped.</summary>
    Active,
}

/// <summary>A key of a curve. A constant key holds its value until the next key (a step);
/// otherwise the value runs linearly to the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, bool Constant = false);

/// <summary>Key frames over time, evaluated by linear interpolation (or steps for constant keys).
/// Before the first key the first value holds, after the last key the last value.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    public ReadOnlySpan<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, true));

    /// <summary>Keys that each hold their value until the next one: (time, value) pairs.</summary>
    public static AnimationCurve Steps(params (float Time, float Value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].Time, keys[i].Value, true);
        return new AnimationCurve(k);
    }

    /// <summary>Adds a key, replacing one at the same time.</summary>
    public AnimationCurve AddKey(float time, float value, bool constant = false)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].Time != time) continue;
            _keys[i] = new Keyframe(time, value, constant);
            return this;
        }
        Array.Resize(ref _keys, _keys.Length + 1);
        _keys[^1] = new Keyframe(time, value, constant);
        SortKeys();
        return this;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // last key at or before time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        if (a.Constant) return a.Value;
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        return a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }

    private void SortKeys()
    {
        // insertion sort: stable, allocation-free, keys are few
        for (int i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > k.Time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = k;
        }
    }
}

/// <summary>One curve of a clip: the target's path below the animator's object ("" for the object
/// itself, child names joined by '/'), the property, and for colour properties optionally the
/// component type to tint (the first <see cref="IColorTarget"/> on the object otherwise).</summary>
public sealed class ClipCurve
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public AnimationCurve Curve { get; internal set; }
    public Type? ComponentType { get; }

    internal ClipCurve(string path, AnimatedProperty property, AnimationCurve curve, Type? componentType)
    {
        Path = path;
        Property = property;
        Curve = curve;
        ComponentType = componentType;
    }
}

/// <summary>Curves over time for an animator to play. A clip with no curves is valid (a blank clip
/// leaves every target as it is).</summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private float? _length;

    public string Name { get; set; }
    /// <summary>Wraps around at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: as set, or the time of the latest key.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float end = 0f;
            for (int i = 0; i < _curves.Count; i++) end = MathF.Max(end, _curves[i].Curve.EndTime);
            return end;
        }
        set => _length = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;
    public bool IsEmpty => _curves.Count == 0;

    /// <summary>Grows when curves are added or replaced; animators rebind on change.</summary>
    internal int Version { get; private set; }

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    /// <summary>A clip with no curves: states that play it hold their targets still.</summary>
    public static AnimationClip Blank(string name = "blank") => new(name);

    /// <summary>Sets the curve of a property on a target path, replacing an earlier one.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve, Type? componentType = null)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        if (componentType != null && !typeof(IColorTarget).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} does not implement IColorTarget.", nameof(componentType));
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            if (c.Path == path && c.Property == property && c.ComponentType == componentType)
            {
                c.Curve = curve;
                Version++;
                return this;
            }
        }
        _curves.Add(new ClipCurve(path, property, curve, componentType));
        Version++;
        return this;
    }

    /// <summary>Keys all four colour channels of the target with (time, colour) pairs.</summary>
    public AnimationClip SetColorCurve(string path, params (float Time, Color Color)[] keys) =>
        SetColorCurve(path, null, keys);

    public AnimationClip SetColorCurve(string path, Type? componentType, params (float Time, Color Color)[] keys)
    {
        var r = new Keyframe[keys.Length];
        var g = new Keyframe[keys.Length];
        var b = new Keyframe[keys.Length];
        var a = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            r[i] = new Keyframe(t, c.R);
            g[i] = new Keyframe(t, c.G);
            b[i] = new Keyframe(t, c.B);
            a[i] = new Keyframe(t, c.A);
        }
        SetCurve(path, AnimatedProperty.ColorR, new AnimationCurve(r), componentType);
        SetCurve(path, AnimatedProperty.ColorG, new AnimationCurve(g), componentType);
        SetCurve(path, AnimatedProperty.ColorB, new AnimationCurve(b), componentType);
        return SetCurve(path, AnimatedProperty.ColorA, new AnimationCurve(a), componentType);
    }

    /// <summary>Keys the target's active flag: (time, active) steps.</summary>
    public AnimationClip SetActiveCurve(string path, params (float Time, bool Active)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].Time, keys[i].Active ? 1f : 0f, true);
        return SetCurve(path, AnimatedProperty.Active, new AnimationCurve(k));
    }

    /// <summary>Seconds one pass lasts for normalised time: the length, or 1 s for a clip of length 0
    /// (blank clips and single poses), so exit times still mean something.</summary>
    internal float NormalizingLength
    {
        get
        {
            float l = Length;
            return l > 0f ? l : 1f;
        }
    }

    /// <summary>The time inside the clip where a state time lands: wrapped for loops, held at the ends otherwise.</summary>
    internal float SampleTime(float stateTime)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (Loop)
        {
            float t = stateTime % len;
            return t < 0f ? t + len : t;
        }
        return stateTime < 0f ? 0f : stateTime > len ? len : stateTime;
    }

    public override string ToString() => Name;
}
