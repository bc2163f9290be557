/*
 * Checks the public board page twice: in Chromium, for layout, escaping and downloads, and through
 * a plain client, for its headers and its text when there are no runs. The browser test fills the
 * database through the API first, then loads the page once per screen size in a fresh browser
 * context. ChromiumFactAttribute finds the browser when the class is first used; the test launches
 * that same path, or is skipped when there is none.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Pedalora.Server.Page;
using Pedalora.Server.Tests.Infrastructure;

namespace Pedalora.Server.Tests;

/// <summary>The public page in a real browser: Debian's chromium driven by Playwright (the browser
/// on PATH; none is downloaded). Skipped where no chromium is installed.</summary>
public sealed class PageTests
{
    /// <summary>
    /// Names that would turn into elements or entities if the page did not escape them, and one
    /// written right to left. The order matters: the index decides the distance, and with it the
    /// place on the board.
    /// </summary>
    private static readonly string[] Markup =
    [
        "<img src=x onerror>",
        "</td><b>bold</b>",
        "<script>alert(1)",
        "&amp; \"q\" 'x'",
        "مریم",
    ];

    [ChromiumFact]
    public async Task The_boards_read_well_on_a_phone_and_a_desktop_and_names_show_as_text()
    {
        using var db = TestDatabase.Create(DatabaseKind.Sqlite);
        using var factory = new ServerFactory(db);
        // A browser needs a real socket, which the in-memory test server does not offer. Port 0
        // lets the system pick a free one, so the address can be read only after StartServer.
        factory.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        factory.StartServer();
        string baseUrl = factory.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var client = new HttpClient { BaseAddress = new Uri(baseUrl) };
        for (int i = 0; i < Markup.Length; i++)
        {
            var p = await Calls.Register(client, Markup[i]);
            // Distances run from 1000.4 for the first name to 5000.4 for the last, so the boards
            // list the names in reverse.
            await Calls.SubmitOk(client, p.Token, FakeVerifier.Replay(i, 1000 * (i + 1) + 0.4));
        }
        // Wide letters and a six-digit distance strain the table's width, and this run leads both
        // boards.
        var longName = await Calls.Register(client, "Wwwwwwwwwwwwwwwwwwww");
        await Calls.SubmitOk(client, longName.Token, FakeVerifier.Replay(99, 123_456));

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumFactAttribute.Chromium, Headless = true });
        foreach (var (width, height, phone) in new[] { (390, 844, true), (1280, 800, false) })
        {
            var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = width, Height = height }, AcceptDownloads = true });
            var page = await context.NewPageAsync();
            var elsewhere = new List<string>();
            // The listeners are attached before GotoAsync, or requests and dialogs from the first
            // load would be missed.
            page.Request += (_, r) => { if (!r.Url.StartsWith(baseUrl, StringComparison.Ordinal)) elsewhere.Add(r.Url); };
            bool dialog = false;
            page.Dialog += (_, d) => dialog = true;
            var response = await page.GotoAsync(baseUrl + "/");
            Assert.Equal(200, response!.Status);

            foreach (string board in new[] { "#weekly", "#all-time" })
            {
                var names = await page.Locator($"{board} td.name").AllInnerTextsAsync();
                // The visible text must equal the raw names. A name read as markup would lose its
                // tags here.
                Assert.Equal(new[] { "Wwwwwwwwwwwwwwwwwwww" }.Concat(Markup.Reverse()), names);
                Assert.Equal("123,456 m", await page.Locator($"{board} td.distance").First.InnerTextAsync());
            }
            // The same check from the other side: none of the names has become an element.
            Assert.Equal(0, await page.Locator("main img, main b, script").CountAsync());
            Assert.False(dialog);
            Assert.Empty(elsewhere);

            // nothing wider than the screen; on a phone the boards stack, on a desktop they sit side by side
            Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"));
            // The box is null for an element that is not visible, so the null-forgiving operator
            // relies on both boards being shown.
            var weekly = (await page.Locator("#weekly").BoundingBoxAsync())!;
            var allTime = (await page.Locator("#all-time").BoundingBoxAsync())!;
            if (phone) Assert.True(allTime.Y >= weekly.Y + weekly.Height);
            else Assert.Equal(weekly.Y, allTime.Y, 1);
            // Left for a person to look at; nothing is asserted about the picture.
            await page.ScreenshotAsync(new() { Path = Path.Combine(Path.GetTempPath(), $"pedalora-board-page-{width}.png"), FullPage = false });

            // each row's link downloads that run's replay
            var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("#all-time td.replay a").Last.ClickAsync());
            string saved = Path.Combine(db.DataDir!, $"download-{width}.replay");
            await download.SaveAsAsync(saved);
            Assert.Equal(FakeVerifier.Replay(0, 1000.4), await File.ReadAllBytesAsync(saved));
            await context.CloseAsync();
        }
    }

    [Fact]
    public async Task The_page_forbids_scripts_and_outside_requests()
    {
        using var db = TestDatabase.Create(DatabaseKind.Sqlite);
        using var factory = new ServerFactory(db);
        var response = await factory.CreateClient().GetAsync("/");
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        string policy = response.Headers.GetValues("Content-Security-Policy").Single();
        // Spelled out as well as compared with the constant: equality alone would still pass if
        // the constant itself were loosened.
        Assert.StartsWith("default-src 'none'; style-src 'sha256-", policy);
        Assert.Equal(BoardPage.SecurityPolicy, policy);
        // The database is new, so the page has to show its text for empty boards.
        Assert.Contains("No verified runs yet.", await response.Content.ReadAsStringAsync());
        Assert.False(response.Headers.Contains("Set-Cookie"));
    }
}

/// <summary>A test that needs the chromium on PATH; skipped, with the reason, where there is none.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The first directory on PATH that holds a file named chromium wins; null when none does or
    /// PATH is unset.
    /// </summary>
    public static readonly string? Chromium = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "chromium"))
        .FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        // xUnit reports a test with a Skip text as skipped and does not run it.
        if (Chromium == null) Skip = "no chromium on PATH (apt-get install chromium)";
    }
}
