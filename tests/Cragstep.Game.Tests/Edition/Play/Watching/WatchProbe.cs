using System.Security.Cryptography;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Play.Watching;
using Cragstep.Game.Tests.Edition.Play.Replay;
using Cragstep.Game.Tests.Level;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Play.Watching;

/// <summary>Short names for what the watch tests look at and do.</summary>
internal static class WatchProbe
{
    /// <summary>The golden run of a built-in level, as the watch screen is asked to show it.</summary>
    public static WatchRequest Golden(string level, string returnScene) =>
        new(GoldenTapes.MapText(level), GoldenTapes.Tape(level), $"Level {level}", returnScene) { LightNumber = LevelCatalogue.BuiltIn.All.First(l => l.Id == level).Number };

    /// <summary>The poses an independent re-simulation of the request's tape gives.</summary>
    public static IReadOnlyList<GhostPose> ReferencePoses(WatchRequest request) => Reference(request).Poses;

    /// <summary>An independent re-simulation of the request's tape.</summary>
    public static ReplayResult Reference(WatchRequest request)
    {
        using var resimulator = new Resimulator(request.MapText);
        var result = resimulator.Replay(request.Tape);
        Assert.True(result.Replayed, result.Refusal);
        return result;
    }

    /// <summary>Opens the watch screen on <paramref name="request"/> and waits until the run is shown.</summary>
    public static RunWatcher OpenScreen(SceneScript s, WatchRequest request)
    {
        WatchRunController.Current = request;
        s.Load(Cragstep.Scenes.WatchRunScene.SceneName, frames: 1);
        s.Until("the watcher shows the run", () => s.Find<RunWatcher>().IsWatching, 300);
        return s.Find<RunWatcher>();
    }

    /// <summary>The watch screen on a level's golden run, paused by its key.</summary>
    public static RunWatcher OpenPaused(SceneScript s, string level)
    {
        var watcher = OpenScreen(s, Golden(level, Cragstep.SceneUtils.MainScene));
        PressKey(s, Key.Space);
        Assert.True(watcher.Watch!.Paused, "Space did not pause the watched run.");
        return watcher;
    }

    /// <summary>Where the figure stands now, as a pose.</summary>
    public static GhostPose FigurePose(RunWatcher watcher) =>
        new(watcher.Figure!.Transform.Position, watcher.Figure.Transform.EulerAngles.Y);

    /// <summary>Everything a watcher shows of the step it is on: the figure, the camera, the timer and the time bar.</summary>
    public static (System.Numerics.Vector3 Figure, System.Numerics.Quaternion Turn, System.Numerics.Vector3 Eye, System.Numerics.Quaternion Look, string Timer, string Bar) Shown(RunWatcher w) =>
        (w.Figure!.Transform.Position, w.Figure.Transform.Rotation, w.Eye!.Transform.Position, w.Eye.Transform.Rotation,
            w.MinutesText!.Text + w.SecondsText!.Text, w.TimeText!.Text);

    public static void PressKey(SceneScript s, Key key)
    {
        s.Host.Input.Press(key);
        s.Frames();
        s.Host.Input.Release(key);
        s.Frames();
    }

    /// <summary>Every file under the data folder with a hash of its bytes: what the player has stored.</summary>
    public static SortedDictionary<string, string> StoredFiles(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (string path in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, path)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }

        return files;
    }

    public static string DataFolder => AppPaths.PersistentDataPath;
}
