/*
 * Checks what the builder reports when a test run reaches the finish, where the player goes next,
 * and which key switches between building and running. The finish cases share one theory: a row's
 * text selects the setup, the run is played to the finish, and TestRunReport's last message and
 * counted flag are compared with the row. The other tests walk or tap keys in a BuilderScene,
 * stepping the host until the controller's state or the checkpoint's pose shows that the awaited
 * moment has come.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Builder;

/// <summary>The builder's test run at the finish: the time, whether it counts and why not, the way back, and its key.</summary>
[Collection(EngineCollection.Name)]
public sealed class TestRunReportTests
{
    private const string SaveToCount = "Save to make this run count";
    private const string StartToCount = "Start from the start position to make this run count";

    private static TestRunReport Report(BuilderScene scene) => scene.Controller.GetComponent<TestRunReport>()!;

    /// <summary>
    /// Gives the press and the release a step of their own, so two calls in a row are seen as two
    /// separate presses.
    /// </summary>
    private static void Tap(BuilderScene scene, Key key)
    {
        scene.Host.Input.Press(key);
        scene.Host.Step();
        scene.Host.Input.Release(key);
        scene.Host.Step();
    }

    /// <summary>
    /// The first column is more than a label: the test searches it for "file went away", "block was
    /// placed" and "away from the start" to decide what to set up. A row may match two of them, as
    /// "begun away from the start after a block was placed" does, and rewording a row can silently
    /// drop its setup.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> Finishes => new()
    {
        { "begun at the start on the saved map", true, ["A new best: this run counts for the level's record"], [SaveToCount, StartToCount] },
        { "begun after a block was placed", false, [SaveToCount], [StartToCount] },
        { "begun after flying away from the start", false, [StartToCount], [SaveToCount] },
        { "begun away from the start after a block was placed", false, [SaveToCount, StartToCount], [] },
        { "begun at the start after the level's file went away", false, ["This run does not count: the level's file could not be read again"], [SaveToCount, StartToCount] },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void The_finish_shows_the_time_and_whether_the_run_counts_or_what_would_make_it(string how, bool counts, string[] says, string[] saysNot)
    {
        using var scene = BuilderRunsTests.OpenTestMap();
        if (how.Contains("file went away", StringComparison.Ordinal))
        {
            // Read once to open the level; gone when the records read it again at the end of the load.
            File.Delete(scene.MapPath);
        }

        // The file has to be deleted before this call, because the load finishes here.
        scene.Settle();
        if (how.Contains("block was placed", StringComparison.Ordinal))
        {
            // Placed after the load, so the terrain differs from the map on disk when the run
            // begins.
            scene.Terrain.SetBlockID(new Vector3(5.5f, 1.5f, 5.5f), TestLevels.Stone, ChunkType.Common);
        }

        if (how.Contains("away from the start", StringComparison.Ordinal))
        {
            // Two units along X from the start position is enough for the run not to count.
            scene.MovePlayer(TestLevels.Start - (2 * Vector3.UnitX), 0f);
            scene.Host.Step();
        }

        var report = Report(scene);
        var message = report.Message!;
        BuilderRunsTests.RunRightToTheFinish(scene);

        Assert.Equal(counts, report.LastCounted);
        // Splitting into lines makes the checks below compare whole lines, so a hint with extra or
        // missing words fails.
        var lines = report.LastMessage.Split('\n');
        Assert.Equal($"Finished in {RunTime.Format(report.LastCentiseconds)}", lines[0]);
        // The bounds are centiseconds: the short run must take between 0.3 and 1.5 seconds.
        Assert.InRange(report.LastCentiseconds, 30, 150);
        foreach (string line in says)
        {
            Assert.Contains(line, lines);
        }

        foreach (string line in saysNot)
        {
            Assert.DoesNotContain(line, lines);
        }

        // Still up once the player is back at the start, and gone a while later.
        Assert.Equal(report.LastMessage, message.Text);
        if (counts)
        {
            // Looked up just for the counted row; the stored best must be the same time that the
            // message reported.
            var record = RecordBook.Find(RecordShelf.MyLevels, scene.Level!.LevelFileName!)!;
            Assert.Equal(record.Best!.Centiseconds, report.LastCentiseconds);
        }

        // The restart has already used some of the message's time, so a further full
        // MessageSeconds is enough to clear the text.
        scene.Host.StepSeconds(TestRunReport.MessageSeconds);
        Assert.Equal("", message.Text);
    }

    [Fact]
    public void After_the_finish_the_run_starts_again_at_the_start_not_at_the_checkpoint_passed_on_the_way()
    {
        // The callback replaces the level's file with the gate map, so the scene opens a level
        // that has a checkpoint before the finish.
        using var scene = new BuilderScene(level => File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), CheckpointPlayTests.GateMap()));
        scene.Settle();
        var checkpoints = scene.Controller.GetComponent<CheckpointRespawn>()!;

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Input.Press(Key.W);
        // Waiting for the pose proves that the checkpoint was passed; without it, a restart at the
        // start position would show nothing.
        scene.Host.StepUntil(() => checkpoints.HasPose, 300, "the walk reaches the checkpoint");
        // Reaching the finish in a test run puts the controller in the Fail state, the same state
        // that a fall leads to further down.
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.Fail, 300, "the walk reaches the finish");
        scene.Host.Input.Release(Key.W);
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.GamePlay, 300, "the restart");

        var p = scene.Player.Transform.Position;
        // Height is left out, so the comparison covers the ground position alone.
        Assert.Equal(new Vector2(TestLevels.Start.X, TestLevels.Start.Z), new Vector2(p.X, p.Z));
        Assert.StartsWith("Finished in ", Report(scene).LastMessage, StringComparison.Ordinal);

        // A slip still goes back to the checkpoint once the next run has passed it.
        scene.Host.Input.Press(Key.W);
        scene.Host.StepUntil(() => checkpoints.HasPose, 300, "the next walk reaches the checkpoint");
        scene.Host.Input.Release(Key.W);
        // Taken before the fall, so the restart is compared with the pose that was stored on the
        // way.
        var pose = checkpoints.Pose!;
        // Drops the player far below the level, which must count as a fall within ten steps.
        scene.MovePlayer(new Vector3(0.5f, -101f, 6.5f), 0f);
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.Fail, 10, "the fall");
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.GamePlay, 300, "the restart");
        Assert.Equal(pose.posZ, scene.Player.Transform.Position.Z);
    }

    [Fact]
    public void The_test_run_key_switches_between_building_and_the_test_run_but_not_under_the_menu()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        // Baseline for the count at the end: the two mode switches and the key press under the
        // menu must add nothing, and the click on pause adds one.
        int ads = scene.Interstitials;

        Tap(scene, Key.T);
        Assert.Equal(BuildLevelGameMode.Passing, scene.Controller.GameMode);
        Assert.True(scene.Movement.Enabled);
        Assert.Equal("Test run", scene.ToggleCaption);
        Assert.False(BuilderScene.Shown(scene.Canvas.CurrentBlockButton), "The block button belongs to building.");
        Assert.False(BuilderScene.Shown(scene.Canvas.CrossImage));
        Tap(scene, Key.T);
        Assert.Equal(BuildLevelGameMode.Building, scene.Controller.GameMode);
        Assert.True(scene.Editor.Enabled);
        Assert.True(BuilderScene.Shown(scene.Canvas.CurrentBlockButton), "Back to building, the block button is back without a trip through the menu.");
        Assert.True(BuilderScene.Shown(scene.Canvas.CrossImage));

        BuilderScene.Click(scene.Canvas.PauseButton);
        Tap(scene, Key.T);
        // Both values are compared together, so the key may neither change the mode nor close the
        // menu.
        Assert.Equal((BuildLevelGameMode.Building, BuildingLevelUiState.Pause), (scene.Controller.GameMode, scene.Controller.State));
        Assert.Equal(ads + 1, scene.Interstitials);
    }

    [Fact]
    public void A_rebound_test_run_key_is_the_one_that_switches()
    {
        using var scene = new BuilderScene();
        scene.Settle();
        // The refusal text doubles as the assertion message, so a rejected binding says why.
        Assert.True(KeyBindings.TryBind(BuilderViewKeys.BindingId(BuilderViewKeys.TestRun), InputChord.Of(Key.Y), out string? refusal), refusal);

        // The old key goes first: if it still switched, the mode would already be Passing here.
        Tap(scene, Key.T);
        Assert.Equal(BuildLevelGameMode.Building, scene.Controller.GameMode);
        Tap(scene, Key.Y);
        Assert.Equal(BuildLevelGameMode.Passing, scene.Controller.GameMode);
    }
}
