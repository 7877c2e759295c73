/*
 * Drives the real play scene through a level with a checkpoint gate on the way to its finish.
 * GateMap builds the map, and small helpers walk through the gate, fall off, click buttons and
 * wait until play is back, so each test reads as a series of player actions. The checks follow
 * three things that must agree: the pose in CheckpointRespawn, the run's timer and splits, and
 * what the screen shows. With a checkpoint a fall keeps the run going; without one it ends the
 * run. The order of steps matters, because each test plays on in one scene.
 */
using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cubeweave;
using Kiln.Input;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>Checkpoints through the real play scene, player and physics: a gate on the way to the finish.</summary>
[Collection(EngineCollection.Name)]
public sealed class CheckpointPlayTests
{
    private const short Checkpoint = 24;

    /// <summary>Where the gate stands: three checkpoint blocks wide and high across the path, three cells ahead of the start.</summary>
    private const int GateZ = 3;

    private static string Text(string key) => StringsManager.Instance().GetString(key);

    /// <summary>The stone floor of the test levels, a checkpoint gate at z = 3 and a finish gate at z = 10, all straight ahead.</summary>
    internal static string GateMap()
    {
        // The floor is 13 by 19 blocks at y = 0 and runs two cells past the finish, so the walk
        // never lacks ground.
        var common = new List<BlockEntity>();
        for (int x = -6; x <= 6; x++)
        {
            for (int z = -6; z <= 12; z++)
            {
                common.Add(new BlockEntity(TestLevels.Stone, x, 0, z));
            }
        }

        // Both gates fill x from -1 to 1 and y from 1 to 3, standing on the floor. Walking
        // straight ahead passes the first and then the second.
        var gate = new List<BlockEntity>();
        var finish = new List<BlockEntity>();
        for (int x = -1; x <= 1; x++)
        {
            for (int y = 1; y <= 3; y++)
            {
                gate.Add(new BlockEntity(Checkpoint, x, y, GateZ));
                finish.Add(new BlockEntity(TestLevels.Flag, x, y, 10));
            }
        }

        // A rotY of 0 faces along +Z, so holding W leads through both gates.
        var start = TestLevels.Start;
        return new MapFileObject
        {
            CommonBlocks = common,
            FinishBlocks = finish,
            HurtBlocks = [],
            CheckpointBlocks = gate,
            StartPositionInfo = new StartPositionInfo { posX = start.X, posY = start.Y, posZ = start.Z, rotY = 0f },
        }.ToJson();
    }

    private static LevelInfo GateLevel()
    {
        // File holds the map's JSON text itself, not a path.
        var level = new LevelInfo { Id = "cp1", Number = 1, File = GateMap() };
        level.NextLevel = new LevelInfo { Id = "cp-end", Number = 2 };
        return level;
    }

    private static CheckpointRespawn Checkpoints(PlayScene play) => play.Controller.GetComponent<CheckpointRespawn>()!;

    private static void WalkThroughTheGate(PlayScene play)
    {
        var checkpoints = Checkpoints(play);
        play.Script.Host.Input.Press(Key.W);
        play.Script.Until("the walk reaches the checkpoint", () => checkpoints.HasPose, 300);
        // The gate's cells end at z = 4, so z above 4.3 means that the player is through. Waiting
        // for the pose alone would stop inside the gate.
        play.Script.Until("the walk goes on through the gate", () => play.Player.Transform.Position.Z > GateZ + 1.3f, 60);
        play.Script.Host.Input.Release(Key.W);
        // Lets the player come to rest. The splits test counts these 30 frames in its timing.
        play.Script.Frames(30);
    }

    private static void FallOff(PlayScene play)
    {
        // At z = 6.5 the player is between the gate and the finish, and so far down that the
        // attempt must fail within a few frames.
        play.Player.Transform.Position = new Vector3(0.5f, -101f, 6.5f);
        play.Script.Until("the fall fails the attempt", () => play.Controller.State == LevelUiState.Fail, 10);
    }

    private static void UntilPlaying(PlayScene play)
    {
        play.Script.Until("back in play", () => play.Controller.State == LevelUiState.GamePlay, 300);
        // The state can be back in play while the cover still fades, so both are waited for, in
        // this order.
        play.Script.Until("the cover fades out", () => !play.Canvas.FadeImage!.SceneObject.ActiveSelf, 300);
    }

    /// <summary>
    /// IReadOnlyList has no IndexOf of its own. Gives -1 when the item is not in the list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Kiln.Transform> list, Kiln.Transform item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A click on a shown button, as the mouse gives it on the desktop once the cursor is free.</summary>
    private static void Click(PlayScene play, Kiln.UI.Button button)
    {
        // Checked first, so that a hidden button fails with its own message.
        Assert.True(SceneScript.Shown(button), $"'{button.Name}' is hidden.");
        Assert.True(button.Click(), $"'{button.Name}' did not take the click.");
        // The game needs to run on before the click's effects can be checked.
        play.Script.Frames();
    }

    private static string RestartCaption(PlayScene play) => play.Canvas.RestartButton!.GetComponentInChildren<Kiln.UI.TextLabel>()!.Text;

    [Fact]
    public void The_gate_is_drawn_and_the_player_walks_through_it()
    {
        using var play = new PlayScene(GateLevel(), touch: false).Loaded();
        var terrain = play.Controller.VoxelTerrain!;
        // The point (0.5, 2.5, 3.5) lies in cell (0, 2, 3), the middle block of the gate.
        var chunk = terrain.FindChunk(new Vector3(0.5f, 2.5f, GateZ + 0.5f), ChunkType.Checkpoint)!;
        // Chunk meshes are made by workers, so they may not be there in the first frame.
        play.Script.Frames(5);
        Assert.True(chunk.renderer.Enabled, "The checkpoint chunk is not drawn.");
        Assert.True(chunk.meshHolder.Mesh is { VertexCount: > 0 }, "The checkpoint chunk has no mesh.");

        var queue = play.Script.Host.Engine.GetService<Kiln.Audio.AudioQueue>();
        // Empties the queue, so the check below sees just the sounds of the walk.
        queue.Drain();
        WalkThroughTheGate(play);
        Assert.True(play.Player.Transform.Position.Z > GateZ + 1.2f, $"The gate stopped the player at {play.Player.Transform.Position}.");
        Assert.Equal(LevelUiState.GamePlay, play.Controller.State);
        // The player is in the gate for several frames, but the sound may be asked for just once.
        Assert.Single(queue.Drain(), r => r.Clip?.Name == "checkpoint");
    }

    [Fact]
    public void A_fall_after_the_checkpoint_goes_back_to_it_with_the_timer_running_and_restart_level_clears_it()
    {
        using var play = new PlayScene(GateLevel(), touch: false).Loaded();
        var s = play.Script;
        var runs = play.Runs;
        var checkpoints = Checkpoints(play);

        WalkThroughTheGate(play);
        var pose = checkpoints.Pose!;
        s.Check("the pose is the gate cell's middle, facing the way in; the start is untouched", () =>
        {
            // The middle column of the gate is cell x = 0, whose middle is 0.5. Along Z the cell
            // runs from 3 to 4, giving 3.5.
            Assert.Equal((0.5f, GateZ + 0.5f, 0f), (pose.posX, pose.posZ, pose.rotY));
            Assert.Equal(TestLevels.Start.Z, play.Controller.GetComponent<PlayerTeleportationController>()!.StartPositionInfo.posZ);
            Assert.Single(runs.Splits);
        });

        FallOff(play);
        // Read at the fail, to show later that the way back neither resets nor rewinds the timer.
        double atFail = runs.Timer.Elapsed;
        s.Check("the fail screen offers the checkpoint first, then the whole level; the run goes on", () =>
        {
            Assert.True(SceneScript.Shown(play.Canvas.BackToCheckpointButton));
            var column = play.Canvas.RestartButton!.Transform.Parent!.Children;
            // The buttons share a parent, so their places among its children give their order in
            // the column.
            Assert.True(IndexOf(column, play.Canvas.BackToCheckpointButton!.Transform) < IndexOf(column, play.Canvas.RestartButton.Transform));
            Assert.Equal(Text("restart_level"), RestartCaption(play));
            Assert.Equal(RunTimerState.Running, runs.Timer.State);
            Assert.Equal(1, runs.Record!.Fails);
        });

        // The count runs on through the scene, so only a rise after the click tells anything.
        int interstitials = s.Interstitials;
        Click(play, play.Canvas.BackToCheckpointButton!);
        UntilPlaying(play);
        s.Check("back at the checkpoint's pose, the timer still running and not reset", () =>
        {
            var p = play.Player.Transform.Position;
            Assert.Equal(pose.posX, p.X, 0.05f);
            Assert.Equal(pose.posZ, p.Z, 0.05f);
            Assert.True(p.Y > 1.5f && p.Y < pose.posY + 0.2f, $"height {p.Y}");
            Assert.Equal(RunTimerState.Running, runs.Timer.State);
            Assert.True(runs.Timer.Elapsed >= atFail);
            Assert.True(s.Interstitials > interstitials, "the click hook did not run");
        });

        // The checkpoint is still set for this second fall, so that the restart button is what has
        // to clear it.
        FallOff(play);
        Click(play, play.Canvas.RestartButton!);
        UntilPlaying(play);
        s.Check("Restart level: at the start, the checkpoint forgotten, the timer at 0 waiting", () =>
        {
            Assert.Equal(TestLevels.Start.Z, play.Player.Transform.Position.Z, 0.05f);
            Assert.False(checkpoints.HasPose);
            Assert.Empty(runs.Splits);
            // Armed at 0 means that the timer waits for the player's first move before it runs.
            Assert.Equal((RunTimerState.Armed, 0.0), (runs.Timer.State, runs.Timer.Elapsed));
        });

        // The start nudges the player into play without a checkpoint: the fail screen is the plain one again.
        s.Host.Input.Press(Key.Space);
        s.Frames();
        s.Host.Input.Release(Key.Space);
        FallOff(play);
        s.Check("no checkpoint, no way back to one", () =>
        {
            Assert.False(SceneScript.Shown(play.Canvas.BackToCheckpointButton));
            Assert.Equal(Text("restart"), RestartCaption(play));
            // Unlike the fall after the checkpoint, where the timer kept running, this fail ends
            // the run.
            Assert.Equal(RunTimerState.Stopped, runs.Timer.State);
        });
    }

    [Fact]
    public void The_best_run_keeps_its_splits_and_the_next_run_shows_its_split_against_them()
    {
        // The two runs share one scene, because the second is compared with the best that the
        // first leaves behind.
        using var play = new PlayScene(GateLevel(), touch: false).Loaded();
        var s = play.Script;
        var runs = play.Runs;
        var split = runs.SplitText!;

        WalkThroughTheGate(play);
        s.Check("a first run's split has nothing to be compared with", () =>
        {
            Assert.True(split.SceneObject.ActiveInHierarchy);
            // Just the time is shown, with no difference after it, since there is no best run yet.
            Assert.Equal($"Checkpoint 1 \u00b7 {RunTime.Format(runs.Splits[0])}", split.Text);
        });
        // Copied out, because the restart empties Splits.
        long first = runs.Splits[0];
        s.Host.Input.Press(Key.W);
        s.Until("the walk reaches the finish", () => play.Controller.State == LevelUiState.Finish, 400);
        s.Host.Input.Release(Key.W);
        s.Check("the new best keeps its split", () => Assert.Equal([first], BestRunSplits.Of(runs.Record!.Best)));

        Click(play, play.Canvas.RestartButton!);
        UntilPlaying(play);
        // Standing still for a moment first makes this run's split the slower one.
        s.Host.Input.Press(Key.Space);
        s.Frames();
        s.Host.Input.Release(Key.Space);
        // The jump has started the timer, so these 60 frames, one second, are added to the time
        // before the gate.
        s.Frames(60);
        WalkThroughTheGate(play);
        long second = runs.Splits[0];
        s.Check("behind the best: the difference is shown in red", () =>
        {
            Assert.True(second > first, $"{second} is not slower than {first}");
            // The same text as in the first run, followed by the difference. It is positive, as
            // the check above makes sure.
            Assert.Equal($"Checkpoint 1 \u00b7 {RunTime.Format(second)}   {RunTime.FormatDifference(second - first)}", split.Text);
            Assert.Equal(GameLook.SplitBehind, split.Color);
        });

        // The walk through the gate took 40 frames since the split came up: 3.5 s in all is still inside its 4 s.
        s.Frames(170);
        s.Check("the split stays long enough to read", () => Assert.True(split.SceneObject.ActiveInHierarchy));
        // Now 40 + 170 + 60 = 270 frames have passed since the split came up. At 60 frames a
        // second that is 4.5 s, half a second past its time.
        s.Frames(60);
        s.Check("the split goes after four seconds", () => Assert.False(split.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void R_goes_back_to_the_last_checkpoint_or_the_start_and_Backspace_restarts_the_level()
    {
        using var play = new PlayScene(GateLevel(), touch: false).Loaded();
        var s = play.Script;
        var checkpoints = Checkpoints(play);

        // The key is held for a frame so that the game sees it before the wait. Without that
        // frame, UntilPlaying could return on the state from before the press.
        void Press(Key key)
        {
            s.Host.Input.Press(key);
            s.Frames();
            s.Host.Input.Release(key);
            UntilPlaying(play);
        }

        WalkThroughTheGate(play);
        // Moves the player sideways off the checkpoint's X, so that being back there can only come
        // from R.
        s.Host.Input.Press(Key.D);
        s.Frames(30);
        s.Host.Input.Release(Key.D);
        Press(Key.R);
        s.Check("R: back at the checkpoint while playing, the run going on", () =>
        {
            Assert.Equal(checkpoints.Pose!.posX, play.Player.Transform.Position.X, 0.05f);
            // Going back to a checkpoint is part of the same run, so the timer must not be armed
            // anew.
            Assert.Equal(RunTimerState.Running, play.Runs.Timer.State);
        });

        Press(Key.Backspace);
        s.Check("Backspace: the level again from the start", () =>
        {
            Assert.Equal(TestLevels.Start.Z, play.Player.Transform.Position.Z, 0.05f);
            Assert.False(checkpoints.HasPose);
            Assert.Equal(RunTimerState.Armed, play.Runs.Timer.State);
        });

        s.Host.Input.Press(Key.D);
        s.Frames(30);
        s.Host.Input.Release(Key.D);
        // Backspace has cleared the checkpoint, so the same key now has to fall back to the start.
        Press(Key.R);
        s.Check("R without a checkpoint: the start", () =>
        {
            Assert.Equal(TestLevels.Start.X, play.Player.Transform.Position.X, 0.05f);
            // With no checkpoint, R begins a new run, so the timer is armed and not running as it
            // was after the first R.
            Assert.Equal(RunTimerState.Armed, play.Runs.Timer.State);
        });
    }
}
