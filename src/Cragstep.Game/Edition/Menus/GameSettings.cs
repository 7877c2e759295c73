using System.Globalization;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Input;
using Cragstep.Edition.Online;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Menus;

/// <summary>
/// The player's settings. Every default is the number the game plays with when nothing is set: 0.2° of turn per
/// pixel of mouse travel, the player camera's 70° view, full volume, a window capped at 60 frames a second, English
/// and the keyboard. Each is stored under "settings.&lt;id&gt;" while it differs from its default, and applied at once,
/// except the language, which the string table reads once at start.
/// </summary>
public static class GameSettings
{
    /// <summary>Degrees of turn per pixel with the look's own sensitivity of 2: the axis gives pixels, the look divides by 10.</summary>
    public const float DefaultDegreesPerPixel = 0.2f;

    public const int DefaultFrameCap = 60;

    private static readonly Dictionary<string, string> LanguageNames = new()
    {
        ["en"] = "English",
        ["ru"] = "Русский",
    };

    private static bool _loaded;

    internal static void ResetStatics()
    {
        _loaded = false;
        foreach (var setting in All)
        {
            setting.Reset();
        }

        Version++;
    }

    public static NumberSetting MouseSensitivity { get; } = new("mouse_sensitivity", "Mouse sensitivity", DefaultDegreesPerPixel, 0.02f, 1f, 0.02f,
        v => string.Create(CultureInfo.InvariantCulture, $"{v:0.00}° per px, {v * 1000f:0}° per 1,000"))
    {
        Slider = true,
    };

    /// <summary>How far the mouse looks up and down, in keyboard-and-mouse mode: far enough to see the block underfoot.</summary>
    public static NumberSetting PitchLimit { get; } = new("pitch_limit", "Look up and down to", LookFeel.MousePitchLimit, LookFeel.TouchPitchLimit, LookFeel.MousePitchLimit, 1f,
        v => string.Create(CultureInfo.InvariantCulture, $"{v:0}°"));

    /// <summary>Spreads each mouse move over the next frames, as the touch look pad does; off, a move turns the view in its own frame.</summary>
    public static ToggleSetting LookSmoothing { get; } = new("look_smoothing", "Look smoothing", false);

    /// <summary>The move keys ease in and out (about a third of a second) instead of reaching their value at once.</summary>
    public static ToggleSetting SmoothKeys { get; } = new("smooth_keys", "Smooth keys", false);

    /// <summary>Holding jump jumps again on every landing; off, let go and press again.</summary>
    public static ToggleSetting HoldToJump { get; } = new("hold_to_jump", "Hold to keep jumping", false);

    public static ToggleSetting InvertY { get; } = new("invert_y", "Invert Y", false);

    /// <summary>Multiplies the right stick's turning speed; the pad's own, apart from the mouse.</summary>
    public static NumberSetting PadLookSensitivity { get; } = new("pad_look_sensitivity", "Pad look sensitivity", PadSettings.DefaultLookSensitivity, 0.25f, 3f, 0.25f,
        v => string.Create(CultureInfo.InvariantCulture, $"{v:0.00}×"));

    public static ToggleSetting PadInvertLook { get; } = new("pad_invert_look", "Pad invert Y", PadSettings.DefaultInvertLook);

    public static NumberSetting FieldOfView { get; } = new("field_of_view", "Field of view", PlayerFactory.FieldOfView, 50f, 110f, 5f,
        v => string.Create(CultureInfo.InvariantCulture, $"{v:0}°"));

    public static NumberSetting MasterVolume { get; } = new("master_volume", "Master volume", 1f, 0f, 1f, 0.1f, Percent);

    public static NumberSetting EffectsVolume { get; } = new("effects_volume", "Effects volume", 1f, 0f, 1f, 0.1f, Percent);

    /// <summary>The quiet music of the play scene; low by default, so it sits under the effects.</summary>
    public static NumberSetting MusicVolume { get; } = new("music_volume", "Music volume", 0.5f, 0f, 1f, 0.1f, Percent);

    public static ToggleSetting FullScreen { get; } = new("full_screen", "Full screen", false);

    public static ChoiceSetting FrameCap { get; } = new("frame_cap", "Frame cap", DefaultFrameCap.ToString(CultureInfo.InvariantCulture),
        () => ["30", "60", "120", "144", "240", "0"], v => v == "0" ? "Uncapped" : v + " per second");

    public static ToggleSetting VSync { get; } = new("vsync", "Vertical sync", false);

    public static ToggleSetting ShowFps { get; } = new("show_fps", "Show FPS counter", false);

    public static ChoiceSetting Language { get; } = new("language", "Language", StringsManager.DefautLanguage, Languages,
        v => LanguageNames.TryGetValue(v, out string? name) ? name : v)
    {
        Note = "A new language applies at the next start.",
    };

    public static ToggleSetting TouchControls { get; } = new("touch_controls", "Touch controls", false);

    /// <summary>The ghost of the best run is drawn in play; runs are recorded either way.</summary>
    public static ToggleSetting ShowGhost { get; } = new("show_ghost", "Ghost of your best run", true);

    /// <summary>The settings screen's page of the builder's own settings.</summary>
    public const string BuilderPage = "Builder";

    /// <summary>How fast the builder flies: half, once or twice the flying speed of 6 units a second.</summary>
    public static ChoiceSetting FlySpeed { get; } = new("fly_speed", "Fly speed", FlySpeeds.Normal, () => FlySpeeds.Names, FlySpeeds.Display) { Page = BuilderPage };

    /// <summary>Forward flies level whatever the view's pitch; off, it flies along the view, up or down with it.</summary>
    public static ToggleSetting LevelFlying { get; } = new("level_flying", "Level flying", true) { Page = BuilderPage };

    /// <summary>How far in front of the eye the mid-air aim puts a block, in cells.</summary>
    public static NumberSetting MidAirReach { get; } = new("mid_air_reach", "Mid-air reach", MidAirAim.DefaultReach, MidAirAim.MinReach, MidAirAim.MaxReach, 1f,
        v => string.Create(CultureInfo.InvariantCulture, $"{v:0} blocks")) { Page = BuilderPage };

    /// <summary>The settings screen's page of the community server's settings.</summary>
    public const string OnlinePage = "Online";

    /// <summary>Where the online list, the boards and shared runs come from; by default the service's own address on this machine.</summary>
    public static TextSetting CommunityServer { get; } = new("community_server", "Community server", CommunityClient.DefaultServer, 200, t => CommunityClient.ServerOf(t) is not null) { Page = OnlinePage };

    /// <summary>The name this device claims on the community server when it first shares a run.</summary>
    public static TextSetting PlayerName { get; } = new("player_name", "Player name", "", 24, t => t.Length == 0 || t.Length is >= 3 and <= 24) { Page = OnlinePage };

    /// <summary>Runs finished on online levels go to the level's board: asked at the first finish online.</summary>
    public static ChoiceSetting ShareRuns { get; } = new("share_runs", "Share my runs", "ask", () => ["ask", "yes", "no"],
        v => v switch { "yes" => "Always", "no" => "Never", _ => "Ask at the next finish" }) { Page = OnlinePage };

    /// <summary>Every setting, in the order the screen lists them.</summary>
    public static IReadOnlyList<Setting> All { get; } =
        [MouseSensitivity, PitchLimit, LookSmoothing, SmoothKeys, HoldToJump, InvertY, PadLookSensitivity, PadInvertLook, FieldOfView, MasterVolume, EffectsVolume, MusicVolume, FullScreen, FrameCap, VSync, ShowFps, Language, TouchControls, ShowGhost,
            FlySpeed, LevelFlying, MidAirReach, CommunityServer, PlayerName, ShareRuns];

    /// <summary>Grows on every change, so what applies the settings knows when to look again.</summary>
    public static int Version { get; private set; }

    /// <summary>The look's sensitivity that gives the chosen degrees per pixel.</summary>
    public static float LookSensitivity
    {
        get
        {
            EnsureLoaded();
            return MouseSensitivity.Value * 10f;
        }
    }

    /// <summary>Reads every setting from the store; one that cannot be read is back to its default, the others keep theirs.</summary>
    public static void Load()
    {
        _loaded = true;
        foreach (var setting in All)
        {
            setting.Load();
        }

        if (All.Where(s => !s.IsDefault).Select(s => $"{s.Title} {s.Display}").ToList() is { Count: > 0 } changed)
        {
            Log.Info($"Settings in force: {string.Join(", ", changed)}.");
        }

        Version++;
        ApplyPad();
        SettingsApplier.ApplyToCurrent();
    }

    public static void EnsureLoaded()
    {
        if (!_loaded)
        {
            Load();
        }
    }

    /// <summary>Stores a changed setting and applies it.</summary>
    public static void Changed(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        setting.Store();
        KeyValueStore.Save();
        Version++;
        ApplyPad();
        SettingsApplier.ApplyToCurrent();
    }

    public static void ResetAll() => Reset(All);

    /// <summary>These settings back to their defaults (one page of the screen); the others keep theirs.</summary>
    public static void Reset(IEnumerable<Setting> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var setting in settings)
        {
            setting.Reset();
            setting.Store();
        }

        KeyValueStore.Save();
        Version++;
        ApplyPad();
        SettingsApplier.ApplyToCurrent();
    }

    // The pad reads its tuning from one place, which the stick code and its tests share.
    private static void ApplyPad()
    {
        PadSettings.LookSensitivity = PadLookSensitivity.Value;
        PadSettings.InvertLook = PadInvertLook.Value;
    }

    private static string Percent(float v) => string.Create(CultureInfo.InvariantCulture, $"{v * 100f:0}%");

    // Read from the table without creating the string manager, which would fix the language before it is chosen.
    private static List<string> Languages() => new StringsManager().GetLanguages();
}
