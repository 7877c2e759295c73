/*
 * Tests the level list with open and locked levels, the panel that offers a video for a locked
 * one, and the host messages that can unlock it. OpenList clears storage and shows three test
 * levels with the first open; taps go through SceneScript, and HostAnswers plays the host's part.
 * The answer sent to ManagerObjectName decides: "1" unlocks the offered level, "0" leaves it
 * locked. A message to VideoRewardObjectName means a video was watched, and it unlocks the last
 * tapped locked level, if there is one.
 */
using Cragstep.Edition.Host;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Cragstep.Scenes;
using Kiln.Host;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Scenes;

[Collection(EngineCollection.Name)]
public sealed class LevelListTests : IDisposable
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly SceneScript _s = new();
    /// <summary>
    /// These same objects go into the list's bundle, so a test can ask them directly whether a tap
    /// or reward unlocked anything, even after the list is gone.
    /// </summary>
    private readonly LevelInfo[] _levels = TestLevels.Chain(3);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Searched for on each use, so it must only be read while the list scene is loaded; Panel
    /// depends on it too.
    /// </summary>
    private LevelsSceneController List => _s.Find<LevelsSceneController>();

    private WatchVideoPanelController Panel => List.WatchVideoPanelController!;

    /// <summary>
    /// Expected texts come from the same string table as the screen, so the tests don't depend on
    /// the language or wording.
    /// </summary>
    private static string Text(string key) => StringsManager.Instance().GetString(key);

    /// <summary>The start scene, then the list showing three test levels of which only the first is open.</summary>
    private void OpenList(LevelsBundle? bundle = null)
    {
        _s.Step("start the game", () => _s.Load(StartScene.SceneName));
        _s.Step("open the list of three levels, the first one open", () =>
        {
            // Storage is cleared before InitIfNeed, which then opens the first level; the other
            // way round, that unlock would be wiped.
            KeyValueStore.DeleteAll();
            LevelsManagerUtils.InitIfNeed(_levels[0]);
            // No frames run yet, so the test levels can replace the controller's own before it
            // builds its entries in the frames below.
            _s.Load(Levels2018Scene.SceneName, frames: 0);
            List.Levels = bundle ?? new LevelsBundle { Levels = _levels[..3] };
            _s.Frames(40);
        });
    }

    /// <summary>
    /// Delivers the answer by object name, as the platform would, then runs frames so its effect
    /// shows before the next check.
    /// </summary>
    private void HostAnswers(string objectName, string answer)
    {
        HostPlatform.SendMessage(objectName, "OnReward", answer);
        _s.Frames();
    }

    /// <summary>
    /// Flattens each entry to the three things a player sees, so a whole list can be compared in
    /// one assertion.
    /// </summary>
    private (string Title, string Status, Color Colour)[] Entries() =>
        [.. List.Entries.Select(e => (e.TitleText!.Text, e.AvailableStatusText!.Text, e.AvailableStatusText.Color))];

    [Fact]
    public void The_list_shows_every_level_in_order_with_its_status_in_green_or_red_scrolled_to_the_top()
    {
        OpenList();
        // Titles are numbered from 1 by place in the bundle.
        _s.Check("three entries in bundle order", () => Assert.Equal(
            [($"{Text("level")} 1", Text("available"), Green), ($"{Text("level")} 2", Text("not_available"), Red), ($"{Text("level")} 3", Text("not_available"), Red)],
            Entries()));
        _s.Check("the entries sit in the scroll view's content, the panel is hidden, the list at its top", () =>
        {
            // An entry parented anywhere else would not scroll with the list.
            Assert.All(List.Entries, e => Assert.Same(List.ScrollRect!.Content, e.Transform.Parent));
            Assert.False(Panel.SceneObject.ActiveSelf);
            Assert.Equal(1f, List.ScrollRect!.VerticalNormalizedPosition, 3);
        });
    }

    [Fact]
    public void The_built_in_list_has_an_entry_with_a_logo_for_every_level()
    {
        // No test bundle here: the list is left to fill itself from the built-in catalogue.
        _s.Load(StartScene.SceneName);
        _s.Load(Levels2018Scene.SceneName);
        var bundle = LevelCatalogue.BuiltIn.Bundle.Levels;
        _s.Check("one entry per level, with the level's own logo", () =>
        {
            // Compares in order as well as content, so a missing, extra or swapped entry fails.
            Assert.Equal(bundle, List.Entries.Select(e => e.LevelInfo));
            Assert.All(List.Entries, e => Assert.Same(e.LevelInfo!.LogoSprite, e.LogoImage!.Sprite));
        });
        // The script starts with nothing stored, so this is the first-run state: entries 0 and 1
        // open, the rest locked.
        _s.Check("on first run only the first two are green", () =>
            Assert.Equal(bundle.Select((_, i) => i < 2 ? Green : Red), List.Entries.Select(e => e.AvailableStatusText!.Color)));
    }

    [Fact]
    public void Tapping_an_open_level_asks_for_an_ad_fades_and_plays_it()
    {
        OpenList();
        // Counted before the tap, so that ads asked for while the game started don't matter.
        int ads = _s.Interstitials;
        _s.Step("tap level 1", () => _s.Tap(List.Entries[0].Button!));
        _s.Check("an ad was asked for", () => Assert.Equal(ads + 1, _s.Interstitials));
        // The scene changes only after the fade, so the test waits for it.
        _s.UntilScene(LevelScene.SceneName, 40);
        // The very same object must arrive in the play scene, not merely a level with an equal id.
        _s.Check("the play scene plays level 1", () => Assert.Same(_levels[0], LevelController.CurrentLevelInfo));
    }

    [Fact]
    public void Tapping_a_locked_level_asks_the_question_and_no_changes_nothing()
    {
        OpenList();
        int ads = _s.Interstitials;
        _s.Step("tap locked level 2", () => _s.Tap(List.Entries[1].Button!));
        _s.Check("an ad was asked for and the panel asks whether to watch", () =>
        {
            // The ad is asked for on a locked level as well, before any question is answered.
            Assert.Equal(ads + 1, _s.Interstitials);
            Assert.True(SceneScript.Shown(Panel.WatchVideoQuestionText));
            Assert.True(SceneScript.Shown(Panel.YesButton) && SceneScript.Shown(Panel.NoButton));
            // The panel has two faces: the question with Yes and No, and the thanks with OK. Only
            // one may show at a time.
            Assert.False(SceneScript.Shown(Panel.OkButton) || SceneScript.Shown(Panel.VideoHasBeenWatched));
            Assert.Equal(Text("watch_video_question"), Panel.WatchVideoQuestionText!.Text);
            // The panel remembers the level it was opened for; this is the one a reward would
            // unlock.
            Assert.Same(_levels[1], Panel.currentLevelInfo);
        });
        _s.Step("press No", () => _s.Tap(Panel.NoButton!));
        _s.Check("the panel is closed and nothing was unlocked", () =>
        {
            Assert.False(Panel.SceneObject.ActiveSelf);
            Assert.False(_levels[1].HasAvailable());
            // Written in full because plain Scenes would mean this file's own namespace.
            Assert.Equal(Levels2018Scene.SceneName, Kiln.Scenes.ActiveName);
        });
    }

    [Fact]
    public void A_granted_reward_unlocks_the_offered_level_closes_the_panel_and_turns_only_its_entry_green()
    {
        OpenList();
        _s.Step("tap locked level 3, then Yes", () =>
        {
            _s.Tap(List.Entries[2].Button!);
            _s.Tap(Panel.YesButton!);
        });
        _s.Check("the host was asked for a rewarded video; nothing is unlocked yet", () =>
        {
            // Yes only sends the request. The unlock waits for the host's answer, so the level
            // must still be locked here.
            Assert.Equal(1, _s.Activity.CountOf("ShowRewardVideoAd"));
            Assert.False(_levels[2].HasAvailable());
        });
        _s.Step("the host grants the reward", () => HostAnswers(HostBridgeObjects.ManagerObjectName, "1"));
        _s.Check("level 3 is open and stored, the panel closed, only its entry green", () =>
        {
            Assert.True(_levels[2].HasAvailable());
            // Reads the file on disk, since HasAvailable alone would not show that the unlock was
            // saved. Index 2 is the level whose id ends in t3.
            Assert.Contains("level_t3", File.ReadAllText(Path.Combine(_s.Host.DataDirectory, KeyValueStore.FileName)), StringComparison.Ordinal);
            Assert.False(Panel.SceneObject.ActiveSelf);
            // Level 2 must stay red: a reward opens the offered level, not those before it.
            Assert.Equal([Green, Red, Green], Entries().Select(e => e.Colour));
            Assert.Equal(Text("available"), Entries()[2].Status);
        });
    }

    [Fact]
    public void A_refused_reward_leaves_the_question_open_and_everything_locked()
    {
        OpenList();
        _s.Step("tap locked level 2, Yes, and the host refuses", () =>
        {
            _s.Tap(List.Entries[1].Button!);
            _s.Tap(Panel.YesButton!);
            // Same receiver as a granted reward; only the "0" makes it a refusal.
            HostAnswers(HostBridgeObjects.ManagerObjectName, "0");
        });
        _s.Check("the question is still up and level 2 locked", () =>
        {
            Assert.True(SceneScript.Shown(Panel.WatchVideoQuestionText));
            Assert.False(_levels[1].HasAvailable());
        });
    }

    [Fact]
    public void After_saying_no_to_one_level_a_reward_for_another_unlocks_only_that_one()
    {
        OpenList();
        _s.Step("tap level 2 and say No", () =>
        {
            // Level 2 is offered and declined first, to show that it doesn't linger as the level
            // to unlock when the later reward arrives.
            _s.Tap(List.Entries[1].Button!);
            _s.Tap(Panel.NoButton!);
        });
        _s.Step("tap level 3, Yes, granted", () =>
        {
            _s.Tap(List.Entries[2].Button!);
            _s.Tap(Panel.YesButton!);
            HostAnswers(HostBridgeObjects.ManagerObjectName, "1");
        });
        _s.Check("only level 3 opened", () => Assert.Equal([true, false, true], _levels[..3].Select(l => l.HasAvailable())));
    }

    [Fact]
    public void A_watched_video_reported_to_the_video_receiver_confirms_and_unlocks_the_last_tapped_level()
    {
        OpenList();
        _s.Step("tap locked level 2", () => _s.Tap(List.Entries[1].Button!));
        // Yes was never pressed: the tap on the locked level is enough to mark it. The "0" still
        // counts as watched here, unlike at the manager object, where it is a refusal.
        _s.Step("the host reports a watched video to the receiver", () => HostAnswers(HostBridgeObjects.VideoRewardObjectName, "0"));
        _s.Check("the panel thanks the player with an OK button; level 2 is open and green", () =>
        {
            Assert.True(SceneScript.Shown(Panel.VideoHasBeenWatched));
            Assert.Equal(Text("video_has_been_watched"), Panel.VideoHasBeenWatched!.Text);
            Assert.True(SceneScript.Shown(Panel.OkButton));
            // The panel has to switch from its question to its thanks, so Yes must be gone.
            Assert.False(SceneScript.Shown(Panel.YesButton));
            Assert.True(_levels[1].HasAvailable());
            Assert.Equal(Green, Entries()[1].Colour);
        });
        _s.Step("press OK", () => _s.Tap(Panel.OkButton!));
        _s.Check("the panel is closed", () => Assert.False(Panel.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_watched_video_before_any_locked_tap_unlocks_nothing()
    {
        OpenList();
        // No locked level was tapped, so there is nothing to unlock, even with "1" as the answer.
        // Level 1 is open only because OpenList opened it.
        _s.Step("the host reports a watched video", () => HostAnswers(HostBridgeObjects.VideoRewardObjectName, "1"));
        _s.Check("nothing is unlocked", () => Assert.Equal([true, false, false], _levels[..3].Select(l => l.HasAvailable())));
    }

    [Fact]
    public void A_reward_granted_after_leaving_the_list_reaches_no_screen()
    {
        OpenList();
        _s.Step("tap locked level 2, Yes, close the panel and leave by Back", () =>
        {
            _s.Tap(List.Entries[1].Button!);
            _s.Tap(Panel.YesButton!);
            // Yes has already sent the request; No closes the panel while the answer is still due.
            _s.Tap(Panel.NoButton!);
            _s.Tap(List.BackButton!);
        });
        // The list scene must be gone before the answer is sent, or its panel could still receive
        // it.
        _s.UntilScene(SceneUtils.MainScene, 40);
        _s.Step("the host grants the reward late", () => HostAnswers(HostBridgeObjects.ManagerObjectName, "1"));
        _s.Check("level 2 stays locked and nothing failed", () =>
        {
            Assert.False(_levels[1].HasAvailable());
            // A message that finds no screen waiting for it must be dropped quietly, without an
            // error in the log.
            Assert.DoesNotContain(_s.Host.Capture.Entries, e => e.Level == Kiln.LogLevel.Error);
        });
    }
}
