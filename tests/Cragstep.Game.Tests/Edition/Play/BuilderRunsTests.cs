/*
 * Checks which test runs in the level builder end up in the player's records. Each test opens a
 * small map, arranges the player or the blocks, and lets RunRightToTheFinish drive the run; it
 * then looks the level up in RecordBook by its file name. A run counts when it begins at the start
 * pose and the blocks match the saved map file, and otherwise it leaves no record. For a counted
 * run the saved tape is also replayed, to show that it gives the recorded time.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>Records of the player's own levels from the builder's test runs: only runs from the start pose on the map as saved count.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderRunsTests
{
    /// <summary>
    /// The ghost tests open their scene through this too. The caller disposes the scene.
    /// </summary>
    internal static BuilderScene OpenTestMap() => new(level => File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), TestLevels.Map()));

    /// <summary>Test-runs from where the player is: strafes right until the finish sends the player back to the start.</summary>
    internal static void RunRightToTheFinish(BuilderScene scene)
    {
        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Input.Press(Key.D);
        // In the builder the finish also leads to the Fail state, as lava does. The state alone
        // can't tell them apart, so callers look at the record's counts.
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.Fail, 400, "the finish flag");
        // Released before the restart, so that the key does not carry the player away from the
        // start again.
        scene.Host.Input.Release(Key.D);
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.GamePlay, 300, "the restart at the start");
    }

    /// <summary>
    /// The text picks the preparation in the test's switch. The first row matches no case there, so
    /// its run starts from the untouched scene.
    /// </summary>
    public static TheoryData<string, bool> Runs => new()
    {
        { "begun at the start on the saved map", true },
        { "begun after flying away from the start", false },
        { "begun after a block was placed", false },
        { "begun after a block was placed and taken away again", true },
        { "begun after going back to the start", true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_test_run_that_reaches_the_finish_is_recorded_only_from_the_start_pose_on_the_map_as_saved(string how, bool counts)
    {
        using var scene = OpenTestMap();
        scene.Settle();
        // The edited cell must stay clear of the way to the right, since the run has to reach the
        // finish even with the block in place.
        var far = new Vector3(5.5f, 1.5f, 5.5f);
        switch (how)
        {
            case "begun after flying away from the start":
                // Two units off the start along X is enough to make the run practice, though it
                // still reaches the finish.
                scene.MovePlayer(TestLevels.Start - (2 * Vector3.UnitX), 0f);
                scene.Host.Step();
                break;
            case "begun after a block was placed":
                scene.Terrain.SetBlockID(far, TestLevels.Stone, ChunkType.Common);
                break;
            case "begun after a block was placed and taken away again":
                scene.Terrain.SetBlockID(far, TestLevels.Stone, ChunkType.Common);
                // Nothing is saved in between. The run counts because the blocks are again the
                // same as in the file, not because no edit took place.
                scene.Terrain.RemoveBlockAt(far, ChunkType.Common);
                break;
            case "begun after going back to the start":
                scene.MovePlayer(new Vector3(-4.5f, 6f, -4.5f), 90f);
                scene.Host.Step();
                BuilderScene.Click(scene.Canvas.PauseButton);
                // Going to the start closes the menu by itself.
                BuilderScene.Click(scene.Canvas.ToStartingPositionButton);
                break;
        }

        RunRightToTheFinish(scene);

        var record = RecordBook.Find(RecordShelf.MyLevels, scene.Level!.LevelFileName!);
        var runs = scene.Controller.GetComponent<BuilderRuns>()!;
        // Practice leaves no entry at all, not even an attempt.
        if (!counts)
        {
            Assert.True(record is null, $"A run {how} is practice, but it was recorded.");
            return;
        }

        Assert.NotNull(record);
        Assert.Equal((1, 1, 0), (record.Attempts, record.Completions, record.Fails));
        // The run takes between 0.5 and 0.9 seconds. A range lets small changes in movement pass.
        Assert.InRange(record.Best!.Centiseconds, 50, 90);
        // The fingerprint is worked out from the saved file's text, which ties the record to that
        // map.
        Assert.Equal(MapFingerprint.Of(File.ReadAllText(scene.MapPath)), record.Fingerprint);
        Assert.True(runs.LastResult!.Value.NewBest);
        Assert.True(File.Exists(RecordBook.FilePath), "The completion is saved at once.");

        // The new best's tape lies beside its ghost, and replaying it gives the recorded time.
        var tape = TapeShelf.Load(RecordShelf.MyLevels, scene.Level!.LevelFileName!);
        Assert.NotNull(tape);
        // The replay gets the map's text and the tape, not the live scene, and must still match to
        // the millisecond.
        using var resimulator = new Resimulator(File.ReadAllText(scene.MapPath));
        var replay = resimulator.Replay(tape);
        Assert.True(replay.Finished, replay.Refusal ?? $"The tape of a run {how} does not reach the finish.");
        Assert.Equal(record.Best.Milliseconds, replay.OfficialMilliseconds);
    }

    [Fact]
    public void A_run_begun_while_the_maps_meshes_are_slow_to_come_still_stands_on_the_floor_and_finishes()
    {
        // Each mesh worker takes a tenth of a second: far longer than the headless frames of the entry fade.
        Chunk.WorkerStarting = _ => Thread.Sleep(100);
        try
        {
            // The scene is declared inside the try, so it is disposed before the finally block
            // takes the hook away.
            using var scene = OpenTestMap();
            scene.Settle();

            RunRightToTheFinish(scene);

            var record = RecordBook.Find(RecordShelf.MyLevels, scene.Level!.LevelFileName!);
            Assert.NotNull(record);
            Assert.Equal((1, 1, 0), (record.Attempts, record.Completions, record.Fails));
        }
        finally
        {
            // The hook is static. Left in place, it would slow the mesh workers of later tests.
            Chunk.WorkerStarting = null;
        }
    }

    [Fact]
    public void After_a_practice_run_the_restart_puts_the_player_at_the_start_and_the_next_run_counts_and_so_do_its_fails()
    {
        using var scene = OpenTestMap();
        scene.Settle();
        scene.MovePlayer(TestLevels.Start - (2 * Vector3.UnitX), 0f);
        scene.Host.Step();
        RunRightToTheFinish(scene);
        Assert.Null(RecordBook.Find(RecordShelf.MyLevels, scene.Level!.LevelFileName!));

        // The player is not moved here, so this run counts only if the restart itself put the
        // player on the start pose.
        RunRightToTheFinish(scene);

        var record = RecordBook.Find(RecordShelf.MyLevels, scene.Level!.LevelFileName!)!;
        Assert.Equal((1, 1), (record.Attempts, record.Completions));

        // The builder is still in its test run after the restart, so moving is enough to begin a
        // third run.
        scene.Host.Input.Press(Key.A);
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.Fail, 400, "the lava to the left");
        scene.Host.Input.Release(Key.A);
        // The same record object is read again without another Find, so the book has to update it
        // in place. The new run adds one attempt and one fail.
        Assert.Equal((2, 1, 1), (record.Attempts, record.Completions, record.Fails));
    }
}
