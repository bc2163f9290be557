using Pedalora.Engine.Audio;

namespace Pedalora.Game.Sound;

/// <summary>The game's mixer: three groups under the master and the two stored mixes.
/// "Effects" carries the one-shots of the ride (coin, fireworks, falling, stick and body hits),
/// "Ride" the pedalling loop, "Ui" the buttons, purchase and screenshot. The ride mix sets the levels
/// below; the paused mix (menu, game over) silences the pedalling and lowers the ride's effects a
/// little so the buttons stand out. The levels keep the loudest likely moment (coin, fireworks and
/// pedalling at full speed together) under full scale.</summary>
public static class GameMix
{
    public const string EffectsGroup = "Effects", RideGroup = "Ride", UiGroup = "Ui";
    public const string PausedSnapshot = "paused", UnPausedSnapshot = "un_paused";

    public const float EffectsDb = -8f;
    public const float RideDb = -10f;
    public const float UiDb = -7f;
    public const float PausedEffectsDb = -12f;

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
