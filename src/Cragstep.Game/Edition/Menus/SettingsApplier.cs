using System.Globalization;
using System.Numerics;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Audio;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Menus;

/// <summary>
/// Puts the settings into the running engine when a scene is built and whenever one changes: the volumes, the
/// window, the FPS counter and touch mode. The player's own settings (look, field of view, keys) are read every
/// frame by its desktop input.
/// </summary>
public static class SettingsApplier
{
    public const string FpsOverlayName = "FpsOverlay";

    /// <summary>Applies to the running engine, if there is one.</summary>
    public static void ApplyToCurrent()
    {
        if (Engine.Current is { } engine)
        {
            Apply(engine);
        }
    }

    /// <summary>What one engine was last given.</summary>
    private sealed class Applied
    {
        public int Version = -1;
        public bool? Touch;
        public float? Master;
        public float? Effects;
        public bool? FullScreen;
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

        // The first look leaves what the game started with (the command line may have asked for a volume or
        // touch mode, or the host took the stored values); later changes come from the screen and apply.
        var mixer = engine.GetService<AudioMixer>();
        if (Changed(ref applied.Master, GameSettings.MasterVolume.Value))
        {
            mixer.MasterVolume = GameSettings.MasterVolume.Value;
        }

        if (Changed(ref applied.Effects, GameSettings.EffectsVolume.Value))
        {
            mixer.EffectsVolume = GameSettings.EffectsVolume.Value;
        }

        // No switch sets the music's volume: the setting always holds.
        mixer.MusicVolume = GameSettings.MusicVolume.Value;

        // The window may come back full screen by itself (it remembers); a stored "on" asks for it too. Later the
        // setting is held against the window as it is, not as it was last set: F11 changes the window alone.
        var window = engine.GetService<WindowSettings>();
        bool first = applied.FullScreen is null;
        bool fullScreen = GameSettings.FullScreen.Value;
        applied.FullScreen = fullScreen;
        if (first ? fullScreen : fullScreen != window.FullScreen)
        {
            window.FullScreen = fullScreen;
        }

        window.VSync = GameSettings.VSync.Value;
        window.FrameCap = int.Parse(GameSettings.FrameCap.Value, CultureInfo.InvariantCulture);

        bool touch = GameSettings.TouchControls.Value;
        if (Changed(ref applied.Touch, touch))
        {
            Application.TouchMode = touch;
            foreach (var input in SceneObject.FindComponents<FP_Input>())
            {
                input.UseMobileInput = touch;
            }
        }

        ShowFps(applied, GameSettings.ShowFps.Value);
    }

    private static bool Changed<T>(ref T? last, T now) where T : struct
    {
        bool changed = last is { } before && !before.Equals(now);
        last = now;
        return changed;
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
        var canvas = GameLook.Canvas(FpsOverlayName, 1000);
        // The bottom-left corner is the one no screen puts a title, a button or a row in.
        var text = UiBuilder.Text("FpsText", canvas.Transform, "", 18, TextAlignment.LowerLeft, new Kiln.Rendering.Color(1f, 1f, 0.6f));
        text.RectTransform.Place(Vector2.Zero, new Vector2(6f, 2f), new Vector2(110f, 22f));
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<Cragstep.FPSCounter>();
        canvas.SceneObject.SurviveLoads();
        return canvas.SceneObject;
    }
}
