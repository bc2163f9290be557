using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Backdrop;
using Pedalora.Hosting;

namespace Pedalora.Autopilot;

/// <summary>Puts the sky on one colour of its palette for window captures (the contrast check takes
/// every label on every sky): PEDALORA_SKY=N, 0 to 7, from the first frame on. A bad value is logged.</summary>
public sealed class SkyShowcase : ITouchProducer
{
    public const string EnvironmentVariable = "PEDALORA_SKY";
    private readonly int _index;
    private bool _done;

    private SkyShowcase(int index) => _index = index;

    public static void Install(GameSession session)
    {
        string? value = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim();
        if (string.IsNullOrEmpty(value) || session.Options.Sandbox) return;
        int count = Game.Templates.Backdrop.BackdropTemplates.SkyPalette.Length;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= count)
        {
            session.Runtime.Log.Write(LogLevel.Error, $"{EnvironmentVariable}: '{value}' is not a sky colour (0 to {count - 1}).");
            return;
        }
        session.TouchProducers.Add(new SkyShowcase(index));
    }

    public void Produce(Runtime runtime, List<Touch> touches)
    {
        if (_done) return;
        foreach (var o in runtime.Objects)
        {
            if (!o.IsAlive || o.GetComponent<BackgroundColorManager>() is not { } sky || sky.mBackground == null) continue;
            var colour = sky.mColors[_index];
            sky.mCurrentColor = colour;
            sky.mBackground.BackgroundColor = colour;
            _done = true;
        }
    }

    public void Finish(Runtime runtime, RunReport report) { }
}
