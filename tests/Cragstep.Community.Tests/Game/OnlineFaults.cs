using System.Net;
using System.Net.Sockets;
using System.Text;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Game.Tests.Edition.Sharing;
using Cragstep.Edition.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cragstep.Community.Tests.Game;

/// <summary>A small stand-in for the service on 127.0.0.1, answering as it is told: slowly, hugely, wrongly.</summary>
internal sealed class StandIn : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private, so that StartAsync is the way in and Address belongs to a server that is already
    /// listening.
    /// </summary>
    private StandIn(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<StandIn> StartAsync(Action<WebApplication> map)
    {
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server has started.
        var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The routes go in before the start, so the first request already finds them.
        map(app);
        await app.StartAsync();
        // Read after StartAsync, when the feature holds the bound port in place of 0. Single holds
        // because one URL was passed to the builder.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new StandIn(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The Online list and the play of an online level when the server is away, slow or hostile.</summary>
[Collection(CommunityCollection.Name)]
public sealed class OnlineFaults
{
    public const string Code = "K7M2QX9P";

    /// <summary>
    /// One page with one level. The doubled dollar sign keeps single braces as JSON and makes
    /// {{Code}} the interpolation; the null nextCursor says that no page follows.
    /// </summary>
    private static readonly string OneLevel = $$"""{"levels":[{"code":"{{Code}}","name":"Lava Run","description":"","creator":"Ada","version":1,"creatorTimeMs":1000,"plays":3,"finishes":1,"finishRate":0.3,"rating":4.5,"ratingCount":2}],"nextCursor":null}""";

    /// <summary>An address on this machine where nothing listens.</summary>
    public static Uri ClosedPort()
    {
        // Binds a port the system picks, notes its number and lets it go, so a connection to it is
        // refused at once instead of hanging. The number has to be read before Stop, while the
        // socket is still bound.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    /// <summary>
    /// Gives paths relative to the folder, sorted ordinally so that two listings compare equal
    /// whatever order the disk returns. A folder that does not exist counts as empty, so a cache
    /// that was never created passes as one with no files. Names are compared, not contents.
    /// </summary>
    private static string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)] : [];

    [Fact]
    public void With_the_server_down_the_list_says_so_and_the_rest_of_the_game_goes_on()
    {
        var server = ClosedPort();
        using var game = new OnlineGame(server);
        game.OpenOnline();
        game.WaitForList();
        // Uri.ToString ends a bare host address with a slash, while OnlineGame stores the setting
        // without one, so the slash is trimmed here to match the message.
        Assert.Equal($"The community server at {server.ToString().TrimEnd('/')} cannot be reached.", game.List.StatusText!.Text);
        // The failed list must not lock the screen: another tab and the way back to the main menu
        // still have to take taps.
        game.Script.Tap(OnlineGame.Button("ImportedTab"));
        game.Script.Tap(OnlineGame.Button("BackButton"));
        game.Script.UntilScene(SceneUtils.MainScene);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_keeps_the_frames_coming_says_it_waits_and_lets_Back_work()
    {
        // Lets the test end the handler's wait itself instead of leaving it to the 30 seconds.
        var released = new TaskCompletionSource();
        await using var slow = await StandIn.StartAsync(app => app.MapGet("/v1/levels", async (HttpContext context) =>
        {
            // Ends on the first of three: the release, 30 seconds, or the client hanging up.
            // WhenAny does not throw when the delay is cancelled, so the handler goes on to its
            // return in each case.
            await Task.WhenAny(released.Task, Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted));
            return Results.Text(OneLevel, "application/json");
        }));
        using var game = new OnlineGame(slow.Address);
        game.OpenOnline();
        long before = Kiln.GameTime.FrameCount;
        // Steps 60 frames for each second of the waiting threshold and ten more, so the status has
        // passed from loading to waiting. With a threshold of 3, for example, that is 190 frames.
        game.Script.Frames((int)(OnlineLevelList.WaitingAfterSeconds * 60) + 10);
        Assert.True(game.List.PageLoading);
        Assert.Equal("Waiting for the community server…", game.List.StatusText!.Text);
        Assert.True(Kiln.GameTime.FrameCount - before > 120);
        game.Script.Tap(OnlineGame.Button("BackButton"));
        game.Script.UntilScene(SceneUtils.MainScene);
        // Comes after the return to the main scene, so Back is shown to work while the request is
        // still unanswered.
        released.SetResult();
    }

    [Fact]
    public async Task A_request_past_its_deadline_is_given_up_with_a_message()
    {
        await using var slow = await StandIn.StartAsync(app => app.MapGet("/v1/levels", async (HttpContext context) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            return Results.Text(OneLevel, "application/json");
        }));
        using var game = new OnlineGame(slow.Address);
        // Set once the game exists and before the list opens, so the list's first request runs
        // under it. Half a second against the handler's 30 makes the deadline end the request.
        CommunityConnection.RequestTimeout = TimeSpan.FromMilliseconds(500);
        game.OpenOnline();
        game.WaitForList();
        // WaitForList allows a minute, so an answer after 30 seconds would also end the wait; it
        // is this text that proves the deadline cut the request short.
        Assert.Equal($"The community server at {slow.Address.ToString().TrimEnd('/')} did not answer in time.", game.List.StatusText!.Text);
    }

    /// <summary>
    /// The first value picks the arm of the handler's switch, with "problem" falling to the
    /// default; the second is the whole status text expected.
    /// </summary>
    public static TheoryData<string, string> BadLists => new()
    {
        { "huge", "The community server sent more than the game reads; nothing was kept." },
        { "endless", "The community server sent more than the game reads; nothing was kept." },
        { "malformed", "The community server's answer could not be read; nothing was kept." },
        { "deep", "The community server's answer could not be read; nothing was kept." },
        { "problem", "There is no level with that code." },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public async Task A_huge_or_malformed_answer_is_refused_with_a_message_and_nothing_is_written(string kind, string message)
    {
        await using var hostile = await StandIn.StartAsync(app => app.MapGet("/v1/levels", async (HttpContext context) =>
        {
            switch (kind)
            {
                case "huge":
                    // Announces 64 MiB but sends only the short list, so the "more than the game
                    // reads" message has to come from the declared length, not from bytes counted.
                    context.Response.ContentLength = 64L * 1024 * 1024;
                    await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(OneLevel));
                    break;
                case "endless":
                    // No length is declared here, so the size shows only while reading. A block is
                    // 11 bytes of JSON and 65,536 spaces, 65,547 in all, and a thousand of them
                    // come to about 65 MB.
                    byte[] filler = Encoding.UTF8.GetBytes("{\"levels\":[" + string.Concat(Enumerable.Repeat(" ", 64 * 1024)));
                    // The cap and the abort check end the loop when the client hangs up or never
                    // does, so the handler cannot run on after the test.
                    for (int i = 0; i < 1000 && !context.RequestAborted.IsCancellationRequested; i++)
                    {
                        await context.Response.Body.WriteAsync(filler, context.RequestAborted);
                    }

                    break;
                case "malformed":
                    // Breaks off after a property name, so the JSON ends before its value.
                    await context.Response.WriteAsync("{\"levels\":[{\"code\":", context.RequestAborted);
                    break;
                case "deep":
                    // Opens 100 objects inside one another and closes none, which tries the parser
                    // with depth rather than size.
                    await context.Response.WriteAsync(string.Concat(Enumerable.Repeat("{\"levels\":", 100)), context.RequestAborted);
                    break;
                default:
                    // A well-formed error answer. The expected text differs from the "no" in
                    // detail, so the game has to pick its message from the status or code and not
                    // echo the server.
                    context.Response.StatusCode = 404;
                    await context.Response.WriteAsync("{\"status\":404,\"code\":\"level_not_found\",\"detail\":\"no\"}", context.RequestAborted);
                    break;
            }
        }));
        using var game = new OnlineGame(hostile.Address);
        // Taken before the list opens, so that whatever the bad answer leaves behind shows up as a
        // difference.
        string[] data = FilesUnder(game.Script.Host.DataDirectory);
        game.OpenOnline();
        game.WaitForList();
        Assert.Equal(message, game.List.StatusText!.Text);
        Assert.Empty(game.List.Cards);
        Assert.Empty(FilesUnder(OnlineCache.Folder));
        // The identity file is left out on both sides, as it may appear once the game talks to a
        // server. store.json is dropped only from the later listing, so the comparison expects it
        // to be absent from the first.
        Assert.Equal(data.Where(f => f != DeviceIdentity.FileName), FilesUnder(game.Script.Host.DataDirectory).Where(f => f != DeviceIdentity.FileName && f != "store.json"));
    }

    [Fact]
    public async Task A_wrong_preview_stays_off_the_card_and_a_hostile_package_is_refused_and_not_kept()
    {
        // A real zip whose first entry climbs two folders up, next to a manifest holding an empty
        // object. Unpacked in a folder directly under the data directory, that entry would land
        // beside the data directory, where the test looks at the end.
        byte[] hostilePackage = SharingFixture.Zip(("../../outside.txt", "x"u8.ToArray()), (Cragstep.Edition.Sharing.LevelPackage.ManifestEntry, "{}"u8.ToArray()));
        await using var hostile = await StandIn.StartAsync(app =>
        {
            app.MapGet("/v1/levels", () => Results.Text(OneLevel, "application/json"));
            app.MapGet($"/v1/levels/{Code}/versions/1/preview", () => Results.Bytes("not a picture at all"u8.ToArray(), "image/jpeg"));
            app.MapGet($"/v1/levels/{Code}/versions/1/package", () => Results.Bytes(hostilePackage, "application/octet-stream"));
        });
        using var game = new OnlineGame(hostile.Address);
        string[] data = FilesUnder(game.Script.Host.DataDirectory);
        game.OpenOnline();
        game.WaitForList();
        // The list is ready before its pictures are. Without this wait the sprite would be null
        // merely because the preview had not arrived.
        game.Wait("the preview has come and gone", () => !game.List.IsBusy);
        var card = Assert.Single(game.List.Cards);
        Assert.Null(card.Image!.Sprite);
        Assert.Equal("", card.ProgressText!.Text);

        OnlineGame.Click(card.Button);
        OnlineGame.Click(game.List.Actions!.PlayButton);
        // Wait tests its condition before the first frame, so this relies on the click having made
        // the list busy already.
        game.Wait("the package is refused", () => !game.List.IsBusy);
        Assert.StartsWith("The level from the server was refused: ", OnlineGame.Label("ActionsStatusText").Text, StringComparison.Ordinal);
        Assert.Equal(SceneUtils.CommunityLevelsScene, Kiln.Scenes.ActiveName);
        Assert.Empty(FilesUnder(OnlineCache.Folder));
        Assert.False(File.Exists(Path.Combine(game.Script.Host.DataDirectory, "..", "outside.txt")));
        Assert.Equal(data.Where(f => f != DeviceIdentity.FileName), FilesUnder(game.Script.Host.DataDirectory).Where(f => f != DeviceIdentity.FileName && f != "store.json"));
    }

    /// <summary>
    /// The messages are matched as beginnings, since "another map" is followed by a reason that the
    /// test does not pin.
    /// </summary>
    public static TheoryData<string, string> BadTapes => new()
    {
        { "huge", "The community server sent more than the game reads; nothing was kept." },
        { "endless", "The community server sent more than the game reads; nothing was kept." },
        { "not a tape", "The community server's answer could not be read; nothing was kept." },
        { "another map", "This run cannot be shown: " },
        { "not ranked", "That run is not on the board: it has no ghost to race or tape to watch." },
    };

    [Theory]
    [MemberData(nameof(BadTapes))]
    public async Task A_hostile_or_wrong_tape_to_watch_is_refused_on_the_board_with_a_message(string kind, string message)
    {
        var level = Fixtures.TestLevel.Make();
        // The runId of 5 is what ties this entry to the tape route below.
        const string Board = """{"simulationVersion":1,"total":1,"entries":[{"rank":1,"player":"Ada","timeMs":1000,"runId":5,"verified":true}]}""";
        await using var hostile = await StandIn.StartAsync(app =>
        {
            app.MapGet("/v1/levels", () => Results.Text(OneLevel, "application/json"));
            // The package is a genuine one, so the tape is the one bad thing the game receives.
            app.MapGet($"/v1/levels/{Code}/versions/1/package", () => Results.Bytes(level.Package(), "application/octet-stream"));
            app.MapGet($"/v1/levels/{Code}/versions/1/boards/keyboard", () => Results.Text(Board, "application/json"));
            app.MapGet("/v1/runs/5/tape", async (HttpContext context) =>
            {
                switch (kind)
                {
                    case "huge":
                        context.Response.ContentLength = 64L * 1024 * 1024;
                        // The tape itself is valid; the declared length alone must get it refused.
                        await context.Response.Body.WriteAsync(level.Tape(run: true), context.RequestAborted);
                        break;
                    case "endless":
                        byte[] filler = new byte[64 * 1024];
                        for (int i = 0; i < 1000 && !context.RequestAborted.IsCancellationRequested; i++)
                        {
                            await context.Response.Body.WriteAsync(filler, context.RequestAborted);
                        }

                        break;
                    case "not a tape":
                        await context.Response.Body.WriteAsync("this is no tape at all"u8.ToArray(), context.RequestAborted);
                        break;
                    case "another map":
                        // A readable tape, but recorded on a level whose flags stand at another
                        // distance, so it passes as a tape and fails against this level's map.
                        await context.Response.Body.WriteAsync(Fixtures.TestLevel.Make(flagDistance: 5).Tape(run: true), context.RequestAborted);
                        break;
                    default:
                        context.Response.StatusCode = 404;
                        await context.Response.WriteAsync("{\"status\":404,\"code\":\"run_not_ranked\",\"detail\":\"no\"}", context.RequestAborted);
                        break;
                }
            });
        });
        using var game = new OnlineGame(hostile.Address);
        string[] data = FilesUnder(game.Script.Host.DataDirectory);
        game.OpenOnline();
        game.WaitForList();
        OnlineGame.Click(Assert.Single(game.List.Cards).Button);
        OnlineGame.Click(OnlineGame.Button("BoardButton"));
        var board = game.List.Board!;
        // The entry count is checked as well, because a board that has not begun to load is not
        // busy either.
        game.Wait("the board loads", () => !board.IsBusy && board.Entries.Count > 0);

        OnlineGame.Click(OnlineGame.Button("WatchButton"));
        game.Wait("the tape is refused", () => !board.IsBusy);
        Assert.StartsWith(message, board.StatusText!.Text, StringComparison.Ordinal);
        Assert.Equal(Cragstep.SceneUtils.CommunityLevelsScene, Kiln.Scenes.ActiveName);
        Assert.True(board.SceneObject.ActiveSelf, "The board closed on a refused tape.");
        // A refused tape must leave no board marked for reopening, since the player never left
        // this one.
        Assert.Null(OnlineWatch.BoardToReopen);
        // The good package stays cached, under a name that starts K7M2QX9P-v1, and it is the only
        // file there, so nothing of the tape was kept.
        Assert.Equal([$"{Code}-v1{OnlineCache.PackageExtension}"], FilesUnder(OnlineCache.Folder));
        Assert.Equal(data.Where(f => f != DeviceIdentity.FileName), FilesUnder(game.Script.Host.DataDirectory).Where(f => f != DeviceIdentity.FileName && f != "store.json"));
    }
}
