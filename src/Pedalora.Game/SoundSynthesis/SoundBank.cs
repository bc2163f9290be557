using Pedalora.Engine.Audio;

namespace Pedalora.Game.SoundSynthesis;

/// <summary>Every sound effect of the game by name. The bank knows each clip's length at once; a clip
/// is synthesised (a few milliseconds each) when its samples are first wanted: by a sound device, or
/// all at once in the background with <see cref="PrepareInBackground"/>. A headless run, which only
/// counts sounds' time, never makes them.</summary>
public sealed class SoundBank
{
    public const string Coin = "coin";
    public const string Fireworks = "fireworks";
    public const string Falling = "falling";
    public const string StickHit = "stick_hit";
    public const string BodyHit = "body_hit";
    public const string Purchase = "purchase";
    public const string Button = "button";
    public const string Screenshot = "screenshot";
    public const string Pedalling = "pedalling";
    public const string Refusal = "refusal";

    /// <summary>The effect names, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [Coin, Fireworks, Falling, StickHit, BodyHit, Purchase, Button, Screenshot, Pedalling, Refusal];

    private static readonly Lazy<SoundBank> _shared = new(() => new SoundBank());

    /// <summary>One bank for the whole process; clips are immutable, so runtimes may share it.</summary>
    public static SoundBank Shared => _shared.Value;

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public SoundBank()
    {
        foreach (var name in Names)
            _clips[name] = new AudioClip(name, Synth.Frames(SecondsOf(name)), () => Build(name).Samples.ToArray(), Synth.SampleRate);
    }

    /// <summary>A clip's length in seconds, as its effect makes it.</summary>
    public static float SecondsOf(string name) => name switch
    {
        Coin => SoundEffects.CoinSeconds,
        Fireworks => SoundEffects.FireworksSeconds,
        Falling => SoundEffects.FallingSeconds,
        StickHit => SoundEffects.StickHitSeconds,
        BodyHit => SoundEffects.BodyHitSeconds,
        Purchase => SoundEffects.PurchaseSeconds,
        Button => SoundEffects.ButtonSeconds,
        Screenshot => SoundEffects.ScreenshotSeconds,
        Pedalling => SoundEffects.PedallingLoopSeconds,
        Refusal => SoundEffects.RefusalSeconds,
        _ => throw new ArgumentException($"No sound effect named '{name}'.", nameof(name)),
    };

    /// <summary>Synthesises the clips not made yet on the thread pool, so a sound device finds them
    /// ready when they first play.</summary>
    public Task PrepareInBackground() => Task.Run(() => Parallel.ForEach(_clips.Values, c => c.Prepare()));

    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    public AudioClip this[string name] =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No sound effect named '{name}'.");

    public bool TryGet(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    /// <summary>Builds one effect afresh by name.</summary>
    public static AudioClip Build(string name) => name switch
    {
        Coin => SoundEffects.Coin(),
        Fireworks => SoundEffects.Fireworks(),
        Falling => SoundEffects.Falling(),
        StickHit => SoundEffects.StickHit(),
        BodyHit => SoundEffects.BodyHit(),
        Purchase => SoundEffects.Purchase(),
        Button => SoundEffects.Button(),
        Screenshot => SoundEffects.Screenshot(),
        Pedalling => SoundEffects.Pedalling(),
        Refusal => SoundEffects.Refusal(),
        _ => throw new ArgumentException($"No sound effect named '{name}'.", nameof(name)),
    };
}
