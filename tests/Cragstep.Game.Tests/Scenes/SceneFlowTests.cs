/*
 * Checks the moves between the game's scenes by loading them in a running engine and pressing
 * their buttons. SceneScript drives the scenes: it loads them, passes frames, counts requests for
 * ads and runs the named steps and checks. A typical test starts at the start scene, waits for the
 * main menu, opens the scene under test, then presses a button and watches the active scene's
 * name. The remaining tests cover what must outlast a load: stored level access, the bridge
 * objects and the current level.
 */
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

/// <summary>
/// The active scene, the key-value store and the current level are static state, so these tests
/// belong to the engine's collection; xUnit does not run tests of one collection in parallel with
/// each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneFlowTests
{
    /// <summary>
    /// Inactive objects are searched as well, so a hidden button is found. A missing object and an
    /// object without a Button both end in the exception, which names the active scene.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        SceneObject.Find(name, includeInactive: true)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}' in {Kiln.Scenes.ActiveName}.");

    /// <summary>Every move of the scene table that starts from a button, with whether it asks for an ad first.</summary>
    public static TheoryData<string, string, string, bool> Moves => new()
    {
        { SceneUtils.MainScene, "LevelsButton", "Levels2018Scene", true },
        { SceneUtils.MainScene, "BuildingGameButton", SceneUtils.BuildingGameMyLevelsScene, true },
        { SceneUtils.MainScene, "CommunityLevelsButton", SceneUtils.CommunityLevelsScene, true },
        { "Levels2018Scene", "BackButton", SceneUtils.MainScene, true },
        { SceneUtils.CompletePassingLevelScene, "ContinueButton", SceneUtils.MainScene, false },
        { SceneUtils.CompletePassingLevelScene, "BuildYourLevelButton", SceneUtils.BuildingGameMyLevelsScene, false },
        { SceneUtils.CommunityLevelsScene, "BackButton", SceneUtils.MainScene, false },
        { SceneUtils.CommunityLevelsScene, "BuildYourLevelButton", SceneUtils.BuildingGameMyLevelsScene, false },
        { SceneUtils.BuildingGameMyLevelsScene, "BackButton", SceneUtils.MainScene, true },
    };

    /// <summary>
    /// Runs once for each row of Moves. The order matters: the entry fade must be over and the ad
    /// count taken before the press, or the checks on the cover and on the ad would see leftovers
    /// of the scene's opening.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_button_fades_the_screen_in_shows_loading_and_loads_its_scene(string from, string buttonName, string to, bool ad)
    {
        using var s = new SceneScript();
        s.Step("start the game", () => s.Load(StartScene.SceneName));
        s.UntilScene(SceneUtils.MainScene, 3);
        s.Step($"open {from}", () => s.Load(from));
        // Gives the entry fade time to end, so that an active FadeImage after the press can come
        // from the press alone.
        s.Frames(40);
        var button = ButtonNamed(buttonName);
        var fade = SceneObject.Find("FadeImage", includeInactive: true)!;
        var fadeImage = fade.GetComponent<Image>()!;
        var loading = SceneObject.Find("LoadingText", includeInactive: true)!;
        // The count is compared as a difference, because starting the game and opening the scene
        // may already have added to it.
        int ads = s.Interstitials;
        s.Check("the entry fade has finished", () => Assert.False(fade.ActiveSelf));
        s.Step($"press {buttonName}", () =>
        {
            // A button on show is tapped through input. A hidden one has its handler invoked
            // directly, which is accepted for the main menu alone; a button hidden in another
            // scene fails the row.
            if (SceneScript.Shown(button))
            {
                s.Tap(button);
            }
            else
            {
                // A hidden button's handler still exists; the table lists where it would lead.
                Assert.Equal(SceneUtils.MainScene, from);
                button.OnClick.Invoke();
                s.Frames();
            }
        });
        s.Check(ad ? "one ad was asked for" : "no ad was asked for", () => Assert.Equal(ads + (ad ? 1 : 0), s.Interstitials));
        s.Check("the cover is fading in", () => Assert.True(fade.ActiveSelf));
        s.Until($"{to} loads", () => Kiln.Scenes.ActiveName == to, 60);
        // Both objects were looked up before the press, so this reads the cover and text of the
        // scene just left, not those of the new one. The alpha limit of 0.99 leaves room for
        // rounding in the fade.
        s.Check("the loading text was shown first over an opaque cover", () =>
        {
            Assert.True(loading.ActiveSelf);
            Assert.True(fadeImage.Color.A >= 0.99f);
        });
    }

    /// <summary>
    /// Differs from the test above in passing no frames after the load, so the press falls into the
    /// entry fade. The handler is invoked directly, which keeps the result independent of whether
    /// the cover would take a tap.
    /// </summary>
    [Theory]
    [InlineData(SceneUtils.CompletePassingLevelScene, "ContinueButton", SceneUtils.MainScene)]
    [InlineData(SceneUtils.CommunityLevelsScene, "BuildYourLevelButton", SceneUtils.BuildingGameMyLevelsScene)]
    public void A_button_pressed_while_the_entry_fade_runs_still_loads_its_scene(string from, string buttonName, string to)
    {
        using var s = new SceneScript();
        s.Step("start the game", () => s.Load(StartScene.SceneName));
        s.UntilScene(SceneUtils.MainScene, 3);
        s.Step($"open {from}", () => s.Load(from));
        var fade = SceneObject.Find("FadeImage", includeInactive: true)!;
        s.Check("the entry fade is still running", () => Assert.True(fade.ActiveSelf));
        s.Step($"press {buttonName} at once", () => ButtonNamed(buttonName).OnClick.Invoke());
        s.Until($"{to} loads", () => Kiln.Scenes.ActiveName == to, 120);
    }

    /// <summary>
    /// Start-up must fill in what is missing without overwriting what is stored, and must do so
    /// again once the store is empty.
    /// </summary>
    [Fact]
    public void The_start_scene_opens_the_first_levels_once_and_goes_straight_to_the_menu()
    {
        using var s = new SceneScript();
        var all = LevelCatalogue.BuiltIn.Bundle.Levels;
        // The value is a marker no normal run would write: if start-up wrote level 1's key
        // regardless, the later read would not return "kept".
        s.Step("keep an old value under level 01's key", () => KeyValueStore.SetString("level_01", "kept"));
        s.Step("start the game", () => s.Load(StartScene.SceneName));
        s.Check("the menu loads after the first frame, without a fade", () => Assert.Equal(SceneUtils.MainScene, Kiln.Scenes.ActiveName));
        // HasAvailable is true for level 1 although its value is the marker, so a stored value of
        // this kind is enough to open a level.
        s.Check("levels 1 and 2 are open, the others locked, level 1's value kept", () =>
        {
            Assert.Equal([true, true], all.Take(2).Select(l => l.HasAvailable()));
            Assert.All(all.Skip(2), l => Assert.False(l.HasAvailable()));
            Assert.Equal("kept", KeyValueStore.GetString("level_01"));
        });
        s.Check("the game asks for 60 frames per second", () => Assert.Equal(60, GameTime.TargetFrameRate));
        s.Step("clear the store and start again", () =>
        {
            // The levels read as locked directly after the deletion, before a scene is loaded, so
            // availability follows the store and is not remembered from the first start.
            KeyValueStore.DeleteAll();
            Assert.All(all, l => Assert.False(l.HasAvailable()));
            s.Load(StartScene.SceneName);
        });
        s.Check("the first levels are open again", () => Assert.True(all[0].HasAvailable() && all[1].HasAvailable()));
    }

    /// <summary>
    /// The 90 frames let warnings raised after the load, while the menu is running, reach the log
    /// too. A failure lists the messages themselves, since they are what the assertion compares.
    /// </summary>
    [Fact]
    public void The_main_menu_and_its_background_map_load_without_a_warning()
    {
        using var s = new SceneScript();
        s.Load(SceneUtils.MainScene);
        s.Frames(90);
        Assert.Empty(s.Host.Capture.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    /// <summary>
    /// The manager is captured once, before the loop, and compared after every load. A scene that
    /// brought a second manager or receiver would fail the single-instance checks, and one that
    /// replaced the manager would fail the identity check.
    /// </summary>
    [Fact]
    public void The_host_bridge_objects_exist_from_the_start_and_survive_every_load()
    {
        using var s = new SceneScript();
        s.Load(StartScene.SceneName);
        var manager = HuaweiManager.Instance;
        s.Check("the manager is up before the menu", () => Assert.True(Component.IsPresent(manager)));
        foreach (var scene in new[] { "Levels2018Scene", SceneUtils.MainScene, SceneUtils.CompletePassingLevelScene, SceneUtils.CommunityLevelsScene, LevelScene.SceneName })
        {
            s.Step($"load {scene}", () => s.Load(scene));
            s.Check($"in {scene} the first manager and one video receiver remain", () =>
            {
                Assert.Same(manager, HuaweiManager.Instance);
                Assert.True(manager!.IsAlive);
                Assert.Single(SceneObject.FindComponents<OnVideoReward>());
                Assert.Single(SceneObject.FindComponents<HuaweiManager>());
            });
        }
    }

    /// <summary>
    /// Checks the names without loading the scenes, so a name missing from the registry is reported
    /// by itself rather than as a failed move.
    /// </summary>
    [Fact]
    public void Every_scene_of_the_flow_is_registered()
    {
        using var s = new SceneScript();
        string[] names = [SceneUtils.MainScene, "Levels2018Scene", "LevelScene", SceneUtils.CompletePassingLevelScene, SceneUtils.CommunityLevelsScene, SceneUtils.BuildingGameMyLevelsScene, "BuildLevelScene", GameScenes.StartScene];
        Assert.All(names, n => Assert.True(Kiln.Scenes.IsRegistered(n), $"'{n}' is not registered."));
    }

    /// <summary>
    /// The chosen level is held statically by LevelController, so it can be read after the play
    /// scene and its controller have been left.
    /// </summary>
    [Fact]
    public void The_current_level_stays_after_leaving_the_play_scene_until_the_next_choice()
    {
        using var s = new SceneScript();
        var levels = LevelCatalogue.BuiltIn.Bundle.Levels;
        s.Load(StartScene.SceneName);
        s.Step("choose level 3", () =>
        {
            // The choice goes through SceneUtils, which sets the current level as well as loading
            // the scene; the frames after it let the load happen before the controller is looked
            // up.
            SceneUtils.LoadLevelScene(levels[2]);
            s.Frames();
        });
        s.Check("the play scene plays it", () => Assert.Same(levels[2], s.Find<LevelController>().LevelInfo));
        s.Step("back to the menu", () =>
        {
            Kiln.Scenes.Load(SceneUtils.MainScene);
            s.Frames();
        });
        s.Check("it is still the current level", () => Assert.Same(levels[2], LevelController.CurrentLevelInfo));
    }
}
