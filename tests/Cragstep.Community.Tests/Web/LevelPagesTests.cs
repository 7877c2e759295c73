/*
 * Runs the community web pages against a service that each test starts for itself with the shared
 * settings. Devices join, publish and submit runs through the API first; the pages are then read
 * with plain HTTP calls or a headless Chromium and compared with values worked out locally by
 * replaying tapes or hashing bytes. The browser is a single session within a test, so an element
 * lookup reads whichever page was opened or clicked to last. The private helpers at the end build
 * packages, hide content and read attributes.
 */
using System.Globalization;
using System.Net;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Sharing;
using Kiln.Rendering;
using Microsoft.Extensions.DependencyInjection;
using OpenQA.Selenium;

namespace Cragstep.Community.Tests.Web;

/// <summary>The web pages in Debian's headless Chromium against the service on 127.0.0.1.</summary>
[Collection(CommunityCollection.Name)]
public sealed class LevelPagesTests(PostgresServer postgres)
{
    /// <summary>
    /// Kept without a closing slash because the expected links append "/l/…" to it. The setting
    /// below adds one, so the checks also prove that the service joins the two without doubling the
    /// slash.
    /// </summary>
    private const string PublicAddress = "https://levels.cragstep.test";

    /// <summary>
    /// The public address differs from the loopback address the tests connect to, so a preview link
    /// built from the request's own host would fail the og checks.
    /// </summary>
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Community:ValidatorPoll"] = "00:00:00.100",
        ["Community:PublicAddress"] = PublicAddress + "/",
    };

    /// <summary>
    /// Follows one level through its board, chart, link previews, keyboard order, download, phone
    /// width and the lists, once per database engine. The five runs must be ranked before the
    /// browser opens the page, since everything it shows is compared with them.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_level_page_shows_the_board_in_order_a_spread_that_matches_it_and_gives_the_package_byte_for_byte(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, Settings);
        var level = TestLevel.Make("Lava Run");
        byte[] package = WithPreview(level, "Mind the gap");
        using var ada = await service.NewDevice().JoinAsync("Ada Lovelace");
        // Publishing must answer 201 Created; the code in its reply forms the addresses used from
        // here on.
        string code = (await (await ada.PublishAsync(package, level.Tape())).JsonAsync(HttpStatusCode.Created)).GetProperty("code").GetString()!;

        // Side steps first make slower runs; Cal and Eli tie.
        var before = DateTime.UtcNow;
        // Filled in board order, because the rows are later compared as a sequence and not as a
        // set.
        var expected = new List<(long Rank, string Player, long TimeMs)>();
        var players = new List<string>();
        // Side steps of 0, 4, 12, 12 and 20 give ranks 1, 2, 3, 3 and 5: the tied pair shares
        // third place and fourth is skipped. Cal submits before Eli, and the row comparison needs
        // the tie listed in that order.
        foreach (var (name, side, rank) in new[] { ("Bea", 0, 1L), ("Dot", 4, 2L), ("Cal", 12, 3L), ("Eli", 12, 3L), ("Fay", 20, 5L) })
        {
            using var device = await service.NewDevice().JoinAsync(name);
            players.Add(device.Id);
            var tape = level.Tape(sideSteps: side);
            Assert.Equal("ranked", await service.StateAsync(await device.SubmitHonestAsync(code, 1, level, tape)));
            // The expected time comes from replaying the same tape here, not from the service's
            // answer, so a wrong time on the board cannot confirm itself.
            expected.Add((rank, name, level.Replay(tape).OfficialMilliseconds!.Value));
        }

        // Each player's records list places them as the board does, from its per-time counts: a tie shares the first place of the two.
        var store = service.Services.GetRequiredService<CommunityStore>();
        for (int i = 0; i < players.Count; i++)
        {
            // Each of these players ran a single level, so the list must hold exactly one record.
            Assert.Equal(expected[i].Rank, Assert.Single(await store.RecordsAsync(players[i], 10)).Rank);
        }

        using var browser = new Chromium();
        var page = new Uri(service.Http.BaseAddress!, "/l/" + code);
        Assert.Empty(browser.Open(page));
        var web = browser.Web;
        Assert.Equal("Lava Run", web.FindElement(By.CssSelector("h1")).Text);
        Assert.Equal("Ada Lovelace", web.FindElement(By.CssSelector("a.creator")).Text);
        Assert.Contains("Mind the gap", web.FindElement(By.CssSelector(".description")).Text, StringComparison.Ordinal);
        Assert.Equal(code, web.FindElement(By.CssSelector("code.code")).Text);
        Assert.Equal("cragstep://l/" + code, web.FindElement(By.LinkText("Open in Cragstep")).GetAttribute("href"));
        // The creator's time is that of the tape sent with the publication. Dividing by 10 turns
        // milliseconds into hundredths and drops the last digit: 12,345 ms becomes 1,234.
        Assert.Contains(RunTime.Format(level.Replay(level.Tape()).OfficialMilliseconds!.Value / 10), web.FindElement(By.CssSelector(".facts")).Text, StringComparison.Ordinal);

        var rows = web.FindElements(By.CssSelector("table.runs tbody tr"));
        // The cells are read by position: rank, player, time, date and check mark. Adding or
        // moving a column in the table shifts these indexes.
        var shown = rows.Select(r => r.FindElements(By.TagName("td"))).Select(c => (long.Parse(c[0].Text, CultureInfo.InvariantCulture), c[1].Text, c[2].Text, c[3].Text, c[4].Text)).ToList();
        Assert.Equal(expected.Select(e => (e.Rank, e.Player, RunTime.Format(e.TimeMs / 10))), shown.Select(s => (s.Item1, s.Item2, s.Item3)));
        // The UTC day is taken before the first run and again here, so a test that crosses
        // midnight accepts either date.
        string[] days = [before.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)];
        Assert.All(shown, s => Assert.Contains(s.Item4, days));
        Assert.All(shown, s => Assert.Equal("✓", s.Item5));

        // Every bar holds exactly the board's times between its ends; the marks sit on the record and the median.
        long[] times = [.. rows.Select(r => long.Parse(r.GetAttribute("data-time-ms")!, CultureInfo.InvariantCulture))];
        // The raw milliseconds are compared too, because the formatted times would hide a
        // difference of less than a hundredth.
        Assert.Equal(expected.Select(e => e.TimeMs), times);
        var bars = web.FindElements(By.CssSelector("svg.spread rect.bar")).Select(b => (From: Ms(b, "data-from-ms"), To: Ms(b, "data-to-ms"), Count: Ms(b, "data-count"), Height: double.Parse(b.GetAttribute("height")!, CultureInfo.InvariantCulture))).ToList();
        // Twenty bars span the record to the 95th percentile and one more holds the slower runs.
        // With five times the nearest rank is 0.95 × 5 = 4.75, rounded up to the fifth, so bar 19
        // ends at the slowest run.
        Assert.Equal(21, bars.Count);
        Assert.Equal(times[0], bars[0].From);
        Assert.Equal(times[^1], bars[19].To);
        foreach (var bar in bars)
        {
            // Both ends are inclusive, so a time on an edge must be counted in the bar that names
            // it.
            Assert.Equal(times.Count(t => t >= bar.From && t <= bar.To), bar.Count);
            // An empty bar must have no height, and even a single run must leave something to see.
            Assert.True(bar.Count == 0 ? bar.Height == 0 : bar.Height > 0, $"A bar of {bar.Count} runs is {bar.Height} high.");
        }

        Assert.Equal(times[0], Ms(web.FindElement(By.CssSelector("svg.spread line.record")), "data-ms"));
        // Index 2 is the middle of the five times, which is also the time the tied pair shares.
        Assert.Equal(times[2], Ms(web.FindElement(By.CssSelector("svg.spread line.median")), "data-ms"));

        // Link previews name absolute addresses under the public address.
        Assert.Equal($"{PublicAddress}/l/{code}/v/1/preview", Meta(web, "og:image"));
        Assert.Equal($"{PublicAddress}/l/{code}", Meta(web, "og:url"));
        Assert.Equal("Lava Run by Ada Lovelace · Cragstep", Meta(web, "og:title"));
        Assert.Equal("Mind the gap", Meta(web, "og:description"));
        // An image that failed to load also reports itself complete; a natural width above zero
        // shows that it was decoded.
        Assert.True((bool)browser.Script("const i = document.querySelector('img.preview'); return i.complete && i.naturalWidth > 0;")!, "The preview shows.");

        // The keyboard reaches every way in, the skip link first.
        var reached = new List<string>();
        // Stops at the download link or after 40 presses, so an unreachable link fails the checks
        // below and does not loop forever. The label includes the rounded package size, so a
        // package of another size needs another text here.
        for (int i = 0; i < 40 && !reached.Contains("Download the level (2 KB)"); i++)
        {
            new OpenQA.Selenium.Interactions.Actions(web).SendKeys(Keys.Tab).Perform();
            reached.Add(((string?)browser.Script("return document.activeElement.textContent;") ?? "").Trim());
        }

        Assert.Equal("Skip to the content", reached[0]);
        Assert.Contains("Open in Cragstep", reached);
        Assert.Contains("Download the level (2 KB)", reached);

        web.FindElement(By.PartialLinkText("Download the level")).Click();
        // Compares the saved file with the bytes that were published, so repacking the archive on
        // the way would fail even if its entries stayed equal.
        Assert.Equal(package, await File.ReadAllBytesAsync(await browser.DownloadedAsync($"{code}-v1.cragstep")));

        browser.Viewport(390);
        browser.Open(page);
        // Confirms that the narrow viewport took hold; without that, the scroll width below would
        // be measured against the wrong layout.
        Assert.Equal(390L, browser.Script("return window.innerWidth;"));
        Assert.True((long)browser.Script("return document.documentElement.scrollWidth;")! <= 390, "The level page scrolls sideways on a phone.");
        browser.Viewport(null);
        browser.Screenshot("level-page-desktop", 1280);
        browser.Screenshot("level-page-phone", 390);

        // The list and the creators' pages load cleanly and lead to the level.
        foreach (string path in (string[])["/", "/?sort=most_played", "/?sort=best_rated&q=lava", "/c/Ada%20Lovelace", "/c/bea"])
        {
            // Bea published nothing, so her page can lead to the level only through her run, and
            // the lower-case "/c/bea" must still find her. A link to the level or to its version 1
            // counts.
            Assert.Empty(browser.Open(new Uri(service.Http.BaseAddress!, path)));
            Assert.NotEmpty(web.FindElements(By.CssSelector($"a[href='/l/{code}'], a[href='/l/{code}/v/1']")));
        }

        // The loop ended on "/c/bea", so this table holds Bea's runs and expected[0] is hers.
        // Reordering the paths would break this check.
        Assert.Contains(RunTime.Format(expected[0].TimeMs / 10), web.FindElement(By.CssSelector("table.runs")).Text, StringComparison.Ordinal);
        browser.Open(new Uri(service.Http.BaseAddress!, "/"));
        browser.Screenshot("levels-desktop", 1280);
        Assert.Empty(browser.Open(new Uri(service.Http.BaseAddress!, "/?q=nothing-like-it")));
        Assert.Equal("No level matches this search.", web.FindElement(By.CssSelector(".empty")).Text);
    }

    /// <summary>
    /// The name is wrapped in a right-to-left mark and a right-to-left override, and the
    /// description holds a right-to-left isolate. The markup must survive as visible text while
    /// those three characters disappear.
    /// </summary>
    [Fact]
    public async Task A_name_and_description_that_look_like_markup_show_as_text_without_their_direction_marks_and_run_nothing()
    {
        await using var service = await TestService.StartAsync(DatabaseEngine.Sqlite, postgres, Settings);
        var level = TestLevel.Make("\u200F<script>alert(1)</script>\u202E");
        using var ada = await service.NewDevice().JoinAsync("Ada");
        byte[] package = level.Package("<img src=x onerror=alert(2)>\u2067 \"quoted\" & more");
        string code = (await (await ada.PublishAsync(package, level.Tape())).JsonAsync(HttpStatusCode.Created)).GetProperty("code").GetString()!;

        using var browser = new Chromium();
        foreach (string path in (string[])[$"/l/{code}", "/", "/c/Ada"])
        {
            Assert.Empty(browser.Open(new Uri(service.Http.BaseAddress!, path)));
            // Switching to an alert throws when none is open, so the exception is the passing
            // result.
            Assert.Throws<NoAlertPresentException>(() => browser.Web.SwitchTo().Alert());
            // The page's own pictures carry the preview or thumb class; an image element made from
            // the description would have neither and be found here.
            Assert.Empty(browser.Web.FindElements(By.CssSelector("main script, main img:not(.preview):not(.thumb)")));
            // Counts script elements in the whole document, so the site's pages themselves must
            // have none; giving a page a script breaks this check.
            Assert.Equal(0L, browser.Script("return document.scripts.length;"));
        }

        browser.Open(new Uri(service.Http.BaseAddress!, $"/l/{code}"));
        // Text content is read after the browser has decoded entities, so a name escaped twice
        // would show "&lt;" here and fail.
        Assert.Equal("<script>alert(1)</script>", browser.Script("return document.querySelector('h1').textContent;"));
        Assert.Equal("<img src=x onerror=alert(2)> \"quoted\" & more", browser.Script("return document.querySelector('.description').textContent;"));
        Assert.Equal("<script>alert(1)</script> by Ada · Cragstep", browser.Web.Title);
    }

    /// <summary>
    /// Sets up one visible level with two versions, one level hidden directly and one hidden
    /// through its player, then checks status codes, caching headers and the links between
    /// versions.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task Unknown_and_hidden_levels_and_players_are_not_found_and_files_are_cached_by_their_content(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres, Settings);
        var level = TestLevel.Make();
        using var ada = await service.NewDevice().JoinAsync("Ada");
        using var bob = await service.NewDevice().JoinAsync("Bob");
        byte[] package = WithPreview(level, "first");
        string code = (await (await ada.PublishAsync(package, level.Tape())).JsonAsync(HttpStatusCode.Created)).GetProperty("code").GetString()!;
        string hidden = await ada.PublishAsync(TestLevel.Make("Gone", flagDistance: 4));
        string hiddenPlayers = await bob.PublishAsync(TestLevel.Make("Bob's", flagDistance: 5));
        // Sent to the same code, so it becomes version 2 and leaves version 1 at its own address.
        var second = TestLevel.Make("Lava Run", flagDistance: 5);
        (await ada.UpdateAsync(code, second.Package("second"), second.Tape())).EnsureSuccessStatusCode();
        await Moderate(service, $"/v1/moderation/levels/{hidden}");
        // Hiding the player must take both his page and his level off the site, though the level
        // itself was not hidden.
        await Moderate(service, "/v1/moderation/players/Bob");

        // Only versions 1 and 2 exist, so 0 and 3 test both sides of the range. The package and
        // preview addresses are included because hiding a level must also close its files.
        string[] missing = ["/l/ZZZZ2222", "/l/not-a-code", $"/l/{hidden}", $"/l/{hiddenPlayers}", $"/l/{code}/v/3", $"/l/{code}/v/0", $"/l/{hidden}/v/1/package", $"/l/{code}/v/9/preview", "/c/Nobody", "/c/Bob", "/nowhere"];
        foreach (string path in missing)
        {
            var answer = await service.Http.GetAsync(path);
            Assert.True(answer.StatusCode == HttpStatusCode.NotFound, $"{path} answered {(int)answer.StatusCode}");
            Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<h1>Not found</h1>", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // HttpClient follows redirects by default and would return only the final page, so that is
        // turned off to see the 301. The redirect corrects the case of the code and keeps the
        // version.
        var lower = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = service.Http.BaseAddress }.GetAsync($"/l/{code.ToLowerInvariant()}/v/1");
        Assert.Equal((HttpStatusCode.MovedPermanently, $"/l/{code}/v/1"), (lower.StatusCode, lower.Headers.Location?.OriginalString));

        // A version's files never change: immutable, tagged by content, and a second ask with the tag costs nothing.
        foreach (var (path, bytes) in new[] { ($"/l/{code}/v/1/package", package), ($"/l/{code}/v/1/preview", PreviewOf(package)) })
        {
            var first = await service.Http.GetAsync(path);
            Assert.Equal(bytes, await first.Content.ReadAsByteArrayAsync());
            Assert.Equal("public, max-age=31536000, immutable", first.Headers.CacheControl?.ToString());
            var tag = first.Headers.ETag!;
            // The tag is the first 32 hex digits, or 16 of the 32 bytes, of the content's SHA-256
            // in lower case; the quotes belong to the header's syntax.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..32], tag.Tag.Trim('"'));
            var again = new HttpRequestMessage(HttpMethod.Get, path);
            again.Headers.IfNoneMatch.Add(tag);
            Assert.Equal(HttpStatusCode.NotModified, (await service.Http.SendAsync(again)).StatusCode);
        }

        var v2 = await service.Http.GetAsync($"/l/{code}/v/2/package");
        Assert.NotEqual((await service.Http.GetAsync($"/l/{code}/v/1/package")).Headers.ETag, v2.Headers.ETag);
        // The second version was packed without WithPreview, and its preview is answered as SVG
        // where version 1 gives the JPEG.
        Assert.Equal("image/svg+xml", (await service.Http.GetAsync($"/l/{code}/v/2/preview")).Content.Headers.ContentType?.MediaType);

        // The newest version is the level's page; the older one is linked and says which it is.
        using var browser = new Chromium();
        Assert.Empty(browser.Open(new Uri(service.Http.BaseAddress!, $"/l/{code}")));
        Assert.Equal("second", browser.Web.FindElement(By.CssSelector(".description")).Text);
        // A page whose preview is the SVG one names no og:image.
        Assert.Null(browser.Web.FindElements(By.CssSelector("meta[property='og:image']")).FirstOrDefault());
        browser.Web.FindElement(By.LinkText("Version 1")).Click();
        Assert.Equal($"/l/{code}/v/1", new Uri(browser.Web.Url).AbsolutePath);
        Assert.Contains("This is version 1.", browser.Web.FindElement(By.CssSelector(".note")).Text, StringComparison.Ordinal);
        // The link was clicked and not opened through Open, so the console is asked separately for
        // this page.
        Assert.Empty(browser.ConsoleProblems());

        // The page's own style sheet and the game's font come from the service only.
        var page = await (await service.Http.GetAsync($"/l/{code}")).Content.ReadAsStringAsync();
        // The og tags hold absolute addresses under the public address, so those are removed
        // first. Any scheme left over, even in an attribute that loads nothing, fails the check.
        Assert.DoesNotContain("http://", page.Replace(PublicAddress, "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("https://", page.Replace(PublicAddress, "", StringComparison.Ordinal), StringComparison.Ordinal);
        // Lists only faces the browser has finished loading, so a font that is declared but never
        // fetched does not count.
        var fonts = (string)browser.Script("return [...document.fonts].filter(f => f.status === 'loaded').map(f => f.family).join(',');")!;
        Assert.Contains("Cragstep", fonts, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing attribute gives null, which makes the parse throw, so the test fails and no zero
    /// slips in.
    /// </summary>
    private static long Ms(IWebElement element, string attribute) => long.Parse(element.GetAttribute(attribute)!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null when the tag is absent and throws when the page has it twice.
    /// </summary>
    private static string? Meta(IWebDriver web, string property) =>
        web.FindElements(By.CssSelector($"meta[property='{property}']")).SingleOrDefault()?.GetAttribute("content");

    /// <summary>
    /// Hides the level or player at the path, and throws on a refusal so that the test stops here
    /// and not at a later, misleading check.
    /// </summary>
    private static async Task Moderate(TestService service, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = TestDevice.Json(new { hidden = true }) };
        request.Headers.Add("Cragstep-Moderator-Key", TestService.ModeratorKey);
        (await service.Http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Reads the preview entry's unpacked bytes straight from the archive, without decoding the
    /// picture, so they can be compared byte for byte with the served file.
    /// </summary>
    private static byte[] PreviewOf(byte[] package)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(package));
        using var entry = zip.GetEntry(LevelPackage.PreviewEntry)!.Open();
        using var bytes = new MemoryStream();
        entry.CopyTo(bytes);
        return bytes.ToArray();
    }

    // The level as the game would share it, with a preview of the builder's size.
    private static byte[] WithPreview(TestLevel level, string description)
    {
        var preview = new Texture2D(BuildingLevelUtils.PreviewWidth, BuildingLevelUtils.PreviewHeight);
        for (int y = 0; y < preview.Height; y++)
        {
            for (int x = 0; x < preview.Width; x++)
            {
                // Both gradients stay within a byte while x is below 768 and y below 704; past
                // that the casts would wrap.
                preview.SetPixel(x, y, new Color32((byte)(x / 3), (byte)(80 + (y / 4)), 200, 255));
            }
        }

        // The creator name and the time of 100 hundredths differ on purpose from what the pages
        // are expected to show: the account's name and the time replayed from the tape. The
        // fingerprint is taken from the same map, so the two agree.
        return new LevelPackage
        {
            Manifest = new PackageManifest { LevelName = level.Name, CreatorName = "anyone", ShortDescription = description, MapFingerprint = MapFingerprint.Of(level.Map), CreatorCentiseconds = 100 },
            Map = level.Map,
            Preview = preview.EncodeToJpg(85),
        }.ToBytes();
    }
}
