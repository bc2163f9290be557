/*
 * Serves the leaderboard page. Map registers the "/" route, whose handler works out the current
 * week, takes two boards from BoardCache, sets the headers and hands the entries to Render. Render
 * fills one StringBuilder and calls Section once per board. Style and SecurityPolicy belong
 * together: the policy carries the hash of Style, so the browser applies the sheet only while the
 * page sends exactly that text. Render and FormatDistance depend on their arguments alone and can
 * be called without a running server.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Pedalora.Server.Api;
using Pedalora.Server.Storage;

namespace Pedalora.Server.Page;

/// <summary>The public page at "/": this week's and the all-time board, top 100 each, rendered on the
/// server as plain HTML with one inline style sheet. No script, no cookie, no outside request: the
/// page's security policy allows nothing but its own style. Every name goes through the HTML
/// encoder and sits in a bidi-isolating element, so no name can become markup or flip its row.</summary>
public static class BoardPage
{
    public const int Rows = 100;

    // names in any script stay readable in the source; only what HTML gives meaning to is escaped
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// SecurityPolicy hashes this constant, so an edit here updates the header by itself. A style
    /// attribute in the markup or a different second style block would match no hash, and the
    /// browser would ignore it.
    /// </summary>
    private const string Style = """
        :root{color-scheme:light dark;--bg:#f4f1ea;--fg:#1d2430;--muted:#5b6473;--card:#fff;--line:#e3ddd0;--accent:#c8562a}
        @media (prefers-color-scheme:dark){:root{--bg:#161a22;--fg:#e9e6df;--muted:#9aa3b2;--card:#1f2430;--line:#2e3443;--accent:#f08a5d}}
        *{box-sizing:border-box}
        body{margin:0;background:var(--bg);color:var(--fg);font:16px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"Noto Sans",sans-serif}
        header{padding:24px 16px 8px;max-width:1100px;margin:0 auto}
        h1{margin:0;font-size:1.8rem;letter-spacing:.01em}
        header p{margin:4px 0 0;color:var(--muted)}
        main{display:grid;gap:16px;padding:16px;max-width:1100px;margin:0 auto}
        @media (min-width:860px){main{grid-template-columns:1fr 1fr;align-items:start}}
        section{background:var(--card);border:1px solid var(--line);border-radius:12px;padding:12px 12px 4px;min-width:0}
        h2{margin:4px 4px 10px;font-size:1.2rem}
        h2 small{color:var(--muted);font-weight:normal;font-size:.85rem;margin-left:6px}
        table{width:100%;border-collapse:collapse;font-variant-numeric:tabular-nums}
        th,td{padding:7px 4px;text-align:left;border-top:1px solid var(--line);vertical-align:baseline}
        th{font-size:.8rem;text-transform:uppercase;letter-spacing:.04em;color:var(--muted);border-top:0}
        td.rank{width:2.5em;color:var(--muted)}
        td.name{overflow-wrap:anywhere;font-weight:600}
        td.distance,th.distance{text-align:right;white-space:nowrap}
        td.date{white-space:nowrap;color:var(--muted);font-size:.9rem}
        td.replay{text-align:right}
        a{color:var(--accent)}
        .empty{color:var(--muted);padding:8px 4px 14px;margin:0}
        footer{max-width:1100px;margin:0 auto;padding:4px 16px 24px;color:var(--muted);font-size:.85rem}
        @media (max-width:520px){td.date,th.date{display:none}body{font-size:15px}}
        """;

    /// <summary>The Content-Security-Policy header: the one style block above, by its hash, and nothing else.</summary>
    public static readonly string SecurityPolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void Map(WebApplication app)
    {
        app.MapGet("/", async (HttpContext ctx, IRunStore store, BoardCache cache, TimeProvider clock) =>
        {
            var now = clock.GetUtcNow();
            // The stored name, since the cache passes names on as given and does not translate the
            // "weekly" alias. A new week changes the cache key, so the page moves to the new board
            // at once.
            string week = Boards.WeekOf(now);
            // RequestAborted ends only this request's wait; a database read shared with other
            // requests goes on.
            var weekly = await cache.TopAsync(store, week, Rows, ctx.RequestAborted);
            var allTime = await cache.TopAsync(store, Boards.AllTime, Rows, ctx.RequestAborted);
            var headers = ctx.Response.Headers;
            headers.ContentSecurityPolicy = SecurityPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            // A browser may keep a copy but must ask again before showing it.
            headers.CacheControl = "no-cache";
            return Results.Content(Render(week, weekly, allTime), "text/html; charset=utf-8");
        });
    }

    /// <summary>
    /// The week must be a name from Boards.WeekOf, as its first seven characters are cut off
    /// unchecked: "assisted-weekly-2026-W52" would show as "d-weekly-2026-W52", and a name shorter
    /// than seven characters throws.
    /// </summary>
    public static string Render(string week, IReadOnlyList<BoardEntry> weekly, IReadOnlyList<BoardEntry> allTime)
    {
        var html = new StringBuilder(16 * 1024);
        // This literal ends right after the opening style tag and the next begins at the closing
        // one, so nothing stands between the tags but Style. Even one added space there would
        // change the hashed text and leave the page unstyled.
        html.Append("""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="referrer" content="no-referrer">
            <title>Pedalora leaderboard</title>
            <style>
            """).Append(Style).Append("""
            </style>
            </head>
            <body>
            <header><h1>Pedalora leaderboard</h1><p>Every distance here was replayed and checked by the server.</p></header>
            <main>

            """);
        // "weekly-2026-W52" shows as "2026-W52"
        Section(html, "weekly", "This week", week["weekly-".Length..], weekly);
        Section(html, "all-time", "All time", null, allTime);
        html.Append("""
            </main>
            <footer>Weeks start on Monday, 00:00 UTC. Each rider is listed once, with their best run; ties go to the earlier run. Replays open in the game.</footer>
            </body>
            </html>

            """);
        return html.ToString();
    }

    /// <summary>
    /// The id and title are appended unencoded, so they must be constants fit for HTML. Entries
    /// appear in the order given, with the rank they carry; nothing is sorted or counted here.
    /// </summary>
    private static void Section(StringBuilder html, string id, string title, string? note, IReadOnlyList<BoardEntry> entries)
    {
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(title);
        if (note != null) html.Append("<small>").Append(Encoder.Encode(note)).Append("</small>");
        html.Append("</h2>\n");
        if (entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No verified runs yet.</p></section>\n");
            return;
        }
        // The five headings match the five cells below. The date class stands on both heading and
        // cell so that the narrow-screen rule hides the whole column.
        html.Append("<table><thead><tr><th>#</th><th>Rider</th><th class=\"distance\">Distance</th><th class=\"date\">Date</th><th><span hidden>Replay</span></th></tr></thead><tbody>\n");
        foreach (var e in entries)
        {
            // The UTC day, in line with the week boundaries: 1767225600000 gives 2026-01-01
            // whatever the server's time zone or culture.
            string date = DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            html.Append("<tr><td class=\"rank\">").Append(e.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"name\"><bdi>").Append(Encoder.Encode(e.Name))
                .Append("</bdi></td><td class=\"distance\">").Append(Encoder.Encode(FormatDistance(e.DistanceMeters)))
                .Append("</td><td class=\"date\">").Append(date)
                .Append("</td><td class=\"replay\"><a href=\"").Append(Encoder.Encode(ApiEndpoints.ReplayPath(e.RunId)))
                .Append("\" download>replay</a></td></tr>\n");
        }
        html.Append("</tbody></table></section>\n");
    }

    /// <summary>
    /// Rounds to whole metres with comma groups: 12345.6 becomes "12,346 m".
    /// </summary>
    public static string FormatDistance(double meters) => meters.ToString("N0", CultureInfo.InvariantCulture) + " m";
}
