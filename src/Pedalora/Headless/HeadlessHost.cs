using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Hosting;

namespace Pedalora.Headless;

/// <summary>The frame loop with no window and no sound: frames of 1/60 s as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;
    private const long FramesPerMinute = 3600;

    public static int Run(GameSession session)
    {
        var o = session.Options;
        long frames = o.Frames ?? (o.Seconds is double s ? (long)Math.Ceiling(s / FrameSeconds - 1e-6) : 600);
        var rt = session.Runtime;
        var touches = new List<Touch>(8);
        for (long f = 0; f < frames && !session.QuitRequested; f++)
        {
            touches.Clear();
            foreach (var p in session.TouchProducers) p.Produce(rt, touches);
            rt.Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches));
            rt.Frame(FrameSeconds);
            session.Report.SampleFrame();
            // a sample takes a full collection of its own: only when the samples were asked for
            if (o.ReportSamples && (f + 1) % FramesPerMinute == 0) session.Report.SampleMinute(rt, (int)((f + 1) / FramesPerMinute));
        }
        // anything held back by a write scope reaches the disk before the run ends
        StoredSettings.Current.Save();
        rt.TryGetSystem<Game.Replays.ReplayShelf>()?.Flush(TimeSpan.FromSeconds(10));
        foreach (var p in session.TouchProducers) p.Finish(rt, session.Report);
        if (o.ReportFile != null && !session.Report.TryWrite(rt, o.ReportFile)) return 1;
        return 0;
    }
}
