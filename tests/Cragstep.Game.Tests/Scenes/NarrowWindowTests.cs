/*
 * Opens each menu screen at several window sizes and reports widgets that are cut off or covered.
 * The test sets the window size, loads the screen, forces a layout and passes the window to
 * WidgetLayout.Problems. That gathers the visible buttons and free-standing texts with the area
 * each may show in, checks each against that area, then checks pairs for overlap. The problems
 * come back as text and are all shown in one failure message.
 */
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

/// <summary>
/// The menu screens in windows narrower than 16:9 and in the smallest one: every button and every text on its own
/// is inside the window sideways (and inside its list, for rows), and no button lies over another widget.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NarrowWindowTests : IDisposable
{
    private readonly SceneScript _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Three sizes times six screens gives 18 cases: one nearly square, one very small and one at
    /// 16:9.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (width, height) in new[] { (700, 750), (320, 200), (1280, 720) })
        {
            foreach (string screen in new[] { "main menu", "level list", "my levels", "settings", "settings play keys", "settings building keys" })
            {
                data.Add(width, height, screen);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_is_cut_off_sideways_or_hidden_under_a_button(int width, int height, string screen)
    {
        // Set before the first scene loads, so that the screens are built for this size from the
        // start.
        Screen.Width = width;
        Screen.Height = height;
        _s.Load(StartScene.SceneName);
        switch (screen)
        {
            case "level list":
                _s.Load(Levels2018Scene.SceneName, frames: 120);
                break;
            case "my levels":
                _s.Load(SceneUtils.BuildingGameMyLevelsScene, frames: 120);
                break;
            case "main menu":
                _s.Load(SceneUtils.MainScene, frames: 120);
                break;
            default:
                _s.Load(SceneUtils.MainScene, frames: 120);
                var settings = SettingsScreen.Open();
                // The settings open over the main menu; plain "settings" falls through to page 0.
                settings.ShowPage(screen switch { "settings play keys" => 1, "settings building keys" => 2, _ => 0 });
                _s.Frames(2);
                break;
        }

        // Lays the widgets out now, so the rectangles read next are up to date.
        UiSystem.For(_s.Host.Engine).Layout();
        var problems = WidgetLayout.Problems(new Rect(0, 0, width, height));
        Assert.True(problems.Count == 0, $"At {width} × {height} on the {screen}:\n" + string.Join("\n", problems));
    }
}

/// <summary>Finds widgets that run off the window or their list sideways, and buttons lying over other widgets.</summary>
internal static class WidgetLayout
{
    /// <summary>
    /// Tolerance for rounding: edges that touch or cross by up to one unit are not a problem.
    /// </summary>
    private const float Slack = 1f;

    /// <summary>
    /// Rect is the full widget, and Clip the part of the window left after every mask above it.
    /// Canvas is an index used only to tell whether two widgets share a canvas.
    /// </summary>
    private sealed record Widget(Component Part, Rect Rect, Rect Clip, bool IsButton, int Canvas)
    {
        public override string ToString() => $"{Path(Part.Transform)} {Rect}";
    }

    public static List<string> Problems(Rect window)
    {
        var widgets = Visible(window);
        var problems = new List<string>();
        foreach (var w in widgets)
        {
            // Sideways limits hold for every widget. The vertical check below is only for widgets
            // with no narrowing mask, since rows in a list may run past its top or bottom and be
            // scrolled into view.
            if (w.Rect.XMin < w.Clip.XMin - Slack || w.Rect.XMax > w.Clip.XMax + Slack)
            {
                problems.Add($"cut off sideways: {w} (inside {w.Clip})");
            }
            else if (w.Clip == window && (w.Rect.YMin < window.YMin - Slack || w.Rect.YMax > window.YMax + Slack))
            {
                problems.Add($"cut off at the top or bottom: {w}");
            }
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            // Starting after i visits each pair once and never compares a widget with itself.
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                // Two texts may overlap, a canvas may lie over another, and a widget may sit
                // inside its own ancestor; none of these count.
                if ((!a.IsButton && !b.IsButton) || a.Canvas != b.Canvas || Related(a.Part.Transform, b.Part.Transform))
                {
                    continue;
                }

                // Both are cut to what is really visible first, so a row scrolled out under a
                // list's edge doesn't clash with a button below the list.
                var overlap = a.Rect.Intersect(a.Clip).Intersect(b.Rect.Intersect(b.Clip));
                if (overlap.Width > Slack && overlap.Height > Slack)
                {
                    problems.Add($"overlap: {a} and {b}");
                }
            }
        }

        return problems;
    }

    // Buttons, and texts that are not a button's label; what a list's mask hides entirely is not on screen.
    private static List<Widget> Visible(Rect window)
    {
        var canvases = SceneObject.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled).ToList();
        var widgets = new List<Widget>();
        foreach (var canvas in canvases)
        {
            int index = canvases.IndexOf(canvas);
            foreach (var button in canvas.SceneObject.GetComponentsInChildren<Button>())
            {
                Add(button, isButton: true);
            }

            foreach (var text in canvas.SceneObject.GetComponentsInChildren<TextLabel>())
            {
                // Empty and nearly transparent texts can't be seen, and a label inside a button is
                // covered by the button's own entry.
                if (text.Text.Length > 0 && text.Color.A > 0.05f && text.SceneObject.GetComponentInParent<Button>() is null)
                {
                    Add(text, isButton: false);
                }
            }

            // Shared by both loops above; it uses the current canvas's index and appends to the
            // list.
            void Add(Component part, bool isButton)
            {
                if (part.Transform is not RectTransform rect || IsCover(rect, window))
                {
                    return;
                }

                var clip = window;
                // Starts at the parent, so a widget's own mask doesn't limit it. Nested masks each
                // shrink the area further.
                for (var t = part.Transform.Parent; t is not null; t = t.Parent)
                {
                    if (t.SceneObject.GetComponent<RectMask>() is not null && t is RectTransform mask)
                    {
                        clip = clip.Intersect(mask.ScreenRect);
                    }
                }

                var r = rect.ScreenRect;
                // Kept if any part shows. The uncut rectangle is stored, so that Problems can see
                // how far it runs past its clip.
                if (!r.Intersect(clip).IsEmpty)
                {
                    widgets.Add(new Widget(part, r, clip, isButton, index));
                }
            }
        }

        return widgets;
    }

    // A full-window backdrop or dimmer is under everything by design.
    private static bool IsCover(RectTransform rect, Rect window)
    {
        // Judged by size alone, within the slack; where the widget sits is not considered.
        var r = rect.ScreenRect;
        return r.Width >= window.Width - Slack && r.Height >= window.Height - Slack;
    }

    /// <summary>
    /// True when one is an ancestor of the other, at any depth. Siblings are not related, so their
    /// overlaps are reported.
    /// </summary>
    private static bool Related(Transform a, Transform b)
    {
        for (var t = a.Parent; t is not null; t = t.Parent)
        {
            if (t == b)
            {
                return true;
            }
        }

        for (var t = b.Parent; t is not null; t = t.Parent)
        {
            if (t == a)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Builds the name from the root down, as in Canvas/List/Row, so a failure message says where
    /// the widget is.
    /// </summary>
    private static string Path(Transform t) => t.Parent is null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;
}
