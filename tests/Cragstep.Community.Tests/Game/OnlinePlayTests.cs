/*
 * Runs the game against a real community service, from publishing a level to playing, ranking,
 * racing and watching it. PublishAsPlayerOneAsync acts as the first player straight through the
 * API, with an identity in a temporary folder, while an OnlineGame is the second player with a
 * data folder of its own. The tests then drive the game's screens, or its run queue, and wait in
 * frames for the service's answers. The game's settings, scenes and connection are static, so the
 * order of steps matters and the tests share a collection that keeps them from running in
 * parallel.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play.Watching;
using Cragstep.Game.Tests.Edition.Play.Watching;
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
    /// <summary>
    /// Returns the code the service gave the level, and the level itself so that a caller can make
    /// further tapes for it.
    /// </summary>
    private static async Task<(string Code, TestLevel Level)> PublishAsPlayerOneAsync(TestService service, string folder)
    {
        // The identity comes from the given folder and not from the game's default path, which is
        // what makes the publisher and the player in the game two different devices.
        using var identity = DeviceIdentity.LoadOrCreate(DeviceIdentity.PathIn(folder));
        using var client = new CommunityClient(service.Http.BaseAddress!, identity);
        // The order counts: the device registers, then takes its name, and the level published
        // last carries that name as its creator.
        await client.RegisterAsync(CancellationToken.None);
        await client.ClaimNameAsync("Ada Lovelace", CancellationToken.None);
        var level = TestLevel.Make("Lava Run");
        var published = await client.PublishAsync(level.Package(), level.Tape(), CancellationToken.None);
        return (published.Code, level);
    }

    /// <summary>
    /// Runs the whole story once for each database engine that TestService lists.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_second_player_finds_plays_and_ranks_on_a_level_the_first_published(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        string playerOne = Directory.CreateTempSubdirectory("cragstep-player-one-").FullName;
        try
        {
            var (code, _) = await PublishAsPlayerOneAsync(service, playerOne);
            // File.GetUnixFileMode is not supported on Windows, so the key file's permissions are
            // checked on other systems only.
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
                // Checks the beginning alone, because the time after it depends on the creator's
                // tape.
                Assert.StartsWith("by Ada Lovelace   Creator ", card.CreatorText!.Text, StringComparison.Ordinal);
                // The tape sent along with the publishing does not count as a play, so the card
                // starts at 0.
                Assert.StartsWith("0 plays   not rated   Your best --:--", card.TimesText!.Text, StringComparison.Ordinal);
            });

            // Invokes the field's end-of-edit event directly. The word occurs in the creator's
            // name and not in "Lava Run", so a hit proves that creators are searched, and without
            // regard to case.
            s.Step("search for the creator", () => game.List.SearchField!.OnEndEdit.Invoke("lovelace"));
            game.WaitForList();
            Assert.Equal([code], game.List.Levels.Select(l => l.Code));
            s.Step("search for something else", () => game.List.SearchField!.OnEndEdit.Invoke("nothing like it"));
            // WaitForList may return without stepping a frame, so it depends on the search having
            // put the list into loading as soon as it was invoked.
            game.WaitForList();
            Assert.Empty(game.List.Levels);
            Assert.Equal("No levels found.", game.List.StatusText!.Text);

            // The last search left the list empty, so the level has to be found by its code and
            // not among the cards; the lower case shows that the code is matched whatever its
            // case.
            s.Step("type the code in lower case", () => game.List.CodeField!.Text = code.ToLowerInvariant());
            OnlineGame.Click(OnlineGame.Button("CodeButton"));
            game.Wait("the code's level opens its panel", () => game.List.Selected?.Code == code);
            OnlineGame.Click(game.List.Actions!.PlayButton);
            var controller = game.PlayToTheFinish();
            var finish = s.Find<OnlineFinish>();
            // The game was built with sharing set to "ask" and no player name, so both the
            // question and the name field are due.
            s.Check("the first finish online asks whether to share, with a name field", () =>
            {
                Assert.True(finish.AskPanel!.ActiveSelf);
                Assert.True(finish.NameField!.SceneObject.ActiveSelf);
            });
            // Differs from the claimed "Ada Lovelace" only in case, which must be enough for the
            // service to refuse it.
            s.Step("type the first player's name and share", () => finish.NameField!.Text = "ada lovelace");
            OnlineGame.Click(finish.YesButton);
            // Read with no frame in between, so the click itself has to set the text.
            Assert.Equal("Checking…", finish.StatusText!.Text);
            game.Wait("the server refuses the name", () => !finish.IsChecking);
            s.Check("the name is forgotten and asked again for this run", () =>
            {
                Assert.Equal("Someone already plays as a name that looks like this one. Pick another.", finish.StatusText!.Text);
                Assert.True(finish.AskPanel!.ActiveSelf);
                // The refused name must not stay in the settings, or later runs would be sent
                // under it.
                Assert.Equal("", GameSettings.PlayerName.Value);
            });
            s.Step("type another name and share", () => finish.NameField!.Text = "Bea");
            OnlineGame.Click(finish.YesButton);
            // Waits on the text rather than on IsChecking, and for up to 90 seconds instead of the
            // usual 60, as the service has to verify the run first.
            game.Wait("the server's verdict", () => finish.StatusText!.Text.StartsWith("Verified", StringComparison.Ordinal), 90);
            // Fits a text such as "Verified 0:12.34   #1 of 1". The total of 1 also shows that the
            // creator's own time takes no place on the board.
            Assert.Matches(@"^Verified \d:\d\d\.\d\d   #1 of 1$", finish.StatusText.Text);
            // Answering yes once turns "ask" into "yes", so the choice holds for later runs.
            Assert.Equal("yes", GameSettings.ShareRuns.Value);
            // Reads the store rather than the setting in memory, to show that the accepted name
            // was written.
            Assert.Equal("Bea", KeyValueStore.GetString(GameSettings.PlayerName.StoreKey));

            s.Check("the online finish card with both Watch best run and Board fits the 1280 × 720 screen, nothing over anything", () =>
            {
                Assert.True(Kiln.Scenes.ActiveName == LevelScene.SceneName && Kiln.SceneObject.Find("WatchBestRunButton")?.ActiveInHierarchy == true, "The finish card offers no run to watch.");
                Assert.True(finish.BoardButton!.SceneObject.ActiveInHierarchy);
                // Lays the widgets out now, so that the rectangles measured next are those of the
                // card as it stands.
                Kiln.UI.UiSystem.For(s.Host.Engine).Layout();
                var problems = Cragstep.Game.Tests.Scenes.WidgetLayout.Problems(new Kiln.UI.Rect(0, 0, 1280, 720));
                // On failure the message lists the problems and then the rectangle of each active
                // child of the card, enough to see what overlaps without running the game.
                Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + string.Join("\n", Kiln.SceneObject.Find("Card")!.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name + " " + ((Kiln.UI.RectTransform)c).ScreenRect)));
            });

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

            // Kept before the click, because the race starts the level again and the board goes
            // with the old scene.
            long record = board.Entries[0].TimeMs;
            OnlineGame.Click(board.RaceRecordButton);
            // The play scene is already active when the button is clicked, so its name alone would
            // end the wait at once; the race and the GamePlay state show that the new start has
            // happened.
            game.Wait("the level starts again with the record's ghost", () => Kiln.Scenes.ActiveName == LevelScene.SceneName && CommunityConnection.Current?.Race is not null && s.Find<LevelController>().State == LevelUiState.GamePlay);
            s.Frames(5);
            // The board holds milliseconds and the race hundredths, cut by whole-number division:
            // 12,345 ms becomes 1,234.
            Assert.Equal(record / 10, CommunityConnection.Current!.Race!.Centiseconds);
            Assert.Equal("Bea", CommunityConnection.Current.RaceName);

            s.Check("the device key never reached the service's log, and only its public part left", () =>
            {
                // DefaultPath is the game's own key file, not player one's. The log is searched
                // for the Base64 form of the whole file.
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
    public async Task A_second_player_watches_the_first_players_ranked_run_from_the_board_and_comes_back_to_it()
    {
        await using var service = await TestService.StartAsync(DatabaseEngine.Sqlite, postgres);
        string playerOne = Directory.CreateTempSubdirectory("cragstep-player-one-").FullName;
        try
        {
            var (code, level) = await PublishAsPlayerOneAsync(service, playerOne);
            // The tape with run: true is the one to submit as a run; publishing uses the tape made
            // without it.
            byte[] tape = level.Tape(run: true);
            // Simulates the tape locally. It supplies the time and pose hash sent with the run,
            // and later the poses that the watched figure is held to.
            var replay = level.Replay(tape);
            // Loads the identity written while publishing, so the run is submitted by the same
            // player, Ada Lovelace.
            using (var identity = DeviceIdentity.LoadOrCreate(DeviceIdentity.PathIn(playerOne)))
            using (var client = new CommunityClient(service.Http.BaseAddress!, identity))
            {
                var run = await client.SubmitRunAsync(code, 1, tape, replay.OfficialMilliseconds!.Value, replay.PoseHash, CancellationToken.None);
                // The run has to be ranked before the board opens; the board would otherwise load
                // empty and the wait for an entry would run out.
                Assert.Equal("ranked", await service.StateAsync(run.RunId));
            }

            using var game = new OnlineGame(service.Http.BaseAddress!, "Bea", "no");
            var s = game.Script;
            game.OpenOnline();
            game.WaitForList();
            OnlineGame.Click(Assert.Single(game.List.Cards).Button);
            OnlineGame.Click(OnlineGame.Button("BoardButton"));
            var board = game.List.Board!;
            game.Wait("the board loads", () => !board.IsBusy && board.Entries.Count > 0);
            Assert.Equal("Ada Lovelace", Assert.Single(board.Entries).Player);
            // Sets the baseline: the package is not there yet, so its presence later is due to
            // watching.
            Assert.False(File.Exists(OnlineCache.PathOf(code, 1, OnlineCache.PackageExtension)), "The package was cached before anything asked for it.");

            OnlineGame.Click(OnlineGame.Button("WatchButton"));
            // One frame only, to catch the fetching message before the answer replaces it.
            s.Frames();
            Assert.StartsWith("Fetching the run… ", board.StatusText!.Text, StringComparison.Ordinal);
            game.Wait("the run is shown", () => Kiln.Scenes.ActiveName == WatchRunScene.SceneName && s.Find<RunWatcher>().IsWatching);
            var watcher = s.Find<RunWatcher>();
            Assert.Equal("Lava Run · Ada Lovelace", watcher.TitleText!.Text);
            Assert.True(File.Exists(OnlineCache.PathOf(code, 1, OnlineCache.PackageExtension)), "The level's package was not cached for watching.");
            s.Check("each step shows the pose a re-simulation of the tape gives, to the end of the run", () =>
            {
                // Steps count from 0, so 101 poses would end at step 100.
                Assert.Equal(replay.Poses.Count - 1, watcher.Watch!.LastStep);
                // The limit of 3,000 frames turns a stuck playback into a failed assertion instead
                // of an endless loop.
                for (int frame = 0; frame < 3000 && !watcher.Watch.AtEnd; frame++)
                {
                    // Compared before the frame is stepped, and indexed by the watcher's own step,
                    // so the check holds whether a frame moves the run by no step, one or several.
                    Assert.Equal(replay.Poses[watcher.Watch.Step], WatchProbe.FigurePose(watcher));
                    s.Frames();
                }

                Assert.True(watcher.Watch.AtEnd, "The watched run did not reach its end.");
                // The loop leaves as soon as the end is reached, without comparing that pose, so
                // the last one is checked here.
                Assert.Equal(replay.Poses[^1], WatchProbe.FigurePose(watcher));
            });

            s.Tap(watcher.BackButton!);
            s.UntilScene(SceneUtils.CommunityLevelsScene);
            // Asks for the board to be there, active, idle and showing the same code, since a new
            // scene could also hold a closed board or one still loading.
            game.Wait("the board is open again", () => game.List.Board is { SceneObject.ActiveSelf: true, Level.Code: var shown, IsBusy: false } && shown == code);
            Assert.Equal("Ada Lovelace", Assert.Single(game.List.Board!.Entries).Player);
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
            // Nothing listens at this address, so the first flush is bound to fail. Sharing is
            // "yes" and the name is set, so no question stands in the way.
            using var game = new OnlineGame(OnlineFaults.ClosedPort(), "Bea", "yes");
            byte[] tape = level.Tape(run: true);
            var replay = level.Replay(tape);
            var run = new QueuedRun { Code = code, Version = 1, TimeMs = replay.OfficialMilliseconds!.Value, PoseHash = replay.PoseHash, Tape = tape, FinishedUtc = DateTime.UtcNow };
            RunQueue.Add(run, DateTime.UtcNow);

            // FlushQueueAsync returns how many runs were sent. A failed one must count as 0 and
            // stay in the queue.
            Assert.Equal(0, await CommunityConnection.FlushQueueAsync(CommunityConnection.Client, "Bea", DateTime.UtcNow, CancellationToken.None));
            Assert.Equal(1, RunQueue.Count);

            // Only the setting changes. The next call reads CommunityConnection.Client again, and
            // that client has to go to the new address.
            GameSettings.CommunityServer.Value = service.Http.BaseAddress!.ToString();
            Assert.Equal(1, await CommunityConnection.FlushQueueAsync(CommunityConnection.Client, "Bea", DateTime.UtcNow, CancellationToken.None));
            Assert.Equal(0, RunQueue.Count);
            // The flush shows that the run was taken in, not that it is ranked yet, so the rank
            // may still be null. It is asked for again every 50 ms, up to 200 times, about ten
            // seconds.
            var rank = await CommunityConnection.Client.RankAsync(code, 1, "keyboard", "Bea", CancellationToken.None);
            for (int i = 0; i < 200 && rank is null; i++)
            {
                await Task.Delay(50);
                rank = await CommunityConnection.Client.RankAsync(code, 1, "keyboard", "Bea", CancellationToken.None);
            }

            Assert.Equal(1, rank!.Entry!.Rank);
            // The ranked time must equal that of the local replay, so the wait in the queue has
            // not altered the run.
            Assert.Equal(replay.OfficialMilliseconds, rank.Entry.TimeMs);
        }
        finally
        {
            Directory.Delete(playerOne, recursive: true);
        }
    }
}
