using System.Numerics;
using Cragstep.Edition.Menus;
using Cubeweave;

namespace Cragstep.Game.Tests.Level;

[CollectionDefinition(nameof(FrameGarbageTests), DisableParallelization = true)]
public sealed class FrameGarbageCollection;

/// <summary>A frame of steady play makes no garbage, so the collector never pauses a run.</summary>
[Collection(nameof(FrameGarbageTests))]
public sealed class FrameGarbageTests
{
    private const int MeasuredFrames = 240;

    // The built-in level with the most blocks, found from the maps themselves rather than named by number.
    private static LevelInfo Largest() => LevelCatalogue.BuiltIn.All.Where(l => l.File is not null).MaxBy(l =>
    {
        var map = global::Cubeweave.MapReading.ReadJson<global::Cubeweave.MapFileObject>(l.File!);
        return (map.CommonBlocks?.Count ?? 0) + (map.FinishBlocks?.Count ?? 0) + (map.HurtBlocks?.Count ?? 0) + (map.CheckpointBlocks?.Count ?? 0);
    })!;

    [Theory]
    [InlineData(true, 0.5f, 0.5f, false)]
    [InlineData(false, 0.5f, 0.5f, false)]
    [InlineData(true, 0.05f, 0.05f, false)]
    [InlineData(false, 0.5f, 0.5f, true)]
    [InlineData(false, 0.5f, 0.5f, true, true)]
    public void Steady_play_of_the_largest_level_allocates_nothing_per_frame(bool touch, float pointerX, float pointerY, bool timing, bool ghost = false)
    {
        using var play = new PlayScene(Largest(), touch).Loaded();
        var host = play.Script.Host;
        host.Input.PointerPosition = new Vector2(pointerX * 1280, pointerY * 720);

        // Meshes come from pool threads: wait for them in real time, then let the level settle.
        Assert.True(SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)), "The mesh workers did not finish.");
        host.Step(120);
        Assert.True(SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)), "The mesh workers did not finish.");
        host.Step(60);
        if (ghost)
        {
            FollowAGhost(play);
        }

        if (timing)
        {
            // A jump on the spot starts the run timer, whose label then changes every frame.
            host.Input.Press(Kiln.Input.Key.Space);
            host.Step();
            host.Input.Release(Kiln.Input.Key.Space);
            host.Step(60);
            Assert.True(play.Runs.Timer.IsRunning, "The jump should have started the timer.");
        }

        // Steady play: no shown chunk waits for a mesh, no worker runs and nothing waits to be applied. On a busy
        // machine a late worker can leave a chunk to rebuild after the settling frames above.
        var terrain = play.Controller.Terrain!;
        Cragstep.Game.Tests.Cubeweave.VoxelWorld.StepUntilDone(
            host,
            () => Chunk.RunningWorkers == 0 && VoxelTerrain.MainThread.Count == 0 && VoxelTerrain.ColliderBuffer.Count == 0
                && !terrain.chunks.Values.Any(c => c.dirty && c.visible),
            "the level's chunks to settle");

        var levelGhost = play.Controller.GetComponent<Cragstep.Edition.Play.Ghosts.LevelGhost>()!;
        int recorded = levelGhost.Recorder.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over {MeasuredFrames} frames ({allocated / (double)MeasuredFrames:F0} per frame).");
        if (ghost)
        {
            Assert.True(levelGhost.Recorder.Count > recorded + 100, "The run should have been recorded while it was measured.");
            Assert.True(levelGhost.Figure!.ActiveSelf && levelGhost.Label!.SceneObject.ActiveInHierarchy, "The ghost and its time should have been shown.");
        }
    }

    /// <summary>A ghost of the level that walks off ahead of the player, in view, as a best run left it.</summary>
    private static void FollowAGhost(PlayScene play)
    {
        var level = play.Controller.LevelInfo!;
        string fingerprint = Cragstep.Edition.Play.MapFingerprint.Of(level.File!);
        var start = play.Player.Transform;
        var ahead = start.TransformDirection(Vector3.UnitZ);
        var run = new Cragstep.Edition.Play.Ghosts.GhostRun
        {
            Fingerprint = fingerprint,
            GameVersion = Kiln.Application.Version,
            FixedStep = Kiln.GameTime.FixedDeltaTime,
            Centiseconds = 6000,
            Poses = [.. Enumerable.Range(0, 3000).Select(i => new Cragstep.Edition.Play.Ghosts.GhostPose(start.Position + (ahead * (3f + (i * 0.002f))), start.EulerAngles.Y))],
        };
        var record = Cragstep.Edition.Play.RecordBook.Open(Cragstep.Edition.Play.RecordShelf.BuiltIn, level.Id, fingerprint);
        record.Complete(6000);
        Assert.True(Cragstep.Edition.Play.Ghosts.GhostShelf.Save(Cragstep.Edition.Play.RecordShelf.BuiltIn, level.Id, run));
        play.Controller.GetComponent<Cragstep.Edition.Play.Ghosts.LevelGhost>()!.Load(Cragstep.Edition.Play.RecordShelf.BuiltIn, level.Id, fingerprint, record.Best!.Centiseconds);
    }
}
