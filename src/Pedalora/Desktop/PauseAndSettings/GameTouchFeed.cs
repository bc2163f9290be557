using System.Runtime.InteropServices;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Hosting;

namespace Pedalora.Desktop.PauseAndSettings;

/// <summary>The game's touches for one frame: the mouse, the bound keys and gamepad buttons through
/// a touch synthesizer that follows the game's <see cref="InputState.TouchBindings"/> (the settings
/// screen changes them), then the stand-in hands (autopilot, fuzzer).</summary>
public sealed class GameTouchFeed
{
    private readonly TouchSynthesizer _touches = new();
    private readonly List<Touch> _buffer = new(16);
    private int _bindingsVersion;

    /// <summary>Ends every held finger on the next feed (pause, focus lost).</summary>
    public void ReleaseAll() => _touches.ReleaseAll();

    public void Feed(Runtime game, MouseSample mouse, IControlSource controls, IReadOnlyList<ITouchProducer> producers, int width, int height)
    {
        var input = game.Input;
        if (input.TouchBindingsVersion != _bindingsVersion)
        {
            _touches.SetBindings(input.TouchBindings);
            _bindingsVersion = input.TouchBindingsVersion;
        }
        // the player's devices first, then stand-in hands
        _buffer.Clear();
        foreach (var t in _touches.Update(mouse, controls, width, height)) _buffer.Add(t);
        for (int i = 0; i < producers.Count; i++) producers[i].Produce(game, _buffer);
        input.SetTouches(CollectionsMarshal.AsSpan(_buffer));
    }
}
