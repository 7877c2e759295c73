using System.Text.Json;
using Cragstep.BuildingGame;
using Cragstep.Community.Data;
using Cragstep.Community.Tests.Fixtures;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Game.Tests.Edition.Sharing;
using Kiln;
using Kiln.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cragstep.Community.Tests.Game;

/// <summary>
/// Publishing from My levels against the real service, each player in a data folder of their own: the maker uploads
/// and gets a code, another player finds the level by it, finishes it, rates and reports it, and the maker's upload
/// after an edit is a new version of the same level beside which the old version's board stays. Then the faults: a
/// taken name, a package the server refuses, the server gone mid-upload.
/// </summary>
[Collection(CommunityCollection.Name)]
public sealed class PublishTests(PostgresServer postgres)
{
    private const string Maker = "Ada Lovelace";

    /// <summary>The game in a player's own data folder (kept between sessions), pointed at <paramref name="server"/>.</summary>
    private static OnlineGame Session(Uri server, string folder, string? playerName = null, string share = "ask")
    {
        var game = new OnlineGame(server);
        // The folders are redirected before the settings are loaded, so the values set below go on
        // top of what this player's folder holds.
        AppPaths.Override(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
        GameSettings.Load();
        // A Uri without a path prints with a closing slash, which is cut here. The
        // unreachable-server check trims its address the same way, so both must stay in step for
        // the message to match.
        GameSettings.CommunityServer.Value = server.ToString().TrimEnd('/');
        // Null keeps the name that was loaded, so the maker's second session runs under whatever
        // the first one left behind.
        if (playerName is not null)
        {
            GameSettings.PlayerName.Value = playerName;
        }

        // The player who finishes the level passes "yes", and that test waits for the server's
        // verdict without answering any question about sharing.
        GameSettings.ShareRuns.Value = share;
        return game;
    }

    /// <summary>A saved level on the maker's machine whose best test run, with its tape, finished the map as saved.</summary>
    private static MyLevelInfo TestedLevel(TestLevel map, MyLevelInfo? edited = null)
    {
        // The time is taken from a replay of the tape, so record and tape agree. Milliseconds
        // become centiseconds by whole division, for example 12345 becomes 1234, and a tape that
        // never finishes has no official time and throws here.
        byte[] bytes = map.Tape();
        long centiseconds = map.Replay(bytes).OfficialMilliseconds!.Value / 10;
        MyLevelInfo level;
        if (edited is null)
        {
            // The fixture takes map and best time in one call. The other branch does the same by
            // hand for a level that already exists.
            level = SharingFixture.SavedLevel(bestCentiseconds: centiseconds, map: map.Map);
        }
        else
        {
            level = edited;
            // The edited map overwrites the file under the same name, so it stays the same level
            // to My levels and to its publishing record.
            File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), map.Map);
            // The record is opened with the new map's fingerprint, because the time belongs to
            // this content and not to the map it replaces. The attempt has to begin before it can
            // be completed, and Save writes the result out.
            var record = RecordBook.Open(RecordShelf.MyLevels, level.LevelFileName!, MapFingerprint.Of(map.Map));
            record.BeginAttempt();
            record.Complete(centiseconds);
            RecordBook.Save();
        }

        // The bytes go through the reader that turns them into a tape, then onto the shelf under
        // the level's file name, the same key the record uses. Both steps are asserted, so a
        // broken setup fails here and not later in the upload.
        Assert.True(RunTape.TryRead(bytes, out var tape, out _));
        Assert.True(TapeShelf.Save(RecordShelf.MyLevels, level.LevelFileName!, tape));
        return level;
    }

    /// <summary>
    /// Loads the scene and lets 60 frames pass before looking for the controller, so that the list
    /// has been built when the caller starts clicking.
    /// </summary>
    private static BuildingGameMyLevelsSceneController OpenMyLevels(OnlineGame game)
    {
        game.Script.Load(SceneUtils.BuildingGameMyLevelsScene);
        game.Script.Frames(60);
        return game.Script.Find<BuildingGameMyLevelsSceneController>();
    }

    /// <summary>
    /// Goes from the list to the upload form. Exactly one active row is expected, so the folder
    /// must hold one level and the list must be showing; inactive rows are not counted. Each panel
    /// is asserted open before the next click, which makes a failure point at the step that went
    /// wrong.
    /// </summary>
    private static UploadLevelController OpenUploadForm(BuildingGameMyLevelsSceneController screen)
    {
        var item = Assert.Single(SceneObject.FindComponents<MyLevelItem>(), i => i.SceneObject.ActiveInHierarchy);
        OnlineGame.Click(item.Button);
        Assert.True(screen.LevelActionsController!.UploadToServerButton!.SceneObject.ActiveInHierarchy);
        OnlineGame.Click(screen.LevelActionsController.UploadToServerButton);
        var form = screen.UploadLevelController!;
        Assert.True(form.SceneObject.ActiveInHierarchy);
        return form;
    }

    /// <summary>
    /// Returns once the upload is over, whether it was accepted, refused or cut off. Callers must
    /// look at the form's panels and notice to learn which.
    /// </summary>
    private static void WaitForUpload(OnlineGame game, BuildingGameMyLevelsSceneController screen) =>
        game.Wait("the server's answer to the upload", () => !screen.IsUploading, 90);

    /// <summary>
    /// The file that marks a level as published. After a failed upload it must not exist.
    /// </summary>
    private static string StoredFile(MyLevelInfo level) => PublishedLevel.PathOf(level);

    /// <summary>
    /// Runs once per database engine, with three sessions in a fixed order: the maker publishes,
    /// the player finishes and judges, the maker returns to the first folder with an edit. Each
    /// part builds on what the one before left on the server.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Engines), MemberType = typeof(TestService))]
    public async Task A_maker_publishes_from_my_levels_another_player_finishes_rates_and_reports_it_and_an_edit_is_a_new_version(DatabaseEngine engine)
    {
        await using var service = await TestService.StartAsync(engine, postgres);
        var server = service.Http.BaseAddress!;
        string makerFolder = Directory.CreateTempSubdirectory("cragstep-maker-").FullName;
        string playerFolder = Directory.CreateTempSubdirectory("cragstep-player-").FullName;
        var first = TestLevel.Make("Lava Run");
        try
        {
            // Declared outside the sessions because the player, the moderator's check and the
            // second upload all need the code the first upload was given.
            string code;
            using (var maker = Session(server, makerFolder))
            {
                var s = maker.Script;
                // Seeded before the scene is opened, so that the form comes up with the name
                // filled in and only the level's own fields are typed.
                KeyValueStore.SetString(BuildingGameMyLevelsSceneController.LastNickNameKey, Maker);
                var level = TestedLevel(first);
                var screen = OpenMyLevels(maker);
                var form = OpenUploadForm(screen);
                s.Check("the form is the device's name, and nothing stands in the way", () =>
                {
                    Assert.Equal(Maker, form.YourNameInputField!.Text);
                    Assert.Equal("", form.NoticeText!.Text);
                });

                s.Step("fill in the level's name and description", () =>
                {
                    form.LevelNameInputField!.Text = "Lava Run";
                    form.ShortDescriptionInputField!.Text = "Mind the gap";
                });
                OnlineGame.Click(form.UploadButton);
                // This has to come straight after the click. Once WaitForUpload returns, the
                // sending is over and there is no progress left to look at.
                s.Check("the uploading panel shows how much has gone", () =>
                {
                    Assert.True(form.LevelUploadingPanel!.ActiveInHierarchy);
                    Assert.StartsWith("Sending the level… ", form.ProgressText!.Text, StringComparison.Ordinal);
                });
                WaitForUpload(maker, screen);

                code = form.CodeText!.Text;
                s.Check("the answer gives the level's code to share, and the level is marked uploaded with its code beside it", () =>
                {
                    Assert.True(form.AnswerPanel!.ActiveInHierarchy);
                    Assert.True(CommunityClient.IsCode(code), code);
                    Assert.Equal("Your level is online. Share its code:", form.AnswerText!.Text);
                    Assert.True(Assert.Single(MyLevelsUtils.MyLevels()).Uploaded);
                    // The stored publishing record must hold the code, the version and the typed
                    // texts, since the maker's second session expects the same values back in its
                    // form.
                    var published = PublishedLevel.Load(level)!;
                    Assert.Equal((code, 1, "Lava Run", "Mind the gap"), (published.Code, published.Version, published.LevelName, published.Description));
                    Assert.Equal(Maker, KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey));
                    Assert.Equal(Maker, GameSettings.PlayerName.Value);
                });

                OnlineGame.Click(form.CopyButton);
                // The copy attempt is recorded even though no clipboard is present, so the test
                // can see that the right text was offered while the player is told to write it
                // down.
                Assert.Equal(code, Clipboard.LastText);
                Assert.Equal("There is no clipboard here: write the code down.", form.CopiedText!.Text);

                // Asks the server itself, so that a form which merely claims success would not
                // pass.
                var online = await CommunityConnection.Client.LevelAsync(code, CancellationToken.None);
                Assert.Equal(("Lava Run", "Mind the gap", Maker, 1), (online.Name, online.Description, online.Creator, online.Version));
                // The server's time is compared in milliseconds with a fresh replay of the same
                // tape, not with the local record, which has lost its last digit.
                Assert.Equal(first.Replay(first.Tape()).OfficialMilliseconds, online.CreatorTimeMs);
                OnlineGame.Click(form.DoneButton);
                Assert.True(screen.CreateLevelButton!.SceneObject.ActiveInHierarchy);
            }

            // Starts only after the maker's block has closed, with a separate folder and therefore
            // a separate device.
            using (var player = Session(server, playerFolder, "Bea", "yes"))
            {
                var s = player.Script;
                player.OpenOnline();
                player.WaitForList();
                s.Step("type the code", () => player.List.CodeField!.Text = code);
                OnlineGame.Click(OnlineGame.Button("CodeButton"));
                player.Wait("the code's level opens its panel", () => player.List.Selected?.Code == code);
                var verdicts = s.Find<LevelVerdicts>();
                var status = player.List.ActionsStatus!;

                // The rating panel opens even for someone who has not finished; the refusal
                // arrives as the status text after a star is clicked.
                Rate(player, verdicts, 4);
                Assert.Equal("Finish the level first: only finishers rate it.", status.Text);

                OnlineGame.Click(player.List.Actions!.PlayButton);
                player.PlayToTheFinish();
                var finish = s.Find<OnlineFinish>();
                // Only the first word is matched. The wait matters for what follows: the rating
                // below is accepted because the server has a finished run from this player.
                player.Wait("the server's verdict on the run", () => finish.StatusText!.Text.StartsWith("Verified", StringComparison.Ordinal), 90);

                player.OpenOnline();
                player.WaitForList();
                s.Step("type the code again", () => player.List.CodeField!.Text = code);
                OnlineGame.Click(OnlineGame.Button("CodeButton"));
                player.Wait("the panel opens again", () => player.List.Selected?.Code == code);
                // The screen was opened again, so the controls are looked up anew; the earlier
                // references belong to the screen that was left for the run.
                verdicts = s.Find<LevelVerdicts>();
                status = player.List.ActionsStatus!;

                Rate(player, verdicts, 4);
                Assert.Equal("You gave it 4 of 5. The level's rating: 4.0 from 1 votes.", status.Text);
                // A second rating replaces the first. Had both counted, 4 and 2 would give 3.0
                // from 2 votes, but the text must say 2.0 from 1.
                Rate(player, verdicts, 2);
                Assert.Equal("You gave it 2 of 5. The level's rating: 2.0 from 1 votes.", status.Text);

                Report(player, verdicts, 0);
                Assert.Equal("Reported: the moderators will look at the level.", status.Text);
                // Another reason does not make it a new report: the player has one report per
                // level.
                Report(player, verdicts, 1);
                Assert.Equal("You have already reported this level.", status.Text);
            }

            // Read over plain HTTP with the moderator's header, because the game's screens used
            // here show only the reporter's side.
            using var moderator = new HttpRequestMessage(HttpMethod.Get, "/v1/moderation/reports");
            moderator.Headers.Add("Cragstep-Moderator-Key", TestService.ModeratorKey);
            using var reports = JsonDocument.Parse(await (await service.Http.SendAsync(moderator)).Content.ReadAsStringAsync());
            // Exactly one entry shows that the refused second report was not stored, and its
            // reason ties button 0 to the text the moderators see.
            var report = Assert.Single(reports.RootElement.GetProperty("reports").EnumerateArray());
            Assert.Equal((code, "It cannot be finished", "Bea"), (report.GetProperty("code").GetString(), report.GetProperty("reason").GetString(), report.GetProperty("reporter").GetString()));

            // The same folder as the first session, with no name passed in: level, publishing
            // record and name must all come from what was kept.
            using (var maker = Session(server, makerFolder))
            {
                var s = maker.Script;
                var level = Assert.Single(MyLevelsUtils.MyLevels());
                // Another flag distance makes a different map, so it has its own fingerprint and
                // needs its own tape and record.
                var edit = TestLevel.Make("Lava Run", flagDistance: 5);
                TestedLevel(edit, level);
                var screen = OpenMyLevels(maker);
                var form = OpenUploadForm(screen);
                s.Check("the form remembers the name, the description and that the level is online", () =>
                {
                    Assert.Equal((Maker, "Lava Run", "Mind the gap"), (form.YourNameInputField!.Text, form.LevelNameInputField!.Text, form.ShortDescriptionInputField!.Text));
                    Assert.Equal($"This level is online as {code}: sending it again publishes version 2.", form.NoticeText!.Text);
                });
                OnlineGame.Click(form.UploadButton);
                WaitForUpload(maker, screen);
                s.Check("the edit is version 2 of the same level", () =>
                {
                    Assert.Equal(code, form.CodeText!.Text);
                    Assert.Equal("Version 2 is online. The code stays the same:", form.AnswerText!.Text);
                    Assert.Equal(2, PublishedLevel.Load(level)!.Version);
                });

                var online = await CommunityConnection.Client.LevelAsync(code, CancellationToken.None);
                Assert.Equal(2, online.Version);
                Assert.Equal(edit.Replay(edit.Tape()).OfficialMilliseconds, online.CreatorTimeMs);
                // Boards are kept per version. Bea's run stays on version 1 and is not carried
                // over to version 2, and the maker's own proving tape is listed on neither.
                var oldBoard = await CommunityConnection.Client.TopAsync(code, 1, "keyboard", 10, CancellationToken.None);
                Assert.Equal(["Bea"], oldBoard.Entries.Select(e => e.Player));
                Assert.Empty((await CommunityConnection.Client.TopAsync(code, 2, "keyboard", 10, CancellationToken.None)).Entries);
            }
        }
        finally
        {
            // The sessions close inside the try block, so the folders are no longer in use when
            // they are removed, even after a failed assertion.
            Directory.Delete(makerFolder, recursive: true);
            Directory.Delete(playerFolder, recursive: true);
        }
    }

    /// <summary>
    /// Takes stars from 1 upwards while the buttons count from 0, so 4 stars clicks StarButtons[3].
    /// It waits until the answer is in, which lets the caller read the status text at once.
    /// </summary>
    private static void Rate(OnlineGame game, LevelVerdicts verdicts, int stars)
    {
        OnlineGame.Click(verdicts.RateButton);
        Assert.True(verdicts.RatePanel!.ActiveInHierarchy);
        OnlineGame.Click(verdicts.StarButtons[stars - 1]);
        game.Wait($"the server's answer to {stars} stars", () => !verdicts.IsBusy);
    }

    /// <summary>
    /// Here the reason is the button's own index, counted from 0, unlike the stars above. It also
    /// returns only when the answer has arrived.
    /// </summary>
    private static void Report(OnlineGame game, LevelVerdicts verdicts, int reason)
    {
        OnlineGame.Click(verdicts.ReportButton);
        Assert.True(verdicts.ReportPanel!.ActiveInHierarchy);
        OnlineGame.Click(verdicts.ReasonButtons[reason]);
        game.Wait("the server's answer to the report", () => !verdicts.IsBusy);
    }

    [Fact]
    public async Task A_name_another_device_holds_is_refused_with_the_reason_and_another_name_then_goes()
    {
        await using var service = await TestService.StartAsync(DatabaseEngine.Sqlite, postgres);
        var server = service.Http.BaseAddress!;
        string other = Directory.CreateTempSubdirectory("cragstep-other-").FullName;
        string makerFolder = Directory.CreateTempSubdirectory("cragstep-maker-").FullName;
        try
        {
            // The other device takes the name through the client alone, without a game session. It
            // registers first, because a claim belongs to a registered device, and both objects
            // are released before the maker's session begins.
            using (var identity = DeviceIdentity.LoadOrCreate(DeviceIdentity.PathIn(other)))
            using (var client = new CommunityClient(server, identity))
            {
                await client.RegisterAsync(CancellationToken.None);
                await client.ClaimNameAsync(Maker, CancellationToken.None);
            }

            using var maker = Session(server, makerFolder);
            var level = TestedLevel(TestLevel.Make("Lava Run"));
            var screen = OpenMyLevels(maker);
            var form = OpenUploadForm(screen);
            maker.Script.Step("a name that folds to the one taken", () =>
            {
                // Differs from the held name only in case, so the refusal shows that names are
                // compared after folding and not letter by letter.
                form.YourNameInputField!.Text = "ada lovelace";
                form.LevelNameInputField!.Text = "Lava Run";
            });
            OnlineGame.Click(form.UploadButton);
            WaitForUpload(maker, screen);
            maker.Script.Check("the form says why and keeps what was typed; nothing is marked", () =>
            {
                Assert.Equal("Someone already plays as a name that looks like this one. Pick another.", form.NoticeText!.Text);
                Assert.False(form.AnswerPanel!.ActiveInHierarchy);
                Assert.False(form.LevelUploadingPanel!.ActiveInHierarchy);
                Assert.Equal("ada lovelace", form.YourNameInputField!.Text);
                Assert.False(Assert.Single(MyLevelsUtils.MyLevels()).Uploaded);
                Assert.False(File.Exists(StoredFile(level)));
                // A refused name must not be remembered either, or the next form would offer it
                // again.
                Assert.Equal("", KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey));
            });
            // The server is checked as well: the refusal has to come before any level is stored.
            Assert.Empty((await CommunityConnection.Client.BrowseAsync("newest", null, null, 10, CancellationToken.None)).Levels);

            // Only the name is typed again. The level's name is still in the form from the refused
            // attempt, and the second click relies on it.
            maker.Script.Step("another name", () => form.YourNameInputField!.Text = "Ada Builds");
            OnlineGame.Click(form.UploadButton);
            WaitForUpload(maker, screen);
            Assert.True(form.AnswerPanel!.ActiveInHierarchy);
            Assert.Equal("Ada Builds", (await CommunityConnection.Client.LevelAsync(form.CodeText!.Text, CancellationToken.None)).Creator);

            // A device keeps the name it claimed first: a later upload under another says whose name it went under.
            OnlineGame.Click(form.DoneButton);
            form = OpenUploadForm(screen);
            Assert.Equal("Ada Builds", form.YourNameInputField!.Text);
            // The upload succeeds, but both remembered names go back to the claimed one. The map
            // was not edited in between, and still the answer says version 2: sending a level
            // again is enough to make a new version.
            maker.Script.Step("type another name", () => form.YourNameInputField!.Text = "Someone Else");
            OnlineGame.Click(form.UploadButton);
            WaitForUpload(maker, screen);
            maker.Script.Check("the answer says the level stays under the device's name", () =>
            {
                Assert.Equal("Version 2 is online. The code stays the same:\nIt is listed under Ada Builds, the name this device claimed first.", form.AnswerText!.Text);
                Assert.Equal("Ada Builds", KeyValueStore.GetString(BuildingGameMyLevelsSceneController.LastNickNameKey));
                Assert.Equal("Ada Builds", GameSettings.PlayerName.Value);
            });
        }
        finally
        {
            Directory.Delete(other, recursive: true);
            Directory.Delete(makerFolder, recursive: true);
        }
    }

    public static TheoryData<string, string> FailingServers => new()
    {
        { "refuses the package", "The community server refused the level package. Its map cannot be played." },
        { "goes down mid-upload", "The community server at {0} cannot be reached." },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public async Task When_the_server_refuses_or_goes_away_nothing_is_marked_and_the_form_is_sent_again(string what, string said)
    {
        // The real service is up from the start but gets no request until the form is sent again
        // at the end.
        await using var service = await TestService.StartAsync(DatabaseEngine.Sqlite, postgres);
        await using var failing = await StandIn.StartAsync(app =>
        {
            // Registration and name claim succeed, so the upload gets as far as the level itself
            // and fails there.
            app.MapPost("/v1/devices", () => Results.Json(new { deviceId = "x" }, statusCode: 201));
            app.MapPut("/v1/me/name", () => Results.Json(new { name = Maker }));
            app.MapPost("/v1/levels", async (HttpContext context) =>
            {
                if (what == "goes down mid-upload")
                {
                    // Part of the body is read, then the connection is dropped, as a server that stops would.
                    await context.Request.Body.ReadAtLeastAsync(new byte[1024], 1024, throwOnEndOfStream: false);
                    // A body shorter than 1024 bytes does not throw above, so the connection is
                    // dropped in either case. The empty result only satisfies the handler's return
                    // type.
                    context.Abort();
                    return Results.Empty;
                }

                // The notice is expected to explain the reason in words; the raw codes and the
                // detail text do not appear in it.
                return Results.Json(new { status = 422, code = "package_refused", reason = "package_bad_map", detail = "no start" }, statusCode: 422, contentType: "application/problem+json");
            });
        });
        string makerFolder = Directory.CreateTempSubdirectory("cragstep-maker-").FullName;
        try
        {
            using var maker = Session(failing.Address, makerFolder);
            KeyValueStore.SetString(BuildingGameMyLevelsSceneController.LastNickNameKey, Maker);
            var level = TestedLevel(TestLevel.Make("Lava Run"));
            var screen = OpenMyLevels(maker);
            var form = OpenUploadForm(screen);
            maker.Script.Step("name the level", () => form.LevelNameInputField!.Text = "Lava Run");
            OnlineGame.Click(form.UploadButton);
            WaitForUpload(maker, screen);
            maker.Script.Check($"the server {what}: the form says so, nothing is marked", () =>
            {
                Assert.Equal(said.Replace("{0}", failing.Address.ToString().TrimEnd('/'), StringComparison.Ordinal), form.NoticeText!.Text);
                Assert.False(form.AnswerPanel!.ActiveInHierarchy);
                Assert.False(Assert.Single(MyLevelsUtils.MyLevels()).Uploaded);
                Assert.False(File.Exists(StoredFile(level)));
                // What was typed must survive the failure, because the resend below fills in
                // nothing.
                Assert.Equal(("Lava Run", Maker), (form.LevelNameInputField!.Text, form.YourNameInputField!.Text));
            });

            GameSettings.CommunityServer.Value = service.Http.BaseAddress!.ToString().TrimEnd('/');
            OnlineGame.Click(form.UploadButton);
            WaitForUpload(maker, screen);
            maker.Script.Check("sent again to a server that takes it, it is online and marked", () =>
            {
                Assert.True(form.AnswerPanel!.ActiveInHierarchy);
                Assert.True(Assert.Single(MyLevelsUtils.MyLevels()).Uploaded);
                Assert.Equal(form.CodeText!.Text, PublishedLevel.Load(level)!.Code);
            });
        }
        finally
        {
            Directory.Delete(makerFolder, recursive: true);
        }
    }
}
