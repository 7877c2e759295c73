/*
 * Follows the ghost of a builder level from its recording to its playback. A practice run comes
 * first and must leave no file, then a counted run whose saved ghost is compared with the record
 * and the map, and last a new run in which the figure has to follow the saved poses.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Game.Tests.Level;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

/// <summary>The builder's test runs leave ghosts of the player's own levels under the records' rule.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuilderGhostTests
{
    [Fact]
    public void A_counted_test_run_leaves_a_ghost_that_the_next_run_follows_and_practice_leaves_none()
    {
        using var scene = BuilderRunsTests.OpenTestMap();
        scene.Settle();
        string id = scene.Level!.LevelFileName!;
        string path = GhostShelf.PathOf(RecordShelf.MyLevels, id);
        var ghost = scene.Controller.GetComponent<LevelGhost>()!;

        scene.MovePlayer(TestLevels.Start - (2 * Vector3.UnitX), 0f);
        scene.Host.Step();
        BuilderRunsTests.RunRightToTheFinish(scene);
        Assert.False(File.Exists(path), "A practice run left a ghost.");

        // The restart has put the player on the start pose, so this second run counts.
        BuilderRunsTests.RunRightToTheFinish(scene);
        Assert.True(GhostFile.TryRead(File.ReadAllBytes(path), out var saved, out string? problem), problem);
        var record = RecordBook.Find(RecordShelf.MyLevels, id)!;
        // Time and fingerprint must both match, so that the ghost and the record stand for the
        // same run.
        Assert.Equal((record.Best!.Centiseconds, record.Fingerprint), (saved.Centiseconds, saved.Fingerprint));
        Assert.Equal(MapFingerprint.Of(File.ReadAllText(scene.MapPath)), saved.Fingerprint);
        // The open scene has taken up the new ghost without being loaded again.
        Assert.Equal(saved.Poses.Length, ghost.Ghost!.Poses.Length);

        scene.Controller.GameMode = BuildLevelGameMode.Passing;
        scene.Host.Input.Press(Kiln.Input.Key.Space);
        scene.Host.Step(20);
        scene.Host.Input.Release(Kiln.Input.Key.Space);
        // The pose is looked up by the ghost's own step, not by the 20 host steps, so the two need
        // not be equal.
        Assert.Equal(saved.At(ghost.Step).Position, ghost.Figure!.Transform.Position);
        Assert.True(ghost.Step > 0, "The ghost sets off with the run.");

        scene.Controller.GameMode = BuildLevelGameMode.Building;
        scene.Host.Step();
        Assert.False(ghost.Figure.ActiveSelf, "Building shows no ghost.");
    }
}
