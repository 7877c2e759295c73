using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.BuildingGame;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Community.Tests.Game;

/// <summary>
/// The game, headless, in a data folder of its own, pointed at a community server: the steps a player takes on the
/// community screen and in play. Waiting for the server steps frames with real time between them, bounded.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    public OnlineGame(Uri server, string? playerName = null, string share = "ask")
    {
        Script = new SceneScript();
        GameSettings.EnsureLoaded();
        GameSettings.CommunityServer.Value = server.ToString().TrimEnd('/');
        GameSettings.PlayerName.Value = playerName ?? "";
        GameSettings.ShareRuns.Value = share;
    }

    public SceneScript Script { get; }

    public OnlineLevelList List => Script.Find<OnlineLevelList>();

    /// <summary>Frames until <paramref name="condition"/> holds, with a little real time between them (a minute at most).</summary>
    public int Wait(string name, Func<bool> condition, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        Script.Step(name, () =>
        {
            while (!condition())
            {
                if (DateTime.UtcNow > until)
                {
                    throw new TimeoutException($"Not within {seconds} s ({frames} frames).");
                }

                Script.Frames();
                frames++;
                Thread.Sleep(5);
            }
        });
        return frames;
    }

    public void OpenOnline()
    {
        Script.Load(SceneUtils.CommunityLevelsScene);

        // The entry fade covers the screen, taps included, for its first frames.
        Script.Frames(60);
        Script.Tap(Button("OnlineTab"));
    }

    public void WaitForList() => Wait("the list has loaded", () => !List.PageLoading && List.StatusText!.Text != "Loading…");

    public static Button Button(string name) =>
        SceneObject.FindComponents<Button>().FirstOrDefault(b => b.Name == name && b.SceneObject.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"No button '{name}' is shown.");

    public static TextLabel Label(string name) =>
        SceneObject.FindComponents<TextLabel>().First(t => t.Name == name);

    /// <summary>Walks forward until the level's finish (the test level's flags are straight ahead).</summary>
    public LevelController PlayToTheFinish()
    {
        Wait("the package has come and the play scene loads", () => Kiln.Scenes.ActiveName == LevelScene.SceneName);
        var controller = Script.Find<LevelController>();
        for (int frame = 0; frame < 300 && controller.GetComponent<LevelRuns>()!.Record is null; frame++)
        {
            Assert.True(SpinWait.SpinUntil(() => global::Cubeweave.Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30)), "The mesh workers did not finish within 30 s.");
            Script.Frames();
        }

        Script.Frames(30);
        Script.Host.Input.Press(Key.W);
        Script.Until("the walk reaches the finish flags", () => controller.State == LevelUiState.Finish, 900);
        Script.Host.Input.Release(Key.W);
        Script.Frames();
        return controller;
    }

    public static void Click(Button? button) => BuilderScene.Click(button);

    public void Dispose() => Script.Dispose();
}
