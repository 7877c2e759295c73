/*
 * Checks GameSettings from the store to the engine: defaults, reading of stored values, stepping,
 * saving, and the effect on the window, the audio mixer, the pad and the language. Most tests put
 * text under settings. keys in KeyValueStore and call Load, or set a Value and report it with
 * Changed, which stores it. Window, mixer and frame counter follow when the host steps a frame,
 * whereas the pad's settings are expected right after Load or Changed. The settings are static, so
 * tests that depend on stored or default values load them first.
 */
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Player;
using Cragstep.Scenes;
using Kiln;
using Kiln.Audio;
using Kiln.Storage;
using navkit;

namespace Cragstep.Game.Tests.Edition.Menus;

[Collection(EngineCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host is created by the field initializer, which runs before this body, so it exists when
    /// the scenes are registered.
    /// </summary>
    public SettingsTests() => GameScenes.RegisterAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Setting ids with the text shown for their default. The sensitivity shows one number twice:
    /// 0.20 degrees per pixel makes 200 over 1,000 pixels. A dash stands for an empty name.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { "mouse_sensitivity", "0.20° per px, 200° per 1,000" },
        { "pitch_limit", "89°" },
        { "look_smoothing", "Off" },
        { "smooth_keys", "Off" },
        { "hold_to_jump", "Off" },
        { "invert_y", "Off" },
        { "pad_look_sensitivity", "1.00×" },
        { "pad_invert_look", "Off" },
        { "field_of_view", "70°" },
        { "master_volume", "100%" },
        { "effects_volume", "100%" },
        { "full_screen", "Off" },
        { "frame_cap", "60 per second" },
        { "vsync", "Off" },
        { "show_fps", "Off" },
        { "language", "English" },
        { "touch_controls", "Off" },
        { "community_server", "http://127.0.0.1:8431" },
        { "player_name", "—" },
        { "share_runs", "Ask at the next finish" },
    };

    /// <summary>
    /// Addresses with whether they are accepted. The refused ones have another scheme, no scheme, a
    /// query, or too great a length: 180 characters pass and 214 do not.
    /// </summary>
    public static TheoryData<string, bool> ServerAddresses => new()
    {
        { "https://community.example.org/" + new string('a', 150), true },
        { "http://[::1]:8431", true },
        { "ftp://community.example.org", false },
        { "community.example.org", false },
        { "http://community.example.org/?next=1", false },
        { "https://x.org/" + new string('a', 200), false },
    };

    [Theory]
    [MemberData(nameof(ServerAddresses))]
    public void The_community_server_takes_http_addresses_longer_than_other_settings_and_keeps_them(string typed, bool taken)
    {
        GameSettings.EnsureLoaded();
        Assert.Equal(taken, GameSettings.CommunityServer.TryType(typed));
        // Saving and loading again proves that the address survives the store whole; after a
        // refused one the default server must still be in place.
        GameSettings.Changed(GameSettings.CommunityServer);
        GameSettings.Load();
        Assert.Equal(taken ? typed : CommunityClient.DefaultServer, GameSettings.CommunityServer.Value);
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void With_nothing_stored_every_setting_shows_its_default(string id, string shown)
    {
        GameSettings.Load();
        Assert.Equal(shown, GameSettings.All.Single(s => s.Id == id).Display);
    }

    [Fact]
    public void The_defaults_are_the_numbers_the_game_plays_with()
    {
        GameSettings.Load();

        // The look turns sensitivity / 10 degrees per pixel; the default setting must give the look's own default.
        Assert.Equal(new FP_CameraLook().LookSensitivity, GameSettings.LookSensitivity, 5);
        Assert.Equal(0.2f, GameSettings.MouseSensitivity.Value, 5);

        // Lens sets up a bare camera the way the player's is, so the default field of view is
        // compared with the real one and not with a copied number.
        var camera = new SceneObject("Lens").AddComponent<Kiln.Rendering.Camera>();
        PlayerFactory.Lens(camera);
        Assert.Equal(camera.FieldOfView, GameSettings.FieldOfView.Value);

        Assert.Equal(StringsManager.DefautLanguage, GameSettings.Language.Value);
        Assert.Equal(StringsManager.DefautLanguage, StringsManager.Language);

        // The start scene asks for 60 frames a second; the cap the player sees by default is the same.
        _host.Load(GameScenes.StartScene);
        // The cap is a setting held as text, so the frame rate is turned into culture-free text
        // before comparing.
        Assert.Equal(GameTime.TargetFrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture), GameSettings.FrameCap.Value);
        var window = _host.Engine.GetService<WindowSettings>();
        Assert.Equal(60, window.FrameCap);
        Assert.False(window.FullScreen);
        Assert.False(window.VSync);
        Assert.Equal(1f, _host.Engine.GetService<AudioMixer>().MasterVolume);
        Assert.Equal(1f, _host.Engine.GetService<AudioMixer>().EffectsVolume);
        // With show_fps off there must be no counter component at all, not just a hidden one.
        Assert.Empty(SceneObject.FindComponents<FPSCounter>());
    }

    [Fact]
    public void A_corrupt_value_falls_back_with_a_warning_and_the_others_keep_theirs()
    {
        KeyValueStore.SetString("settings.mouse_sensitivity", "fast");
        KeyValueStore.SetString("settings.field_of_view", "85");
        // A switch is stored as 0 or 1, so 2 is corrupt and falls back to off.
        KeyValueStore.SetString("settings.invert_y", "2");
        // The number 1 would be a valid volume if stored as text; the warning expected below shows
        // that an entry of the wrong stored type counts as corrupt too.
        KeyValueStore.SetInt("settings.master_volume", 1);
        KeyValueStore.SetString("settings.effects_volume", "0.5");
        KeyValueStore.SetString("settings.language", "../../etc");
        KeyValueStore.SetString("settings.from_a_later_version", "kept");

        GameSettings.Load();

        Assert.Equal(0.2f, GameSettings.MouseSensitivity.Value);
        Assert.Equal(85f, GameSettings.FieldOfView.Value);
        Assert.False(GameSettings.InvertY.Value);
        Assert.Equal(1f, GameSettings.MasterVolume.Value);
        Assert.Equal(0.5f, GameSettings.EffectsVolume.Value);
        Assert.Equal("en", GameSettings.Language.Value);
        foreach (string key in new[] { "mouse_sensitivity", "invert_y", "master_volume", "language" })
        {
            // A warning is recognised by the full store key in brackets, so each corrupt entry has
            // to be named on its own.
            Assert.True(_host.Capture.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains($"(settings.{key})", StringComparison.Ordinal)), $"No warning names settings.{key}.");
        }

        Assert.DoesNotContain(_host.Capture.Entries, e => e.Message.Contains("field_of_view", StringComparison.Ordinal));

        // Saving one setting must leave keys the game does not know in place, and one step on a
        // switch that is off turns it on, stored as 1.
        GameSettings.InvertY.Step(1);
        GameSettings.Changed(GameSettings.InvertY);
        Assert.Equal("kept", KeyValueStore.GetString("settings.from_a_later_version"));
        Assert.Equal("1", KeyValueStore.GetString("settings.invert_y"));
    }

    [Fact]
    public void The_pads_look_settings_reach_the_pad_and_corrupt_ones_fall_back_to_its_defaults()
    {
        KeyValueStore.SetString("settings.pad_look_sensitivity", "2.5");
        KeyValueStore.SetString("settings.pad_invert_look", "1");
        GameSettings.Load();
        // No frame is stepped here: Load itself hands the values to PadSettings.
        Assert.Equal(2.5f, PadSettings.LookSensitivity);
        Assert.True(PadSettings.InvertLook);

        // 40 is a proper number outside the range and yes is not a stored switch value; both give
        // the default and a warning.
        KeyValueStore.SetString("settings.pad_look_sensitivity", "40");
        KeyValueStore.SetString("settings.pad_invert_look", "yes");
        GameSettings.Load();
        Assert.Equal(PadSettings.DefaultLookSensitivity, PadSettings.LookSensitivity);
        Assert.Equal(PadSettings.DefaultInvertLook, PadSettings.InvertLook);
        Assert.True(_host.Capture.ContainsText("(settings.pad_look_sensitivity)"));
        Assert.True(_host.Capture.ContainsText("(settings.pad_invert_look)"));

        GameSettings.PadLookSensitivity.Step(-1);
        GameSettings.Changed(GameSettings.PadLookSensitivity);
        // One step is 0.25, so the default of 1 goes down to 0.75, and Changed passes it on at
        // once.
        Assert.Equal(0.75f, PadSettings.LookSensitivity);
        GameSettings.ResetAll();
        Assert.Equal(PadSettings.DefaultLookSensitivity, PadSettings.LookSensitivity);
        Assert.False(KeyValueStore.HasKey("settings.pad_look_sensitivity"));
    }

    /// <summary>
    /// Covers a value too high, one that is not a number, one too low and an empty text. NaN needs
    /// its own case because comparing it with either bound is false, so a test for below the
    /// minimum or above the maximum lets it through.
    /// </summary>
    [Theory]
    [InlineData("1e9")]
    [InlineData("NaN")]
    [InlineData("-0.5")]
    [InlineData("")]
    public void A_number_out_of_its_range_is_corrupt(string stored)
    {
        KeyValueStore.SetString("settings.mouse_sensitivity", stored);
        GameSettings.Load();
        Assert.Equal(0.2f, GameSettings.MouseSensitivity.Value);
        Assert.True(_host.Capture.ContainsText("(settings.mouse_sensitivity)"));
    }

    [Fact]
    public void Stepping_stays_on_the_grid_and_comes_back_to_the_default_exactly()
    {
        GameSettings.Load();
        var setting = GameSettings.MouseSensitivity;
        for (int i = 0; i < 7; i++)
        {
            setting.Step(1);
        }

        // Seven steps of 0.02 up from 0.2 give 0.34.
        Assert.Equal(0.34f, setting.Value, 5);
        for (int i = 0; i < 7; i++)
        {
            setting.Step(-1);
        }

        // The way back must be recognised as the default, which plain repeated float addition
        // could miss by a rounding error.
        Assert.True(setting.IsDefault);
        // A hundred steps would add 2, well past the top, so the value has to stop at Max.
        for (int i = 0; i < 100; i++)
        {
            setting.Step(1);
        }

        Assert.Equal(setting.Max, setting.Value);
    }

    [Fact]
    public void A_change_reaches_the_engine_in_the_next_frame_and_only_non_defaults_are_stored()
    {
        _host.Load(GameScenes.StartScene);
        GameSettings.MasterVolume.Value = 0.3f;
        GameSettings.Changed(GameSettings.MasterVolume);
        GameSettings.FrameCap.Value = "0";
        GameSettings.Changed(GameSettings.FrameCap);
        GameSettings.ShowFps.Value = true;
        GameSettings.Changed(GameSettings.ShowFps);
        // The changes above are applied by this frame; the engine services are read after it.
        _host.Step();

        Assert.Equal(0.3f, _host.Engine.GetService<AudioMixer>().MasterVolume);
        Assert.Equal(0, _host.Engine.GetService<WindowSettings>().FrameCap);
        Assert.Single(SceneObject.FindComponents<FPSCounter>());
        Assert.Equal("0.3", KeyValueStore.GetString("settings.master_volume"));

        // Back at their defaults the settings lose their store keys, and the next frame removes
        // the counter again.
        GameSettings.ResetAll();
        _host.Step();
        Assert.False(KeyValueStore.HasKey("settings.master_volume"));
        Assert.False(KeyValueStore.HasKey("settings.frame_cap"));
        Assert.Empty(SceneObject.FindComponents<FPSCounter>());
    }

    [Fact]
    public void Logout_clears_the_settings_and_keys_with_the_rest_of_the_store()
    {
        GameSettings.FieldOfView.Value = 90f;
        GameSettings.Changed(GameSettings.FieldOfView);
        Assert.True(KeyBindings.TryBind(BindingIds.Jump, InputChord.Of(Kiln.Input.Key.J), out _));

        new SceneObject("HuaweiManager").AddComponent<HuaweiManager>().Logout();

        // Load is not called after Logout, so Logout itself must bring the values in memory back
        // to their defaults as well as empty the store.
        Assert.Equal(70f, GameSettings.FieldOfView.Value);
        Assert.Equal([InputChord.Of(Kiln.Input.Key.Space)], KeyBindings.Chords(BindingIds.Jump));
        Assert.False(KeyValueStore.HasKey("settings.field_of_view"));
    }

    [Fact]
    public void The_chosen_language_is_the_one_the_table_is_read_in()
    {
        // Set directly on StringsManager, so this covers the table lookup and not the language
        // setting.
        StringsManager.Language = "ru";
        Assert.Equal("Настройки", StringsManager.Instance().GetString("settings"));
    }

    /// <summary>
    /// Russian uses one word form after 2 to 4 and another after 5 and up; 12 ends in 2 but takes
    /// the second form, so looking at the last digit alone would get it wrong.
    /// </summary>
    [Theory]
    [InlineData("ru", 2, "2 блока")]
    [InlineData("ru", 4, "4 блока")]
    [InlineData("ru", 5, "5 блоков")]
    [InlineData("ru", 12, "12 блоков")]
    [InlineData("en", 4, "4 blocks")]
    [InlineData("en", 12, "12 blocks")]
    public void The_mid_air_reach_reads_with_the_count_word_the_language_asks_for(string language, int reach, string shown)
    {
        StringsManager.Language = language;
        // Changed is not called, so DisplayOf has to build its text from the current value and
        // language.
        GameSettings.MidAirReach.Value = reach;
        Assert.Equal(shown, SettingsScreen.DisplayOf(GameSettings.MidAirReach));
    }
}
