/*
 * Runs the game from its start scene into the main menu and checks it in one pass: which buttons
 * show, where the labels get their text, that the world behind has chunks, and that the camera
 * turns.
 */
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

[Collection(EngineCollection.Name)]
public sealed class MainMenuTests
{
    [Fact]
    public void The_menu_hides_share_and_rate_shows_community_and_the_version_over_a_turning_block_world()
    {
        using var s = new SceneScript();
        s.Load(StartScene.SceneName);
        // The start scene moves on to the main menu by itself; until it has, there is no
        // MainSceneController to find.
        s.Frames(90);
        var menu = s.Find<MainSceneController>();
        s.Check("share and rate are hidden; levels, builder and community are shown", () =>
        {
            Assert.False(menu.ShareButton!.SceneObject.ActiveSelf);
            Assert.False(menu.RateGameButton!.SceneObject.ActiveSelf);
            Assert.True(SceneScript.Shown(menu.CommunityLevelsButton));
            Assert.True(SceneScript.Shown(menu.LevelsButton));
            Assert.True(SceneScript.Shown(menu.BuildingGameButton));
        });
        s.Check("the version label shows the game's version", () =>
        {
            Assert.Equal(Application.Version, menu.VersionText!.Text);
            // Only the start is fixed, so a suffix after the three numbers is allowed.
            Assert.Matches(@"^\d+\.\d+\.\d+", Application.Version);
        });
        s.Check("the title is the game's name", () => Assert.Equal(StringsManager.Instance().GetString("game_title"), menu.TitleText!.Text));
        s.Check("the background world is filled", () => Assert.True(s.Find<global::Cubeweave.VoxelTerrain>().chunks.Count > 0));
        var camera = Kiln.Rendering.Camera.Main!;
        float yaw = camera.Transform.EulerAngles.Y;
        s.Frames(10);
        // That is 0.2 degrees a frame. Wrapping keeps the difference right across north: from 359
        // to 1 is −358, which wraps to 2.
        s.Check("the camera turns two degrees in ten frames", () => Assert.Equal(2f, MathX.Wrap360(camera.Transform.EulerAngles.Y - yaw), 2));
        s.Check("the buttons' labels come from the string table", () =>
            Assert.Equal(StringsManager.Instance().GetString("levels"), menu.LevelsButton!.GetComponentInChildren<TextLabel>()!.Text));
    }
}
