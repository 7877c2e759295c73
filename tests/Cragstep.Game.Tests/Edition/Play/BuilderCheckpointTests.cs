/*
 * Plays a checkpoint through the level builder: place the player at the gate while building, walk
 * through it in a test run, fall, and go back to the start from the pause menu. The pose held by
 * CheckpointRespawn is what each stage checks, and it must stay apart from the level's own start
 * position.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>The builder's test run over a checkpoint gate: a slip respawns there, Go to start forgets it.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderCheckpointTests
{
    [Fact]
    public void A_fall_in_the_test_run_after_the_checkpoint_respawns_there_and_go_to_start_clears_it()
    {
        using var scene = new BuilderScene(level => File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), CheckpointPlayTests.GateMap()));
        scene.Settle();
        var checkpoints = scene.Controller.GetComponent<CheckpointRespawn>()!;
        var palette = scene.Canvas.BlocksPanelController!;
        Assert.Equal(ChunkType.Checkpoint, palette.SelectionAt(palette.Items.Count - 1)!.Value.BlockInfo.chunkType);

        // The gate's cells begin at z = 3, just ahead. The builder is not in a test run yet, so no
        // pose may be taken.
        scene.MovePlayer(new Vector3(0.5f, 2.05f, 2.2f), 0f);
        scene.Host.Step();
        Assert.False(checkpoints.HasPose);

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Input.Press(Key.W);
        scene.Host.StepUntil(() => checkpoints.HasPose, 300, "the walk reaches the checkpoint");
        scene.Host.Input.Release(Key.W);
        // Kept now, because going to the start clears it.
        var pose = checkpoints.Pose!;

        // Placing the player far below the floor makes the fall fail at once, without a walk to
        // the edge.
        scene.MovePlayer(new Vector3(0.5f, -101f, 6.5f), 0f);
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.Fail, 10, "the fall");
        scene.Host.StepUntil(() => scene.Controller.State == BuildingLevelUiState.GamePlay, 300, "the restart");
        var p = scene.Player.Transform.Position;
        Assert.Equal(new Vector2(pose.posX, pose.posZ), new Vector2(p.X, p.Z));
        // The respawn uses the checkpoint's pose without overwriting the level's start.
        Assert.Equal(TestLevels.Start.Z, scene.Teleport.StartPositionInfo.posZ);

        BuilderScene.Click(scene.Canvas.PauseButton);
        BuilderScene.Click(scene.Canvas.ToStartingPositionButton);
        Assert.False(checkpoints.HasPose);
        Assert.Equal(TestLevels.Start.Z, scene.Player.Transform.Position.Z, 0.01f);
    }
}
