using Pedalora.Engine.Core;

namespace Pedalora.Engine.Audio;

/// <summary>A bus of the mixer: sources sent to it are scaled by its volume and every parent's.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();
    private float _volumeDb;

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;
    internal int Index { get; }

    // a blend towards a snapshot's value, in real time
    internal bool Blending;
    internal float BlendFrom, BlendTo, BlendElapsed, BlendDuration;

    internal AudioMixerGroup(AudioMixer mixer, int index, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Index = index;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>Volume in decibels: 0 is unity, -80 (the floor) is silent, at most +20.
    /// Setting it ends a snapshot blend of this group.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            _volumeDb = AudioMixer.ClampDb(value);
            Blending = false;
        }
    }

    internal void SetBlended(float db) => _volumeDb = AudioMixer.ClampDb(db);

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain => AudioMixer.DbToLinear(_volumeDb);

    /// <summary>Linear gain through this group and all its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var p = this; p != null; p = p.Parent) g *= AudioMixer.DbToLinear(p._volumeDb);
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>A named set of group volumes the mixer can blend to.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> _volumes = new();

    public string Name { get; }
    public AudioMixer Mixer { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public IReadOnlyDictionary<AudioMixerGroup, float> Volumes => _volumes;

    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        if (group.Mixer != Mixer) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _volumes[group] = AudioMixer.ClampDb(db);
        return this;
    }

    /// <summary>Sets a group's volume by name; an unknown group is an error.</summary>
    public AudioMixerSnapshot SetVolume(string groupName, float db) =>
        SetVolume(Mixer.FindGroup(groupName) ?? throw new ArgumentException($"Mixer '{Mixer.Name}' has no group '{groupName}'.", nameof(groupName)), db);

    public float? GetVolume(AudioMixerGroup group) => _volumes.TryGetValue(group, out var v) ? v : null;

    /// <summary>Blends every group this snapshot holds from its present volume to the snapshot's,
    /// over the given seconds of real time (0 or less: at once).</summary>
    public void TransitionTo(float seconds) => Mixer.BlendTo(this, seconds);

    public override string ToString() => Name;
}

/// <summary>A tree of groups under "Master", each with a volume in decibels, and snapshots to blend
/// between. A mixer made while a runtime is current is advanced by that runtime's audio system.</summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    /// <summary>The snapshot last transitioned to.</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    /// <summary>True while some group is still blending.</summary>
    public bool IsTransitioning { get; private set; }

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, 0, "Master", null);
        _groups.Add(Master);
        if (Runtime.CurrentOrNull is { } rt) AudioSystem.For(rt).AddMixer(this);
    }

    /// <summary>Adds a group under a parent (the master by default). Names are unique in a mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' has a group '{name}' already.", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, _groups.Count, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++) if (_groups[i].Name == name) return _groups[i];
        return null;
    }

    /// <summary>A snapshot holding every group's present volume; change entries with SetVolume.</summary>
    public AudioMixerSnapshot CreateSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) != null) throw new ArgumentException($"Mixer '{Name}' has a snapshot '{name}' already.", nameof(name));
        var s = new AudioMixerSnapshot(this, name);
        foreach (var g in _groups) s.SetVolume(g, g.VolumeDb);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        for (int i = 0; i < _snapshots.Count; i++) if (_snapshots[i].Name == name) return _snapshots[i];
        return null;
    }

    /// <summary>Sets a group's volume by name; false when there is no such group.</summary>
    public bool SetVolume(string groupName, float db)
    {
        var g = FindGroup(groupName);
        if (g == null) return false;
        g.VolumeDb = db;
        return true;
    }

    public bool TryGetVolume(string groupName, out float db)
    {
        var g = FindGroup(groupName);
        db = g?.VolumeDb ?? 0f;
        return g != null;
    }

    internal void BlendTo(AudioMixerSnapshot snapshot, float seconds)
    {
        CurrentSnapshot = snapshot;
        foreach (var (g, target) in snapshot.Volumes)
        {
            if (!(seconds > 0f))
            {
                g.SetBlended(target);
                g.Blending = false;
                continue;
            }
            g.BlendFrom = g.VolumeDb;
            g.BlendTo = target;
            g.BlendElapsed = 0f;
            g.BlendDuration = seconds;
            g.Blending = true;
        }
        RefreshTransitioning();
    }

    /// <summary>Moves running blends on by real seconds (the audio system calls this each frame).</summary>
    public void Advance(float realSeconds)
    {
        if (!IsTransitioning) return;
        if (!(realSeconds > 0f)) return;
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!g.Blending) continue;
            g.BlendElapsed += realSeconds;
            float t = g.BlendElapsed / g.BlendDuration;
            if (t >= 1f)
            {
                g.SetBlended(g.BlendTo);
                g.Blending = false;
            }
            else
            {
                // linear in decibels: an even fade to the ear
                g.SetBlended(g.BlendFrom + (g.BlendTo - g.BlendFrom) * t);
            }
        }
        RefreshTransitioning();
    }

    private void RefreshTransitioning()
    {
        bool any = false;
        for (int i = 0; i < _groups.Count; i++) any |= _groups[i].Blending;
        IsTransitioning = any;
    }

    public static float ClampDb(float db) => float.IsNaN(db) ? SilentDb : db < SilentDb ? SilentDb : db > MaxDb ? MaxDb : db;

    /// <summary>10^(dB/20); the -80 dB floor is exact silence.</summary>
    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20 log10(gain); silence gives the floor.</summary>
    public static float LinearToDb(float gain) => gain <= 1e-4f ? SilentDb : ClampDb(20f * MathF.Log10(gain));

    public override string ToString() => Name;
}
