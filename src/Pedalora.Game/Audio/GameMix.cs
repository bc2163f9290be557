using Pedalora.Engine.Audio;

namespace Pedalora.Game.Audio;

/// <summary>The game's mixer: three groups under the master and the two stored mixes.
/// "Effects" carries the one-shots of the ride (coin, fireworks, falling, stick and body hits),
/// "Ride" the pedalling loop, "Ui" the buttons, purchase and screenshot. The balance between the
/// sounds lives in the clips themselves (each is made at its own level, see docs/animation-and-sound.md),
/// so the groups stand at one level in the ride mix and serve the two mixes: the paused mix (menu, game
/// over) silences the pedalling. At
/// full volume a ride measures about -16 LUFS; the mixer's limiter keeps coinciding peaks (a coin and
/// the fireworks over pedalling at full speed) under full scale.</summary>
public static class GameMix
{
    public const string EffectsGroup = "Effects", RideGroup = "Ride", UiGroup = "Ui";
    public const string PausedSnapshot = "paused", UnPausedSnapshot = "un_paused";

    public const float EffectsDb = -3f;
    public const float RideDb = -3f;
    public const float UiDb = -3f;
    /// <summary>The effects keep their level outside the ride: the body hit lands just after the
    /// game is over, and the fireworks of a new best play on the game-over screen.</summary>
    public const float PausedEffectsDb = EffectsDb;

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("game");
        var effects = mixer.AddGroup(EffectsGroup);
        var ride = mixer.AddGroup(RideGroup);
        var ui = mixer.AddGroup(UiGroup);
        effects.VolumeDb = EffectsDb;
        ride.VolumeDb = RideDb;
        ui.VolumeDb = UiDb;
        mixer.CreateSnapshot(UnPausedSnapshot).SetVolume(effects, EffectsDb).SetVolume(ride, RideDb);
        mixer.CreateSnapshot(PausedSnapshot).SetVolume(effects, PausedEffectsDb).SetVolume(ride, AudioMixer.SilentDb);
        return mixer;
    }
}
