using Pedalora.Engine.Audio;
using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Audio;

/// <summary>Switches the mixer between the ride mix (while a run is on) and the paused mix (menu and
/// game over), one move per change of state, in the frame after it.</summary>
public sealed class PauseAudioManager : Behaviour
{
    public const float TransitionSeconds = 0.1f;

    private bool isPaused;
    public AudioMixerSnapshot? paused;
    public AudioMixerSnapshot? un_paused;

    public bool IsPaused => isPaused;

    public override void Update()
    {
        var gm = GameManager.Of(GameObject.Runtime);
        if (gm == null) return;
        bool running = gm.mCurrentGameState == GameManager.STATE.RUNNING;
        if (running && isPaused)
        {
            un_paused?.TransitionTo(TransitionSeconds);
            isPaused = false;
            Debug.Log("UnPause audio Snapshot Playing");
        }
        else if (!running && !isPaused)
        {
            paused?.TransitionTo(TransitionSeconds);
            isPaused = true;
            Debug.Log("Pause audio Snapshot Playing");
        }
    }
}
