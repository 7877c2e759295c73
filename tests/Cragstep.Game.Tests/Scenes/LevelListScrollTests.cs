/*
 * Drives the built-in level list with keys, wheel, pointer and stored values, and measures where
 * it stands. SceneScript owns the host and steps the frames; OpenList passes through the start
 * scene, may store a last-played id, then loads the list. Two measures are used:
 * VerticalNormalizedPosition is 1 at the top and 0 at the end, while RowsDown counts rows from the
 * first. The last theory hands map text straight to LevelInfo and opens no scene.
 */
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln.Input;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

/// <summary>The built-in level list moved by the keys, the wheel and its scroll bar, and opened where the player left off.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelListScrollTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own script
    /// and Dispose ends it.
    /// </summary>
    private readonly SceneScript _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up on each use, so it finds the controller of the scene loaded now and works only
    /// while the list is open.
    /// </summary>
    private LevelsSceneController List => _s.Find<LevelsSceneController>();

    private ScrollView Scroll => List.ScrollRect!;

    private void OpenList(string? lastPlayed = null)
    {
        _s.Load(StartScene.SceneName);
        if (lastPlayed is not null)
        {
            // The id must be stored before the list loads, since the list picks its starting row
            // as it opens.
            KeyValueStore.SetString(SceneUtils.LastPlayedLevelKey, lastPlayed);
        }

        _s.Load(Levels2018Scene.SceneName, frames: 40);
    }

    /// <summary>
    /// The key is released with frames of its own, so that pressing the same key twice in a row
    /// counts as two presses.
    /// </summary>
    private void Press(Key key)
    {
        _s.Host.Input.Press(key);
        _s.Frames();
        _s.Host.Input.Release(key);
        _s.Frames();
    }

    // Which entry's top is at the view's top, counted in rows from the first.
    private float RowsDown() => Scroll.Offset().Y / List.RowPitch;

    [Fact]
    public void Page_keys_move_by_whole_rows_and_Home_and_End_reach_the_ends()
    {
        OpenList();
        // A page is the number of rows that fit whole: a view 5.4 rows high pages by 5.
        float rowsPerPage = MathF.Floor(Scroll.Viewport!.Rect.Height / List.RowPitch);
        _s.Check("the list opens at the top and a page is at least one row", () =>
        {
            Assert.Equal(1f, Scroll.VerticalNormalizedPosition, 3);
            Assert.True(rowsPerPage >= 1, $"The view shows {rowsPerPage} rows.");
        });
        Press(Key.PageDown);
        _s.Check("Page Down moves a page of whole rows", () => Assert.Equal(rowsPerPage, RowsDown(), 2));
        // Two pages down and one up must land one page down. That needs a list long enough for two
        // full pages of travel, or the end would cut the second one short.
        Press(Key.PageDown);
        Press(Key.PageUp);
        _s.Check("Page Up comes back a page", () => Assert.Equal(rowsPerPage, RowsDown(), 2));
        Press(Key.End);
        _s.Check("End shows the last row", () => Assert.Equal(0f, Scroll.VerticalNormalizedPosition, 3));
        Press(Key.PageDown);
        _s.Check("Page Down at the end stays there", () => Assert.Equal(0f, Scroll.VerticalNormalizedPosition, 3));
        Press(Key.Home);
        _s.Check("Home is back at the top", () => Assert.Equal(1f, Scroll.VerticalNormalizedPosition, 3));
    }

    [Fact]
    public void A_wheel_notch_moves_the_list_one_row_and_the_scroll_bar_follows()
    {
        OpenList();
        var bar = Scroll.SceneObject.GetComponentInChildren<ScrollBar>()!;
        // Kept before scrolling, for comparison afterwards. Screen y grows upwards, so a thumb
        // that moves down has a smaller YMax.
        float thumbAtTop = bar.Thumb!.ScreenRect.YMax;
        _s.Check("the thumb is as tall as the share of the list in view, at the top of its track", () =>
        {
            Assert.Equal(Scroll.VisibleFraction, bar.Thumb.Rect.Height / bar.Track!.Rect.Height, 2);
            Assert.Equal(bar.Track.ScreenRect.YMax, thumbAtTop, 1);
        });
        _s.Step("one notch towards the player over the list", () =>
        {
            // The pointer has to be over the list for the wheel to act on it.
            _s.Host.Input.PointerPosition = ((RectTransform)Scroll.Transform).ScreenCenter;
            _s.Host.Input.Wheel = -1;
            _s.Frames(2);
        });
        _s.Check("the list moved one row down and the thumb moved down", () =>
        {
            Assert.Equal(1f, RowsDown(), 2);
            Assert.True(bar.Thumb.ScreenRect.YMax < thumbAtTop, "The thumb should have moved down the track.");
        });
        _s.Step("press the track at its bottom", () =>
        {
            // One unit above the bottom edge, so the press falls inside the track and not on its
            // border.
            _s.Host.Input.PointerPosition = new System.Numerics.Vector2(bar.Track!.ScreenCenter.X, bar.Track.ScreenRect.YMin + 1);
            _s.Host.Input.PressButton(MouseButton.Left);
            _s.Frames();
            _s.Host.Input.ReleaseButton(MouseButton.Left);
            _s.Frames();
        });
        _s.Check("the list is at its end", () => Assert.Equal(0f, Scroll.VerticalNormalizedPosition, 2));
    }

    [Theory]
    // the row of the level played last (-1: none stored, -2: an id no level has), the row expected at the top
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(1000, 1000)]
    [InlineData(-2, 0)]
    public void The_list_opens_with_the_level_played_last_at_its_top(int lastPlayedRow, int firstRow)
    {
        var levels = LevelCatalogue.BuiltIn.Bundle.Levels;
        // Row 1000 becomes the last level's row. The −1 and −2 markers pass through unchanged, and
        // the switch below handles them before they could be used as an index.
        int row = Math.Min(lastPlayedRow, levels.Count() - 1);
        OpenList(lastPlayedRow switch { -1 => null, -2 => "no_such_level", _ => levels[row].Id });
        float expected = Math.Min(firstRow, levels.Count() - 1);
        _s.Check($"row {expected} is the first in view (or the list is at its end)", () =>
        {
            // Away from the end, the wanted row must sit exactly at the top.
            if (Scroll.VerticalNormalizedPosition > 0.001f)
            {
                Assert.Equal(expected, RowsDown(), 2);
            }
            else
            {
                // Rows near the end can't reach the top because the list stops first, so the
                // wanted row need only be in view. With 30 rows and 5 in view the list stops at
                // 25; for row 29 the check is 25 ≤ 29 and 25 > 24.
                Assert.True(RowsDown() <= expected + 0.01f && RowsDown() > expected - MathF.Floor(Scroll.Viewport!.Rect.Height / List.RowPitch), $"At the end the list is {RowsDown()} rows down.");
            }
        });
    }

    [Fact]
    public void Playing_a_level_remembers_it_for_the_list()
    {
        OpenList();
        // Taken before the tap, because the list can't be found once the play scene has replaced
        // it.
        var level = List.Entries[0].LevelInfo!;
        _s.Step("tap level 1", () => _s.Tap(List.Entries[0].Button!));
        _s.UntilScene(LevelScene.SceneName, 200);
        _s.Check("the level played is stored", () => Assert.Equal(level.Id, KeyValueStore.GetString(SceneUtils.LastPlayedLevelKey)));
    }

    [Fact]
    public void Levels_with_checkpoints_carry_the_mark_and_the_others_do_not()
    {
        OpenList();
        _s.Check("the mark shows exactly on the levels whose map has checkpoint blocks", () =>
        {
            var marked = List.Entries.Where(e => SceneScript.Shown(e.GetComponent<LevelEntryRecord>()!.CheckpointsText)).Select(e => e.LevelInfo!.Id).ToList();
            // The expected set comes from the raw map text and not from MapHasCheckpoints, so the
            // two can disagree. A level without a map file counts as having none.
            var withCheckpoints = LevelCatalogue.BuiltIn.Bundle.Levels.Where(l => l.File is { } map && map.Contains("\"CheckpointBlocks\"", StringComparison.Ordinal)).Select(l => l.Id).ToList();
            // Without this, two empty lists would compare equal and prove nothing.
            Assert.NotEmpty(withCheckpoints);
            Assert.Equal(withCheckpoints, marked);
        });
    }

    /// <summary>
    /// The key alone is not enough: an empty list counts as no checkpoints whether it holds
    /// nothing, a space or a line break, and text cut off right after the key gives false instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"CommonBlocks\": []}", false)]
    [InlineData("{\"CheckpointBlocks\": [ ]}", false)]
    [InlineData("{\"CheckpointBlocks\": [\n  ]}", false)]
    [InlineData("{\"CheckpointBlocks\": [\n    {\"id\": 24}]}", true)]
    [InlineData("{\"CheckpointBlocks\"", false)]
    public void A_map_has_checkpoints_only_when_its_checkpoint_list_has_a_block(string map, bool expected) =>
        Assert.Equal(expected, LevelInfo.MapHasCheckpoints(map));
}
