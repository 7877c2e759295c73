/*
 * Checks which ghost LevelGhost races once a creator's run is offered, and how RaceGhostChoice
 * stores the pick. The first test puts the player's own best and ghost on disk before the level
 * loads, then hands the creator's run to Race and compares times. The second works on the
 * key-value store alone.
 */
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Game.Tests.Level;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

/// <summary>On a shared level the ghost raced is the faster of the creator's and the player's own, unless one is picked.</summary>
[Collection(EngineCollection.Name)]
public sealed class RaceGhostTests
{
    public static TheoryData<long?, long, RaceGhost, long> Picks => new()
    {
        // Own time or none, the creator's, the pick: the time of the ghost raced.
        { 1000, 900, RaceGhost.Faster, 900 },
        { 800, 900, RaceGhost.Faster, 800 },
        { null, 900, RaceGhost.Faster, 900 },
        { 1000, 900, RaceGhost.Mine, 1000 },
        { null, 900, RaceGhost.Mine, 900 },
        { 800, 900, RaceGhost.Theirs, 900 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_ghost_raced_is_the_faster_or_the_one_picked(long? own, long creator, RaceGhost pick, long raced)
    {
        var level = TestLevels.Chain(1)[0];
        using var play = new PlayScene(level);
        string fingerprint = MapFingerprint.Of(level.File!);
        // Without an own time neither record nor file is written, so a pick of Mine has nothing to
        // race and falls back to the creator's.
        if (own is { } mine)
        {
            RecordBook.Open(RecordShelf.BuiltIn, level.Id, fingerprint).Complete(mine);
            RecordBook.Save();
            AtomicFile.WriteAllBytes(GhostShelf.PathOf(RecordShelf.BuiltIn, level.Id), GhostFile.Write(GhostFileTests.Sample(fingerprint, centiseconds: mine)));
        }

        play.Loaded();
        var ghost = play.Controller.GetComponent<LevelGhost>()!;
        // Before Race is called only the player's own ghost can be there; with no own time both
        // sides are null.
        Assert.Equal(own, ghost.Ghost?.Centiseconds);

        var rival = GhostFileTests.Sample(fingerprint, centiseconds: creator);
        // Copies the sample but takes the fixed step from the running game, so that the rival fits
        // it whatever step the sample carries.
        ghost.Race(new GhostRun { Fingerprint = rival.Fingerprint, GameVersion = rival.GameVersion, FixedStep = GameTime.FixedDeltaTime, Centiseconds = creator, Poses = rival.Poses }, pick);
        Assert.Equal(raced, ghost.Ghost!.Centiseconds);
    }

    [Fact]
    public void The_pick_is_kept_per_level_and_faster_leaves_no_key()
    {
        Assert.Equal(RaceGhost.Faster, RaceGhostChoice.Get("abc"));
        RaceGhostChoice.Set("abc", RaceGhost.Theirs);
        Assert.Equal(RaceGhost.Theirs, RaceGhostChoice.Get("abc"));
        Assert.Equal(RaceGhost.Faster, RaceGhostChoice.Get("xyz"));
        // Next leads from Theirs round to Faster, and setting Faster removes the key instead of
        // storing the default.
        RaceGhostChoice.Set("abc", RaceGhostChoice.Next(RaceGhost.Theirs));
        Assert.False(KeyValueStore.HasKey(RaceGhostChoice.KeyPrefix + "abc"));
        // A stored number that stands for no pick reads as Faster.
        KeyValueStore.SetInt(RaceGhostChoice.KeyPrefix + "bad", 77);
        Assert.Equal(RaceGhost.Faster, RaceGhostChoice.Get("bad"));
    }
}
