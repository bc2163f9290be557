using Pedalora.Engine.Core;

namespace Pedalora.Engine.Services;

/// <summary>The system clipboard, as far as the game uses it: putting text on it.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the platform refused it.</summary>
    bool SetText(string text);
    /// <summary>The text on the clipboard, or null when there is none (or it cannot be read).</summary>
    string? GetText();
}

/// <summary>Keeps the text in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public int SetCount { get; private set; }

    public bool SetText(string text)
    {
        Text = text ?? "";
        SetCount++;
        return true;
    }

    public string? GetText() => Text;
}

/// <summary>Where game code finds the clipboard: the current runtime's (a host with a window
/// installs the system's; otherwise it is kept in memory).</summary>
public static class Clipboard
{
    private sealed class Slot
    {
        public IClipboard Value = new MemoryClipboard();
    }

    public static IClipboard Of(Runtime runtime) => runtime.GetSystem(static _ => new Slot()).Value;

    public static void Install(Runtime runtime, IClipboard clipboard) =>
        runtime.GetSystem(static _ => new Slot()).Value = clipboard ?? throw new ArgumentNullException(nameof(clipboard));

    public static IClipboard Current => Of(Runtime.Current);

    /// <summary>Puts text on the current runtime's clipboard.</summary>
    public static bool SetText(string text) => Current.SetText(text);
}
