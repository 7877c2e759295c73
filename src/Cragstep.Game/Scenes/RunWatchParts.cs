/*
 * Builds the watch screen's objects in code and hands them to a RunWatcher, which is the only
 * thing put on the host. The camera comes first, then the figure, then one canvas holding the
 * timer and split plates, the title and the bottom bar. Button clicks are not wired here: the
 * watcher receives the controls as fields. WatchRunScene puts its own canvas one sort order
 * higher, so its loading text draws over this one.
 */
using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Watching;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

/// <summary>
/// The run watcher as scene data: its camera in the level's light, the figure, and over the view the timer and split
/// plates of play, the title, and a bottom bar with the time bar, Back, pause, the three speeds and the view.
/// </summary>
public static class RunWatchParts
{
    /// <summary>Above every canvas of play, so nothing of the level's screens shows through while watching.</summary>
    public const int CanvasSortOrder = LevelScene.CanvasSortOrder + 10;

    /// <summary>Puts a watcher on <paramref name="host"/>, lit as level <paramref name="levelNumber"/> is (0: daylight).</summary>
    public static RunWatcher Add(SceneObject host, int levelNumber)
    {
        // Checked before anything is created, so a null host leaves no stray camera or canvas in
        // the scene.
        ArgumentNullException.ThrowIfNull(host);
        var cameraObject = new SceneObject("WatchCamera") { Tag = Camera.MainCameraTag };
        var eye = cameraObject.AddComponent<Camera>(c =>
        {
            PlayerFactory.Lens(c);
            LevelLight.ForLevel(levelNumber).ApplyTo(c);
            // Set after the lens and light calls, so these two values win over whatever those
            // calls wrote. The field of view is read once, as the scene is built.
            c.NearClip = 0.05f;
            c.FieldOfView = GameSettings.FieldOfView.Value;
        });
        var figure = GhostFigure.CreateBody();
        figure.Name = "WatchedFigure";

        var canvas = GameLook.Canvas("WatchCanvas", CanvasSortOrder);
        var root = canvas.Transform;
        var (minutes, seconds) = LevelScene.TimerPlate(root);
        var split = LevelScene.SplitPlate(root);
        var title = UiBuilder.Text("WatchTitleText", root, "", 30, TextAlignment.MiddleLeft, Color.White);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -20), new Vector2(420, 50));
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;

        var bar = UiBuilder.Image("WatchBar", root, GameLook.PauseFace);
        // Anchored to both bottom corners, so the bar spans the canvas at any width; a size delta
        // of 0 adds nothing to that, and 150 is its height.
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.SizeDelta = new Vector2(0, 150);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;

        var track = UiBuilder.Image("TimeBar", bar.Transform, new Color(1f, 1f, 1f, 0.16f));
        track.RectTransform.AnchorMin = new Vector2(0, 1);
        track.RectTransform.AnchorMax = new Vector2(1, 1);
        track.RectTransform.Pivot = new Vector2(0.5f, 1);
        // 300 narrower than the bar and shifted 110 left: the margins are 150 - 110 = 40 on the
        // left and 150 + 110 = 260 on the right, where the time text (220 wide, 24 in) fits.
        track.RectTransform.SizeDelta = new Vector2(-300, 34);
        track.RectTransform.AnchoredPosition = new Vector2(-110, -18);
        var fill = UiBuilder.Image("TimeFill", track.Transform, GameLook.Accent);
        fill.RectTransform.Stretch();
        // Must follow Stretch, which would overwrite it. With the right anchor at 0 the fill
        // starts with no width; at 0.25 it would cover a quarter of the track.
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RaycastTarget = false;
        var time = UiBuilder.Text("TimeText", bar.Transform, "", 24, TextAlignment.MiddleRight, Color.White);
        time.RectTransform.Place(new Vector2(1, 1), new Vector2(-24, -14), new Vector2(220, 42));
        time.RaycastTarget = false;

        var size = new Vector2(200, 64);
        var back = GameLook.Button("BackButton", bar.Transform, "back", new Vector2(0, 0), new Vector2(24, 20), size, GameLook.Quiet);
        var pause = GameLook.Button("WatchPauseButton", bar.Transform, "watch_pause", new Vector2(0, 0), new Vector2(244, 20), size, GameLook.Sky);
        // Button i stands for RunWatch.Speeds[i], so the array keeps that order. Each is 104 wide
        // with a gap of 12: left edges fall at 472, 588, 704.
        var speeds = new Button[RunWatch.Speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            // The invariant culture keeps the decimal point in every language: 0.5 reads 0.5×, and
            // 1 reads 1×.
            string text = RunWatch.Speeds[i].ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "\u00d7";
            speeds[i] = UiBuilder.Button($"WatchSpeedButton{i}", bar.Transform, text, new Vector2(104, 64), GameLook.Quiet, 26, Color.White);
            ((RectTransform)speeds[i].Transform).Place(new Vector2(0, 0), new Vector2(472 + (i * 116), 20), new Vector2(104, 64));
        }

        var view = GameLook.Button("WatchViewButton", bar.Transform, "watch_view_first_person", new Vector2(1, 0), new Vector2(-24, 20), new Vector2(300, 64), GameLook.Quiet);

        return host.AddComponent<RunWatcher>(w =>
        {
            w.Figure = figure;
            w.Eye = eye;
            w.Hud = canvas.SceneObject;
            w.TitleText = title;
            w.MinutesText = minutes;
            w.SecondsText = seconds;
            w.SplitText = split;
            // Reached through the text's parent, so SplitPlate has to keep the text a direct child
            // of its plate.
            w.SplitPanel = split.Transform.Parent!.SceneObject;
            w.TimeBar = track;
            w.TimeFill = fill;
            w.TimeText = time;
            w.PauseButton = pause;
            w.SpeedButtons = speeds;
            w.ViewButton = view;
            w.BackButton = back;
        });
    }
}
