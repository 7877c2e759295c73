/*
 * Checks which music a level gets and how loud it is mixed. Building a PlayScene starts the music,
 * and the tests then find its AudioSource in the scene by IsMusic. The volume test changes the
 * setting first and the master volume second, and asks the scene's AudioMixer for the resulting
 * volume of the music and of another source.
 */
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Kiln;
using Kiln.Audio;

namespace Cragstep.Game.Tests.Edition.Look;

/// <summary>The play scene's quiet music: the loop of the level's light, mixed under a volume of its own.</summary>
[Collection(EngineCollection.Name)]
public sealed class MusicTests
{
    [Theory]
    [InlineData(1, "music_day")]
    [InlineData(2, "music_morning")]
    [InlineData(6, "music_haze")]
    [InlineData(7, "music_dusk")]
    [InlineData(8, "music_storm")]
    [InlineData(10, "music_frost")]
    [InlineData(99, "music_day")]
    public void A_level_plays_the_loop_of_its_light_as_music(int number, string clip)
    {
        // The map is the same in all rows, so the number alone decides the loop; 99 gets the day
        // loop, as level 1 does.
        var level = new LevelInfo { Id = "m" + number, Number = number, File = TestLevels.Map() };
        using var play = new PlayScene(level);
        // Single also fails when there are two music sources, which would play over each other.
        var music = SceneObject.FindComponents<AudioSource>().Single(a => a.IsMusic);
        Assert.Equal(clip, music.Clip!.Name);
        Assert.True(music.Loop && music.IsPlaying, "The music should loop from the start.");
        Assert.True(music.Clip.Length > 5f, $"The loop is only {music.Clip.Length} s long.");
    }

    [Fact]
    public void The_music_volume_moves_the_music_alone_and_the_master_volume_moves_both()
    {
        using var play = new PlayScene(new LevelInfo { Id = "mv", Number = 1, File = TestLevels.Map() });
        var mixer = play.Script.Host.Engine.GetService<AudioMixer>();
        var music = SceneObject.FindComponents<AudioSource>().Single(a => a.IsMusic);

        GameSettings.MusicVolume.Value = 0.2f;
        // The mixer takes the new value when the change is announced, so this call comes before
        // the checks.
        GameSettings.Changed(GameSettings.MusicVolume);
        Assert.Equal(0.2f, mixer.MusicVolume, 4);
        Assert.Equal(music.Volume * 0.2f, mixer.For(music, music.Volume), 4);
        // The other source comes back at the 0.8 it was asked for, so the music volume has no part
        // in it.
        Assert.Equal(0.8f, mixer.For(play.Audio, 0.8f), 4);

        // The two volumes multiply for music, 0.2 times 0.5 giving 0.1, while the other source
        // gets the master alone: 0.8 times 0.5 is 0.4.
        mixer.MasterVolume = 0.5f;
        Assert.Equal(music.Volume * 0.1f, mixer.For(music, music.Volume), 4);
        Assert.Equal(0.4f, mixer.For(play.Audio, 0.8f), 4);
    }
}
