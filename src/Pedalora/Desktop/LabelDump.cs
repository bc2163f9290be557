/*
 * Builds one JSON array of the visible text labels of the runtimes passed in. Write remembers the
 * current runtime and calls WriteFile, which makes each runtime current in turn, drops labels that
 * are blank, tiny, faded or covered, and appends the rest to one string. The file is written only
 * after the last runtime, so a failure while gathering leaves an earlier file untouched.
 */
using System.Globalization;
using System.Text;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;

namespace Pedalora.Desktop;

/// <summary>For the contrast check (scripts/contrast.py): with PEDALORA_LABELS set, every window
/// capture gets a file beside it ("shot.png" gives "shot.labels.json") listing each label on screen:
/// its text, its rectangle in the capture's pixels (top-left origin), its colour and its outline.</summary>
internal static class LabelDump
{
    public const string EnvironmentVariable = "PEDALORA_LABELS";

    public static bool Wanted => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>
    /// Only the last extension goes: "a.b.png" gives "a.b.labels.json".
    /// </summary>
    public static string PathFor(string capture) => Path.ChangeExtension(capture, null) + ".labels.json";

    public static void Write(string capture, int height, params Runtime[] runtimes)
    {
        var previous = Runtime.CurrentOrNull;
        try { WriteFile(capture, height, runtimes); }
        finally { previous?.MakeCurrent(); }
    }

    private static void WriteFile(string capture, int height, Runtime[] runtimes)
    {
        var json = new StringBuilder("[\n");
        bool first = true;
        foreach (var rt in runtimes)
        {
            rt.MakeCurrent();
            foreach (var text in rt.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Text>()))
            {
                if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.Value) || Hidden(text.GameObject)) continue;
                var rect = text.RectTransform.GetScreenRect();
                if (rect.Width < 1 || rect.Height < 1) continue;
                // The cover test looks at the label's centre only, so one covered just at its
                // edges is still listed. Without a canvas the test is skipped and the scale is 1.
                var canvas = UiLayout.CanvasOf(text.GameObject);
                // under a panel or a dim layer of a higher screen layer: covered, not shown
                if (canvas != null && UiSystem.Of(rt).HitTest(rect.Center, out var hit) && hit.Canvas != canvas && hit.Canvas.SortOrder > canvas.SortOrder) continue;
                float scale = canvas?.ScaleFactor ?? 1f;
                if (!first) json.Append(",\n");
                first = false;
                // Screen rectangles count y from the bottom, so the top edge is flipped: height
                // 720 and YMax 700 give y 20. The invariant culture keeps a dot as the decimal
                // separator, which JSON needs.
                json.Append(CultureInfo.InvariantCulture, $"  {{\"name\": {Quote(text.Transform.Parent?.GameObject.Name + "/" + text.GameObject.Name)}, \"text\": {Quote(text.Value)}, ")
                    .Append(CultureInfo.InvariantCulture, $"\"x\": {rect.X:0}, \"y\": {height - rect.YMax:0}, \"w\": {rect.Width:0}, \"h\": {rect.Height:0}, ")
                    .Append(CultureInfo.InvariantCulture, $"\"color\": \"{Hex(text.Color)}\", \"outline\": \"{Hex(text.OutlineColor)}\", \"outlinePx\": {text.OutlineWidth * scale:0.0}, \"fontPx\": {text.FontSize * scale:0.0}}}");
            }
        }
        json.Append("\n]\n");
        File.WriteAllText(PathFor(capture), json.ToString());
    }

    /// <summary>Under a canvas group that is (almost) transparent.</summary>
    private static bool Hidden(GameObject go)
    {
        // Starts at the label itself and tests each group alone, without multiplying alphas. A
        // group at 0.5, as in mid-fade, already hides its labels.
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group && group.Alpha < 0.99f) return true;
        return false;
    }

    /// <summary>
    /// Gives RRGGBBAA. Clamping keeps each channel at two digits: 1.2 would otherwise become 306,
    /// or 132 in hexadecimal.
    /// </summary>
    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(Math.Clamp(c.R, 0, 1) * 255):X2}{(int)MathF.Round(Math.Clamp(c.G, 0, 1) * 255):X2}{(int)MathF.Round(Math.Clamp(c.B, 0, 1) * 255):X2}{(int)MathF.Round(Math.Clamp(c.A, 0, 1) * 255):X2}");

    /// <summary>
    /// The serializer adds the surrounding quotes as well as the escapes, so callers add none.
    /// </summary>
    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
