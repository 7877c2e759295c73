/*
 * Checks which footstep clip plays, from which set, and how often. Some tests replace the player's
 * sets with hand-made ones, write the surface tag on the controller and call PlayFootstepSounds
 * themselves; they read the result from the step source. The others hold a key or stand still in a
 * stepped world and judge the names of the sounds drained from it. Both kinds run in a PlayerWorld
 * that the test disposes, and the stepped ones must land and drain first so that sounds from the
 * setup are not counted.
 */
using System.Numerics;
using Cragstep.Game.Tests.Edition.Player;
using Kiln.Audio;
using Kiln.Input;
using navkit;

namespace Cragstep.Game.Tests.navkit;

[Collection(EngineCollection.Name)]
public sealed class FootstepTests
{
    private static readonly Vector3 Start = new(0.5f, PlayerWorld.StandingY, 0.5f);

    private static AudioClip Clip(string name) => new(name, new short[64], 22050, 1);

    /// <summary>
    /// The floor reaches z = 40. A five second walk at 4 units a second covers about 20 blocks from
    /// z = 0.5, so the player does not run off the end.
    /// </summary>
    private static PlayerWorld World(short floor = PlayerWorld.Grass) =>
        new(t => PlayerWorld.Box(t, new Vector3(-6, 0, -6), new Vector3(6, 1, 40), floor), Start);

    /// <summary>A world whose footsteps follow the ground's tag alone, as the footstep player does without a surface probe.</summary>
    private static PlayerWorld TaggedWorld()
    {
        var world = World();
        world.Player.FootSteps.surfaceUnderfoot = null;
        return world;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_step_never_repeats_the_clip_played_just_before_it(int seed)
    {
        using var world = TaggedWorld();
        var steps = world.Player.FootSteps;
        steps.random = new Random(seed);
        // The sets that come with the player are removed, so only the entry added here can match
        // the tag.
        steps.footsteps.Clear();
        steps.footsteps.Add(new Footsteps { SurfaceTag = "Untagged", stepSounds = [Clip("A"), Clip("B"), Clip("C")] });
        world.Player.Controller.surfaceTag = "Untagged";
        var source = world.Player.StepSource;

        var played = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            steps.PlayFootstepSounds(source);
            played.Add(source.LastPlayed!.Name);
            // The clip just played is found at index 0 and the next index is drawn from 1 and 2,
            // which is what rules out a repeat. If C was played last it sits at 0, and the next
            // draw can only give A or B.
            Assert.Equal(played[^1], steps.footsteps[0].stepSounds[0].Name);
            Assert.InRange(steps.randomStep, 1, 2);
        }

        for (int i = 1; i < played.Count; i++)
        {
            Assert.NotEqual(played[i - 1], played[i]);
        }

        // Without this check a player that merely alternated between two clips would pass the loop
        // above.
        Assert.Equal(["A", "B", "C"], played.Distinct().Order());

        steps.ResetFootstepSounds(source);
        Assert.Equal(played[^1], source.LastPlayed!.Name);
    }

    /// <summary>
    /// The entries are surface tags separated by spaces, one set per tag. Two sets with the same
    /// matching tag both play, hence 2 plays for "Untagged Untagged", while a null surface matches
    /// none.
    /// </summary>
    [Theory]
    [InlineData("Untagged", "Untagged", 1, "A B")]
    [InlineData("Untagged", "Grass", 0, "")]
    [InlineData("Untagged", null, 0, "")]
    [InlineData("Untagged Untagged", "Untagged", 2, "A B")]
    [InlineData("Grass Untagged", "Untagged", 1, "A B")]
    public void Footsteps_play_only_from_the_entries_of_the_surface_touched_last(string entries, string? surface, int plays, string clips)
    {
        using var world = TaggedWorld();
        var steps = world.Player.FootSteps;
        steps.footsteps.Clear();
        foreach (string tag in entries.Split(' '))
        {
            steps.footsteps.Add(new Footsteps { SurfaceTag = tag, stepSounds = [Clip("A"), Clip("B")] });
        }

        world.Player.Controller.surfaceTag = surface;
        var source = world.Player.StepSource;
        // Plays are counted as a difference, so the result does not depend on what the source
        // played earlier.
        int before = source.PlayCount;

        steps.PlayFootstepSounds(source);

        Assert.Equal(plays, source.PlayCount - before);
        if (plays > 0)
        {
            Assert.Contains(source.LastPlayed!.Name, clips.Split(' '));
        }
    }

    /// <summary>
    /// Both sets carry the matching tag and the empty one comes first, so it has to be passed over
    /// without ending the search. With a single clip the rule against repeats gives way: "Only"
    /// plays on both calls.
    /// </summary>
    [Fact]
    public void A_surface_with_one_clip_plays_it_and_an_empty_one_plays_nothing()
    {
        using var world = TaggedWorld();
        var steps = world.Player.FootSteps;
        steps.footsteps.Clear();
        steps.footsteps.Add(new Footsteps { SurfaceTag = "Untagged", stepSounds = [] });
        steps.footsteps.Add(new Footsteps { SurfaceTag = "Untagged", stepSounds = [Clip("Only")] });
        world.Player.Controller.surfaceTag = "Untagged";
        var source = world.Player.StepSource;

        steps.PlayFootstepSounds(source);
        steps.PlayFootstepSounds(source);

        Assert.Equal(2, source.PlayCount);
        Assert.Equal("Only", source.LastPlayed!.Name);
    }

    /// <summary>
    /// Several blocks may share a set: brick sounds like stone, and blocks 9 and 15 both sound like
    /// glass.
    /// </summary>
    [Theory]
    // block id of the floor, the footstep set it sounds like
    [InlineData(PlayerWorld.Grass, "grass")]
    [InlineData(PlayerWorld.Stone, "stone")]
    [InlineData(PlayerWorld.Brick, "stone")]
    [InlineData((short)5, "wood")]
    [InlineData((short)7, "sand")]
    [InlineData((short)8, "snow")]
    [InlineData((short)9, "glass")]
    [InlineData((short)15, "glass")]
    [InlineData((short)10, "metal")]
    public void Walking_plays_about_two_steps_a_second_from_the_set_of_the_block_underfoot_without_repeats(short floor, string surface)
    {
        using var world = World(floor);
        world.Land();
        world.DrainSounds();

        world.Input.Press(Key.W);
        world.Host.StepSeconds(5f);

        var sounds = world.DrainSounds();
        var steps = sounds.Where(s => s.StartsWith("step_", StringComparison.Ordinal)).ToList();
        // Five seconds at about two steps a second give roughly ten; the range leaves room for
        // where the first and last step fall.
        Assert.InRange(steps.Count, 9, 12);
        Assert.All(steps, s => Assert.StartsWith($"step_{surface}_", s, StringComparison.Ordinal));
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.NotEqual(steps[i - 1], steps[i]);
        }
    }

    [Fact]
    public void A_step_from_one_kind_of_floor_onto_another_changes_the_set()
    {
        // Grass for the first four blocks, then planks.
        using var world = new PlayerWorld(t =>
        {
            PlayerWorld.Box(t, new Vector3(-6, 0, -6), new Vector3(6, 1, 4), PlayerWorld.Grass);
            PlayerWorld.Box(t, new Vector3(-6, 0, 4), new Vector3(6, 1, 40), 5);
        }, Start);
        world.Land();
        world.DrainSounds();
        world.Input.Press(Key.W);
        world.Host.StepSeconds(5f);

        // Cutting at the last underscore leaves the set name, so clips of one set collapse into
        // one entry. The list keeps the order in which the sets were first heard, so grass must
        // come before wood.
        var sets = world.DrainSounds().Where(s => s.StartsWith("step_", StringComparison.Ordinal)).Select(s => s[..s.LastIndexOf('_')]).Distinct().ToList();
        Assert.Equal(["step_grass", "step_wood"], sets);
    }

    [Fact]
    public void Standing_still_plays_no_steps()
    {
        using var world = World();
        world.Land();
        world.DrainSounds();
        // Three seconds would hold about six steps if they were timed without regard to movement.
        world.Host.StepSeconds(3f);
        Assert.DoesNotContain(world.DrainSounds(), s => s.StartsWith("step_", StringComparison.Ordinal));
    }
}
