using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow.Core;
using Pedalora.Game.Replays;
using Pedalora.Hosting;

namespace Pedalora.Replays;

/// <summary>--replay FILE in a window: once the game scene stands, the replay's run begins and its
/// presses ride it; a few seconds after its game over the session ends (unless --frames or --seconds
/// says when). The screen's touches press nothing meanwhile.</summary>
public sealed class ReplayWatcher : ITouchProducer
{
    /// <summary>How long the game over stays in view before the session ends, real seconds.</summary>
    public const double SecondsAfterEnd = 4;

    private readonly GameSession _session;
    private readonly Replay _replay;
    private ReplayPlayer? _player;
    private double _endedAt = -1;

    public ReplayWatcher(GameSession session, Replay replay)
    {
        _session = session;
        _replay = replay;
    }

    public ReplayPlayer? Player => _player;

    public void Produce(Runtime runtime, List<Touch> touches)
    {
        // the scene's first frame has run its starts: the run can be laid out
        if (_player == null)
        {
            if (runtime.Time.FrameCount >= 1) _player = ReplayPlayer.Begin(runtime, _replay);
            return;
        }
        if (!_player.Ended) return;
        if (_endedAt < 0) _endedAt = runtime.Time.RealTime;
        bool ownEnd = _session.Options.Frames == null && _session.Options.Seconds == null;
        if (ownEnd && runtime.Time.RealTime - _endedAt >= SecondsAfterEnd) _session.RequestQuit();
    }

    public void Finish(Runtime runtime, RunReport report)
    {
        report.Extra[ReportFigures.ReplayMatches] = _player?.Outcome == _replay.Result;
        report.Extra[ReportFigures.ReplayDistanceMeters] = (long)(_player?.Outcome?.DistanceMeters ?? _player?.DistanceMeters ?? 0);
        report.Extra[ReportFigures.ReplayGameOverStep] = (long)(_player?.Outcome?.Steps ?? -1);
    }
}
