/*
 * Checks that the name field of the sign-in shows and returns exactly the name the local
 * leaderboard would store. Open builds the screens, opens the prompt and collects its answers in a
 * list; Type feeds text through the runtime's input for one frame, as the keyboard would. The
 * tests then compare the typed name, the hint and the shown text, and press OK to see the answer.
 * The caller of Open owns the fixture and has to dispose it.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.Services;
using Pedalora.Game.Services;
using Pedalora.Game.Templates.Screens;
using Pedalora.Game.Tests.Screens;

namespace Pedalora.Game.Tests.Services;

/// <summary>The name field of the sign-in: it shows exactly what will be stored.</summary>
public class NameFieldTests
{
    /// <summary>A font that draws everything (emoji included), measured like the estimate.</summary>
    private sealed class DrawsAll : ITextMeasurer
    {
        /// <summary>
        /// Widths come from the built-in estimate, so the clipping test needs no real font.
        /// </summary>
        public float LineWidth(ReadOnlySpan<char> line, bool bold) => TextMetrics.Estimating.LineWidth(line, bold);
        public bool CanDraw(int codePoint) => true;
    }

    private static (ScreensFixture F, NamePromptPanel Prompt, List<string?> Answers) Open(bool drawsAll = false)
    {
        var f = new ScreensFixture();
        // Set before the prompt opens, because what the font can draw decides which letters the
        // field accepts.
        if (drawsAll) TextMetrics.Of(f.Runtime).Measurer = new DrawsAll();
        var answers = new List<string?>();
        var prompt = f.Screens.NamePrompt;
        prompt.AskName(answers.Add);
        f.Frame();
        return (f, prompt, answers);
    }

    private static void Type(ScreensFixture f, string text)
    {
        // The text is taken in by the one frame that follows and then cleared, so it is typed
        // exactly once.
        f.Runtime.Input.SetTypedText(text.AsSpan());
        f.Frame();
        f.Runtime.Input.ClearTypedText();
    }

    /// <summary>
    /// Runs of spaces, the wide one included, become a single space, and leading ones go. The 26
    /// letters are cut after t, the twentieth. A bicycle takes two UTF-16 units in a string but
    /// counts as one letter, and it is refused when the font cannot draw it.
    /// </summary>
    [Theory]
    [InlineData("Ana\u2003 Maria", "Ana Maria", false, "")]
    [InlineData("  Zoë   Lee", "Zoë Lee", false, "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst", false, NamePromptPanel.LimitHint)]
    [InlineData("Bo🚲", "Bo", false, NamePromptPanel.CannotDrawHint)]
    [InlineData("🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲", "🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲🚲", true, NamePromptPanel.LimitHint)]
    public void What_the_field_takes_is_what_is_stored(string typed, string stored, bool drawsAll, string hint)
    {
        var (f, prompt, answers) = Open(drawsAll);
        using var _ = f;
        Type(f, typed);
        Assert.Equal(stored, prompt.NameToStore);
        // Cleaning the field's text again must change nothing; otherwise the player would see one
        // name and the board would keep another.
        Assert.Equal(stored, LocalLeaderboard.CleanName(prompt.TypedName)); // nothing the board would drop or cut
        if (hint.Length > 0) Assert.Equal(hint, prompt.Hint);
        else Assert.Equal("Type a name, then press OK", prompt.Hint);
        f.Click(MenuTemplates.NameOkButton);
        Assert.Equal(new[] { stored }, answers);
    }

    [Fact]
    public void Rider_is_a_placeholder_that_typing_replaces_and_ok_on_an_empty_field_takes()
    {
        var (f, prompt, answers) = Open();
        using var _ = f;
        Assert.Equal("", prompt.TypedName);
        Assert.Contains(NamePromptPanel.SuggestedName, prompt.Shown);
        Assert.Equal(NamePromptPanel.PlaceholderColor, prompt.mNameText!.Color);
        Type(f, "Ana Lee");
        Assert.Equal("Ana Lee", prompt.TypedName); // not "RiderAna Lee"
        Assert.DoesNotContain(NamePromptPanel.SuggestedName, prompt.Shown);
        Assert.NotEqual(NamePromptPanel.PlaceholderColor, prompt.mNameText.Color);

        // Backspace takes whole letters; emptied, the placeholder is back and OK signs in with it
        for (int i = 0; i < 7; i++)
        {
            // Ana Lee has seven letters counting the space, so seven frames with Backspace down
            // empty the field.
            f.Runtime.Input.SetKeysDown(new[] { Key.Backspace });
            f.Frame();
        }
        // Released before OK is pressed, so no later frame deletes anything more.
        f.Runtime.Input.SetKeysDown(ReadOnlySpan<Key>.Empty);
        Assert.Equal("", prompt.TypedName);
        f.Click(MenuTemplates.NameOkButton);
        Assert.Equal(new[] { NamePromptPanel.SuggestedName }, answers);
    }

    [Fact]
    public void Backspace_removes_an_emoji_whole_and_a_long_name_is_clipped_to_the_field_showing_its_end()
    {
        var (f, prompt, _) = Open(drawsAll: true);
        using var _f = f;
        // The thumb and its skin tone are two code points, four UTF-16 units, but one visible
        // letter. One Backspace must take them together and leave the 18 W.
        Type(f, "WWWWWWWWWWWWWWWWWW👍🏽");
        f.Runtime.Input.SetKeysDown(new[] { Key.Backspace });
        f.Frame();
        f.Runtime.Input.SetKeysDown(ReadOnlySpan<Key>.Empty);
        Assert.Equal(new string('W', 18), prompt.TypedName);

        float room = prompt.mNameText!.RectTransform.Rect.Width;
        string shown = prompt.Shown;
        // The start is what gets cut, marked by the ellipsis, so the player keeps seeing the
        // letters being typed.
        Assert.StartsWith("…", shown);
        Assert.True(TextMetrics.Of(f.Runtime).Measure(shown, prompt.mNameText.FontSize, prompt.mNameText.Bold).X <= room + 0.5f,
            $"'{shown}' is wider than the field");
        // The shown text may end in a bar or spaces that are not part of the name, so they are
        // trimmed before its last letter is checked.
        Assert.EndsWith("W", shown.TrimEnd('|', ' '));
    }
}
