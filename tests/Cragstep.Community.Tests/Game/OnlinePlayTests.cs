using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln.Storage;

namespace Cragstep.Community.Tests.Game;

/// <summary>
/// Two players against the real service: the first publishes a level through the API from a data folder of its own,
/// the second finds it in the game's Online list (by search and by code), plays it, shares the run, reads its verified
/// rank on the finish card and on the board, and races the record's ghost.
/// </summary>
[Collection(CommunityCollection.Name)]
public sealed class OnlinePlayTests(PostgresServer postgres)
{
    private static async Task<(string Code, TestLevel Level)> PublishAsPlayerOneAsync(TestService service, string folder)
    {
        using var identity = DeviceIdentity.LoadOrCreate(DeviceIdentity.PathIn(folder));
        using var client = new CommunityClient(service.Http.BaseAddress!, identity);
        await client.RegisterAsync(CancellationToken.None);
        await client.ClaimNameAsync("Ada Lovelace", CancellationToken.None);
        var level = TestLevel.Make("Lava Run");
        var published = await client.PublishAsync(level.Package(), level.Tape(), CancellationToken.None);
        return (published.Code, level);
    }

    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_second_player_finds_plays_and_ranks_on_a_level_the_first_published(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        string playerOne = Directory.CreateTempSubdirectory("cragstep-player-one-").FullName;
        try
        {
            var (code, _) = await PublishAsPlayerOneAsync(service, playerOne);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(DeviceIdentity.FileMode, File.GetUnixFileMode(DeviceIdentity.PathIn(playerOne)));
            }

            using var game = new OnlineGame(service.Http.BaseAddress!);
            var s = game.Script;
            game.OpenOnline();
            game.WaitForList();
            s.Check("the card names the level, its creator, the creator's verified time and the plays", () =>
            {
                var card = Assert.Single(game.List.Cards);
                Assert.Equal("Lava Run", card.TitleText!.Text);
                Assert.StartsWith("by Ada Lovelace   Creator ", card.CreatorText!.Text, StringComparison.Ordinal);
                Assert.StartsWith("0 plays   not rated   Your best --:--", card.TimesText!.Text, StringComparison.Ordinal);
            });

            s.Step("search for the creator", () => game.List.SearchField!.OnEndEdit.Invoke("lovelace"));
            game.WaitForList();
            Assert.Equal([code], game.List.Levels.Select(l => l.Code));
            s.Step("search for something else", () => game.List.SearchField!.OnEndEdit.Invoke("nothing like it"));
            game.WaitForList();
            Assert.Empty(game.List.Levels);
            Assert.Equal("No levels found.", game.List.StatusText!.Text);

            s.Step("type the code in lower case", () => game.List.CodeField!.Text = code.ToLowerInvariant());
            OnlineGame.Click(OnlineGame.Button("CodeButton"));
            game.Wait("the code's level opens its panel", () => game.List.Selected?.Code == code);
            OnlineGame.Click(game.List.Actions!.PlayButton);
            var controller = game.PlayToTheFinish();
            var finish = s.Find<OnlineFinish>();
            s.Check("the first finish online asks whether to share, with a name field", () =>
            {
                Assert.True(finish.AskPanel!.ActiveSelf);
                Assert.True(finish.NameField!.SceneObject.ActiveSelf);
            });
            s.Step("type the first player's name and share", () => finish.NameField!.Text = "ada lovelace");
            OnlineGame.Click(finish.YesButton);
            Assert.Equal("Checking…", finish.StatusText!.Text);
            game.Wait("the server refuses the name", () => !finish.IsChecking);
            s.Check("the name is forgotten and asked again for this run", () =>
            {
                Assert.Equal("Someone already plays as a name that looks like this one. Pick another.", finish.StatusText!.Text);
                Assert.True(finish.AskPanel!.ActiveSelf);
                Assert.Equal("", GameSettings.PlayerName.Value);
            });
            s.Step("type another name and share", () => finish.NameField!.Text = "Bea");
            OnlineGame.Click(finish.YesButton);
            game.Wait("the server's verdict", () => finish.StatusText!.Text.StartsWith("Verified", StringComparison.Ordinal), 90);
            Assert.Matches(@"^Verified \d:\d\d\.\d\d   #1 of 1$", finish.StatusText.Text);
            Assert.Equal("yes", GameSettings.ShareRuns.Value);
            Assert.Equal("Bea", KeyValueStore.GetString(GameSettings.PlayerName.StoreKey));

            OnlineGame.Click(finish.BoardButton);
            var board = finish.Board!;
            game.Wait("the board loads", () => !board.IsBusy && board.Entries.Count > 0);
            s.Check("the board lists the verified run and the rank", () =>
            {
                var entry = Assert.Single(board.Entries);
                Assert.Equal("Bea", entry.Player);
                Assert.True(entry.Verified);
                Assert.Equal("#1 of 1", board.RankText!.Text);
            });

            long record = board.Entries[0].TimeMs;
            OnlineGame.Click(board.RaceRecordButton);
            game.Wait("the level starts again with the record's ghost", () => Kiln.Scenes.ActiveName == LevelScene.SceneName && Online.Current?.Race is not null && s.Find<LevelController>().State == LevelUiState.GamePlay);
            s.Frames(5);
            Assert.Equal(record / 10, Online.Current!.Race!.Centiseconds);
            Assert.Equal("Bea", Online.Current.RaceName);

            s.Check("the device key never reached the service's log, and only its public part left", () =>
            {
                byte[] key = File.ReadAllBytes(DeviceIdentity.DefaultPath);
                Assert.DoesNotContain(service.Log.Lines, l => l.Contains(Convert.ToBase64String(key), StringComparison.Ordinal));
            });
        }
        finally
        {
            Directory.Delete(playerOne, recursive: true);
        }
    }

    [Fact]
    public async Task A_run_that_could_not_be_sent_waits_in_the_queue_and_goes_when_the_server_is_back()
    {
        await using var service = await TestService.StartAsync(DatabaseEngine.Sqlite, postgres);
        string playerOne = Directory.CreateTempSubdirectory("cragstep-player-one-").FullName;
        try
        {
            var (code, level) = await PublishAsPlayerOneAsync(service, playerOne);
            using var game = new OnlineGame(OnlineFaults.ClosedPort(), "Bea", "yes");
            byte[] tape = level.Tape(run: true);
            var replay = level.Replay(tape);
            var run = new QueuedRun { Code = code, Version = 1, TimeMs = replay.OfficialMilliseconds!.Value, PoseHash = replay.PoseHash, Tape = tape, FinishedUtc = DateTime.UtcNow };
            RunQueue.Add(run, DateTime.UtcNow);

            Assert.Equal(0, await Online.FlushQueueAsync(Online.Client, "Bea", DateTime.UtcNow, CancellationToken.None));
            Assert.Equal(1, RunQueue.Count);

            GameSettings.CommunityServer.Value = service.Http.BaseAddress!.ToString();
            Assert.Equal(1, await Online.FlushQueueAsync(Online.Client, "Bea", DateTime.UtcNow, CancellationToken.None));
            Assert.Equal(0, RunQueue.Count);
            var rank = await Online.Client.RankAsync(code, 1, "keyboard", "Bea", CancellationToken.None);
            for (int i = 0; i < 200 && rank is null; i++)
            {
                await Task.Delay(50);
                rank = await Online.Client.RankAsync(code, 1, "keyboard", "Bea", CancellationToken.None);
            }

            Assert.Equal(1, rank!.Entry!.Rank);
            Assert.Equal(replay.OfficialMilliseconds, rank.Entry.TimeMs);
        }
        finally
        {
            Directory.Delete(playerOne, recursive: true);
        }
    }
}
