using Pedalora.Engine.Core;
using Pedalora.Engine.Input;

namespace Pedalora.Hosting;

/// <summary>Something besides the player's devices that presses the screen: the autopilot, the fuzzer.
/// Hosts ask every producer once per frame, before the frame runs, and hand the touches to the game.</summary>
public interface ITouchProducer
{
    /// <summary>Appends this frame's touches (pixel positions, origin bottom-left).</summary>
    void Produce(Runtime runtime, List<Touch> touches);

    /// <summary>After the last frame, before the report is written: a last look and the figures to add.</summary>
    void Finish(Runtime runtime, RunReport report) { }
}
