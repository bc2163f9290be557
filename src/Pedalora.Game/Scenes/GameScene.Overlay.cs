using Pedalora.Game.Overlay;

namespace Pedalora.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The statistics overlay, hidden until F3.</summary>
    private static void BuildOverlay(GameSceneContext c)
    {
        c.StatsOverlay = StatsOverlay.Build();
        // progress that is not being kept is told on screen, not only in the log
        c.StorageNotice = Services.StorageNotice.Build();
        // the sounds that matter to play, shown as small cards for players who cannot hear them
        c.SoundCues = Assist.SoundCues.Build(audio: null);
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The statistics overlay's gatherer.</summary>
    public InfoGatherer? StatsOverlay { get; set; }
    /// <summary>The line that tells the player when progress is not being kept.</summary>
    public Services.StorageNotice? StorageNotice { get; set; }
    public Assist.SoundCues? SoundCues { get; set; }
}
