using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Hosting;

namespace Pedalora.Replays;

/// <summary>--replay FILE in a window: once the game scene stands, the replay plays on the same
/// watch screen as the game's Watch (<see cref="ReplayWatch"/>: the press lights, 1x, 2x, 4x, Back).
/// Leaving it (Back, Esc) ends the session at once; so does its end, a few seconds after it has been
/// seen (unless --frames or --seconds says when, or Watch again rides it once more). The session's
/// own game is never shown and keeps nothing (its settings are in memory).</summary>
public sealed class ReplayWatcher : ITouchProducer
{
    /// <summary>How long the end of the run stays in view before the session ends, real seconds.</summary>
    public const double SecondsAfterEnd = 4;

    private readonly Replay _replay;
    private readonly string _title;
    private readonly Action _quit;
    private readonly bool _ownEnd;
    private bool _asked;
    private double _endedFor;
    private RunResult? _outcome;
    private int _distance;

    /// <param name="quit">Ends the session (the window closes, exit code 0).</param>
    /// <param name="ownEnd">Whether the end of the run ends the session (false when --frames or --seconds says when).</param>
    public ReplayWatcher(Replay replay, string title, Action quit, bool ownEnd)
    {
        _replay = replay;
        _title = title;
        _quit = quit;
        _ownEnd = ownEnd;
    }

    public ReplayWatcher(GameSession session, Replay replay)
        : this(replay, TitleFor(session.Options.ReplayFile), session.RequestQuit, session.Options.Frames == null && session.Options.Seconds == null) { }

    /// <summary>What the watch's card says: "Replay: best.replay".</summary>
    public static string TitleFor(string? file) => "Replay: " + (string.IsNullOrEmpty(file) ? "a run" : Path.GetFileName(file));

    public void Produce(Runtime runtime, List<Touch> touches)
    {
        // the scene's first frame has run its starts: the watch can be built beside it
        if (runtime.Time.FrameCount < 1) return;
        if (!_asked)
        {
            _asked = true;
            if (!ReplayViewer.TryWatch(runtime, _replay, _title, out var problem))
            {
                runtime.Log.Write(LogLevel.Error, problem ?? "The replay cannot be watched.");
                _quit();
            }
            return;
        }
        // a game frame after the watch was asked for: it could not be made, or it is over
        _quit();
    }

    /// <summary>After each frame of a watch (<see cref="Desktop.PauseAndSettings.ReplayWatching.AfterWatchFrame"/>):
    /// notes how far the run has come, and ends the session when the player leaves or the end has
    /// been in view long enough.</summary>
    public void AfterWatchFrame(ReplayWatch watch, float realSeconds)
    {
        var player = watch.Player;
        _outcome ??= player.Outcome;
        _distance = player.Outcome?.DistanceMeters ?? player.DistanceMeters;
        if (watch.LeaveRequested)
        {
            _quit();
            return;
        }
        _endedFor = player.Ended ? _endedFor + realSeconds : 0; // Watch again starts the wait afresh
        if (_ownEnd && _endedFor >= SecondsAfterEnd) _quit();
    }

    public void Finish(Runtime runtime, RunReport report)
    {
        report.Extra[ReportFigures.ReplayMatches] = _outcome == _replay.Result;
        report.Extra[ReportFigures.ReplayDistanceMeters] = (long)(_outcome?.DistanceMeters ?? _distance);
        report.Extra[ReportFigures.ReplayGameOverStep] = (long)(_outcome?.Steps ?? -1);
    }
}
