using Pedalora.Hosting;

namespace Pedalora.Headless;

/// <summary>The frame loop with no window and no sound: frames of 1/60 s as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session)
    {
        var o = session.Options;
        long frames = o.Frames ?? (o.Seconds is double s ? (long)Math.Ceiling(s / FrameSeconds - 1e-6) : 600);
        var rt = session.Runtime;
        for (long f = 0; f < frames; f++)
        {
            rt.Frame(FrameSeconds);
            session.Report.SampleFrame();
        }
        if (o.ReportFile != null) session.Report.Write(rt, o.ReportFile);
        return 0;
    }
}
