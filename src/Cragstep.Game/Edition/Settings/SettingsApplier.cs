using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition;

/// <summary>
/// Puts the settings into the running engine once a frame when they changed: the volumes, the window, the FPS
/// counter and touch mode. The player's own settings (look, field of view, keys) are read by its desktop input.
/// </summary>
public static class SettingsApplier
{
    public const string FpsOverlayName = "FpsOverlay";

    public static void Register() => Engine.AddFrameSystem(nameof(SettingsApplier), -100, Apply);

    /// <summary>What one engine was last given.</summary>
    private sealed class Applied
    {
        public int Version = -1;
        public bool? Touch;
        public SceneObject? Fps;
    }

    internal static void Apply(Engine engine)
    {
        var applied = engine.GetService<Applied>();
        GameSettings.EnsureLoaded();
        if (applied.Version == GameSettings.Version)
        {
            return;
        }

        applied.Version = GameSettings.Version;
        var mixer = engine.GetService<AudioMixer>();
        mixer.MasterVolume = GameSettings.MasterVolume.Value;
        mixer.EffectsVolume = GameSettings.EffectsVolume.Value;

        var window = engine.GetService<WindowSettings>();
        window.FullScreen = GameSettings.FullScreen.Value;
        window.VSync = GameSettings.VSync.Value;
        window.FrameCap = int.Parse(GameSettings.FrameCap.Value, CultureInfo.InvariantCulture);

        // The first look leaves touch mode as the game started in it (--touch may have asked for it).
        bool touch = GameSettings.TouchControls.Value;
        if (applied.Touch is { } before && before != touch)
        {
            Application.TouchMode = touch;
            foreach (var input in SceneObject.FindComponents<FP_Input>())
            {
                input.UseMobileInput = touch;
            }
        }

        applied.Touch = touch;
        ShowFps(applied, GameSettings.ShowFps.Value);
    }

    private static void ShowFps(Applied applied, bool show)
    {
        if (applied.Fps is not { IsAlive: true })
        {
            if (!show)
            {
                return;
            }

            applied.Fps = FpsOverlay();
        }

        applied.Fps.SetActive(show);
    }

    private static SceneObject FpsOverlay()
    {
        var canvas = UiBuilder.Canvas(FpsOverlayName, 1000);
        var text = UiBuilder.Text("FpsText", canvas.Transform, "", 22, TextAlignment.MiddleLeft, new Kiln.Rendering.Color(1f, 1f, 0.6f));
        text.RectTransform.Place(new Vector2(0f, 1f), new Vector2(90f, -20f), new Vector2(160f, 30f));
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<Cragstep.FPSCounter>();
        canvas.SceneObject.SurviveLoads();
        return canvas.SceneObject;
    }
}
