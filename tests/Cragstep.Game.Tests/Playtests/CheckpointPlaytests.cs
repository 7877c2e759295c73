using System.Numerics;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;

namespace Cragstep.Game.Tests.Playtests;

/// <summary>
/// The built-in levels with checkpoints, played by their routes through the real play scene: a fall on purpose
/// just after the first checkpoint, back to it from the fail screen, and on from there to the finish.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CheckpointPlaytests
{
    [Theory]
    [InlineData("08")]
    [InlineData("14")]
    [InlineData("15")]
    [InlineData("16")]
    [InlineData("17")]
    public void A_fall_after_the_first_checkpoint_goes_back_to_it_and_the_route_still_finishes(string level)
    {
        var route = Route.Load($"{Route.Folder}level_{level}.route.json");
        using var play = new PlayScene(null, touch: false, levelId: level).Loaded();
        var checkpoints = play.Controller.GetComponent<CheckpointRespawn>()!;
        var runner = new RouteRunner(play);

        // Step by step until a step has carried the player through a checkpoint.
        int passedIn = -1;
        for (int i = 0; i < route.Steps.Count && passedIn < 0; i++)
        {
            string? outcome = runner.Play(route, i, i + 1);
            Assert.True(outcome is null, $"Level {level}, step {i + 1}: {outcome}");
            passedIn = checkpoints.HasPose ? i : -1;
        }

        Assert.True(passedIn >= 0, $"The route of level {level} passes no checkpoint.");
        var pose = checkpoints.Pose!;
        double timeThere = play.Runs.Timer.Elapsed;

        play.Player.Transform.Position = new Vector3(pose.posX, -101f, pose.posZ);
        play.Script.Until("the fall fails the attempt", () => play.Controller.State == LevelUiState.Fail, 10);
        Assert.True(play.Canvas.BackToCheckpointButton!.Click());
        play.Script.Until("back in play at the checkpoint", () => play.Controller.State == LevelUiState.GamePlay, 300);
        var p = play.Player.Transform.Position;
        Assert.Equal(new Vector2(pose.posX, pose.posZ), new Vector2(p.X, p.Z));
        Assert.Equal(RunTimerState.Running, play.Runs.Timer.State);

        // The step that went through the checkpoint aims past it, so it takes the player on from there.
        string? rest = runner.Play(route, passedIn, route.Steps.Count);
        Assert.True(rest is null, $"Level {level} was not finished from its checkpoint: {rest}\nLast frames:\n  {string.Join("\n  ", runner.Trace)}");
        Assert.True(play.Runs.LastResult!.Value.Centiseconds > RunTime.Centiseconds(timeThere), "The run's time did not go on from the checkpoint.");
    }
}
