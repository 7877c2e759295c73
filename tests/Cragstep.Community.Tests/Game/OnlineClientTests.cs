using System.Text;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition.Online;
using Cragstep.Game.Tests.Level;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cragstep.Community.Tests.Game;

/// <summary>The game's client pieces on their own: the service's error codes in the game's words, the device key, the cache and the queue.</summary>
[Collection(CommunityCollection.Name)]
public sealed class OnlineClientTests : IDisposable
{
    private readonly SceneScript _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Status, body, expected text and whether the failure counts as transient. The last three rows
    /// are fallbacks: a body that is not JSON is judged by its status, an unknown but well-formed
    /// code is quoted in the text, and a code with unexpected characters shows as "?".
    /// </summary>
    public static TheoryData<int, string, string, bool> Refusals => new()
    {
        { 404, """{"status":404,"code":"level_not_found"}""", "There is no level with that code.", false },
        { 409, """{"status":409,"code":"name_taken"}""", "Someone already plays as a name that looks like this one. Pick another.", false },
        { 422, """{"status":422,"code":"update_the_game","simulationVersion":9}""", "Update the game: the community server checks runs with another version of the game's movement.", false },
        { 429, """{"status":429,"code":"rate_limited"}""", "Too many requests: wait a minute and try again.", true },
        { 500, "not json at all", "The community server had a fault; nothing was stored. Try again later.", true },
        { 418, """{"status":418,"code":"teapot_mode"}""", "The community server refused (teapot_mode).", false },
        { 400, """{"status":400,"code":"<script>"}""", "The community server refused (?).", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_error_answer_reads_as_the_game_s_own_text_for_its_code(int status, string body, string text, bool transient)
    {
        await using var server = await StandIn.StartAsync(app => app.MapGet("/v1/levels/{code}", async (HttpContext context) =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/problem+json";
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body));
        }));
        using var client = new CommunityClient(server.Address, null);
        var refused = await Assert.ThrowsAsync<CommunityException>(() => client.LevelAsync(OnlineFaults.Code, CancellationToken.None));
        Assert.Equal((CommunityFailure.Refused, status, text, transient), (refused.Failure, refused.Status, refused.Describe(server.Address), refused.Transient));
    }

    [Fact]
    public void Every_code_the_game_knows_has_its_text_in_both_languages()
    {
        using var stream = typeof(CommunityClient).Assembly.GetManifestResourceStream("strings.xml")!;
        string table = new StreamReader(stream).ReadToEnd();
        foreach (string language in new[] { "ru", "en" })
        {
            // A missing language element gives -1 here and makes the slice below throw, so it
            // cannot pass unnoticed.
            int start = table.IndexOf($"<{language}>", StringComparison.Ordinal), end = table.IndexOf($"</{language}>", StringComparison.Ordinal);
            string part = table[start..end];
            // Only this language's slice is searched, so a text present in one language cannot
            // cover for its absence in the other.
            Assert.All(CommunityErrors.Known.Append("other"), code => Assert.Contains($"name=\"online_error_{code}\"", part, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_device_key_is_made_once_kept_for_the_user_alone_set_aside_when_damaged_and_gone_at_logout()
    {
        string path = DeviceIdentity.DefaultPath;
        string id;
        using (var first = DeviceIdentity.LoadOrCreate())
        {
            id = first.Id;
        }

        using (var again = DeviceIdentity.LoadOrCreate())
        {
            Assert.Equal(id, again.Id);
        }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // Overwriting the file plays the damage: the next load must make a new identity, keep the
        // old file under another name and log nothing of its content.
        File.WriteAllText(path, "not a key");
        using (var fresh = DeviceIdentity.LoadOrCreate())
        {
            Assert.NotEqual(id, fresh.Id);
        }

        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, DeviceIdentity.FileName + ".unreadable-*"));
        Assert.DoesNotContain(_s.Host.Capture.Entries, e => e.Message.Contains("not a key", StringComparison.Ordinal));

        // A run is queued first so that logout can be seen to empty the queue as well as delete
        // the key.
        RunQueue.Add(new QueuedRun { Code = OnlineFaults.Code, Version = 1, TimeMs = 1000, Tape = [1, 2, 3] }, DateTime.UtcNow);
        new Kiln.SceneObject("HuaweiManager").AddComponent<HuaweiManager>().Logout();
        Assert.False(File.Exists(path));
        Assert.Equal(0, RunQueue.Count);
    }

    [Fact]
    public void The_cache_drops_the_files_used_longest_ago_first()
    {
        var now = DateTime.UtcNow;
        string[] codes = ["22222222", "33333333", "44444444"];
        for (int i = 0; i < codes.Length; i++)
        {
            OnlineCache.Store(codes[i], 1, OnlineCache.PackageExtension, new byte[1000]);
            // Write times are set 10, 9 and 8 minutes back, so the order does not hang on how fast
            // the loop runs.
            File.SetLastWriteTimeUtc(OnlineCache.PathOf(codes[i], 1, OnlineCache.PackageExtension), now.AddMinutes(i - 10));
        }

        // Reading counts as use, so the oldest file becomes the newest. Three files of 1000 bytes
        // trimmed to 2000 must then lose one, and that is the second.
        Assert.NotNull(OnlineCache.Read(codes[0], 1, OnlineCache.PackageExtension, 4096));
        OnlineCache.Trim(2000);
        Assert.Equal([true, false, true], codes.Select(c => File.Exists(OnlineCache.PathOf(c, 1, OnlineCache.PackageExtension))));
        Assert.Throws<ArgumentException>(() => OnlineCache.PathOf("../../x", 1, OnlineCache.PreviewExtension));
    }

    [Fact]
    public void The_queue_keeps_a_week_and_two_hundred_runs_and_sets_aside_what_does_not_read()
    {
        var now = DateTime.UtcNow;
        QueuedRun Run(int ms) => new() { Code = OnlineFaults.Code, Version = 1, TimeMs = ms, Tape = [1, 2, 3] };
        RunQueue.Add(Run(1), now - TimeSpan.FromDays(8));
        for (int i = 0; i < RunQueue.MaxRuns + 5; i++)
        {
            // Runs are added oldest first, a minute apart, the last one a minute old. Five too
            // many means TimeMs 100 to 104 are dropped along with the run from eight days ago, so
            // the first pending one is 105.
            RunQueue.Add(Run(100 + i), now - TimeSpan.FromMinutes(RunQueue.MaxRuns + 5 - i));
        }

        var pending = RunQueue.Pending(now);
        Assert.Equal(RunQueue.MaxRuns, pending.Count);
        Assert.Equal(105, pending[0].TimeMs);

        File.WriteAllText(pending[0].File, "{ not json");
        Assert.Equal(RunQueue.MaxRuns - 1, RunQueue.Pending(now).Count);
        Assert.Single(Directory.GetFiles(RunQueue.Folder, "*.unreadable-*"));
    }

    /// <summary>
    /// Case, outer spaces, a line end and a dash are forgiven; a letter O in the code or a length
    /// of seven gives null.
    /// </summary>
    [Theory]
    [InlineData("k7m2qx9p", "K7M2QX9P")]
    [InlineData(" K7M2-QX9P ", "K7M2QX9P")]
    [InlineData("K7M2QX9O", null)]
    [InlineData("K7M2QX9", null)]
    [InlineData("K7M2QX9P\n", "K7M2QX9P")]
    [InlineData("../../etc", null)]
    public void A_typed_code_is_read_in_either_case_and_nothing_else_passes(string typed, string? code) =>
        Assert.Equal(code, CommunityClient.NormaliseCode(typed));
}
