/*
 * Passes clipboard text straight to and from raylib, and drains raylib's queue of typed characters
 * through a reused buffer into the engine's InputState.
 */
using System.Text;
using Pedalora.Engine.Input;
using Pedalora.Engine.Services;
using Raylib_cs;

namespace Pedalora.Desktop;

/// <summary>The system clipboard through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text ?? "");
        return true;
    }

    public string? GetText()
    {
        string? s = Raylib.GetClipboardText_();
        // An empty clipboard reads as null, so callers have one "nothing to paste" case.
        return string.IsNullOrEmpty(s) ? null : s;
    }
}

/// <summary>The characters typed since the last poll, for the game's text fields.</summary>
internal sealed class RaylibTypedText
{
    private readonly StringBuilder _buffer = new(16);

    public void Poll(InputState input)
    {
        _buffer.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on values past 0x10FFFF, and a lone surrogate would be
            // malformed UTF-16.
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            // Code points from 0x10000 up take two chars: 0x1F600 becomes D83D DE00.
            if (c < 0x10000) _buffer.Append((char)c);
            else _buffer.Append(char.ConvertFromUtf32(c));
        }
        if (_buffer.Length == 0) { input.ClearTypedText(); return; }
        // Up to 64 UTF-16 units stay on the stack; longer input allocates.
        Span<char> chars = _buffer.Length <= 64 ? stackalloc char[_buffer.Length] : new char[_buffer.Length];
        _buffer.CopyTo(0, chars, _buffer.Length);
        input.SetTypedText(chars);
    }
}
