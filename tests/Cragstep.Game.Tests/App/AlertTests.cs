/*
 * Checks the message alert and the yes/no alert in a headless host: each must draw over the
 * canvas, answer its buttons and keep touches from whatever lies behind it. A test starts a host,
 * registers the scenes, builds a canvas and a template, gets a live copy from Show and clicks it
 * with Tap. The alerts get their behaviour from listeners the test adds to the copy, so the
 * template stays unchanged and alive.
 */
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Cragstep.Edition.Look;

namespace Cragstep.Game.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class AlertTests
{
    /// <summary>The alert convention the screens follow: copy, parent under the canvas, set the message.</summary>
    private static T Show<T>(T template, Canvas canvas, Func<T, TextLabel> message, string text) where T : Component
    {
        var alert = Instantiation.Instantiate(template);
        alert.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        message(alert).Text = text;
        return alert;
    }

    /// <summary>
    /// Goes through the pointer instead of raising the button's event, so whatever is topmost at
    /// that point gets the click. Press and release take a frame each, so one call advances the
    /// host by two frames.
    /// </summary>
    private static void Tap(HeadlessHost host, Button button)
    {
        host.Input.PointerPosition = ((RectTransform)button.Transform).ScreenCenter;
        host.Input.PressButton(MouseButton.Left);
        host.Step();
        host.Input.ReleaseButton(MouseButton.Left);
        host.Step();
    }

    [Fact]
    public void A_message_alert_covers_the_canvas_shows_its_text_and_ok_closes_it()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var canvas = UiBuilder.Canvas("Canvas");
        var template = AlertTemplates.CreateMessageAlert();
        host.Step();
        // The template has lived through a frame by now, so this shows that it is not drawn
        // itself; only a copy under the canvas is.
        Assert.DoesNotContain(UiSystem.For(host.Engine).BuildDrawList().Commands, c => c.Source.Name == "MessageText");

        var alert = Show(template, canvas, a => a.MessageText!, "Max 10");
        alert.OkButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
        host.Step();

        var drawn = UiSystem.For(host.Engine).BuildDrawList();
        Assert.Equal("Max 10", drawn.TextOf("MessageText")!.Text);
        Assert.Equal("OK", drawn.TextOf("Text")!.Text);
        Assert.Equal(new Kiln.UI.Rect(0, 0, 1280, 720), ((RectTransform)alert.Transform).ScreenRect);

        Tap(host, alert.OkButton);
        Assert.False(alert.IsAlive);
        Assert.True(template.SceneObject.IsAlive);
    }

    [Fact]
    public void A_question_alert_wires_yes_and_no_and_swallows_touches_behind_it()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var canvas = UiBuilder.Canvas("Canvas");
        // As large as the 1280 by 720 screen, so a touch that slips past the alert anywhere would
        // raise the counter.
        var behind = UiBuilder.Button("Behind", canvas.Transform, "Behind", new System.Numerics.Vector2(1280, 720));
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var template = AlertTemplates.CreateYesNoAlert();
        var answers = new List<string>();
        var alert = Show(template, canvas, a => a.MessageText!, "Leave?");
        alert.YesButton!.OnClick.AddListener(() => answers.Add("yes"));
        alert.NoButton!.OnClick.AddListener(() => answers.Add("no"));
        host.Step();

        Tap(host, alert.NoButton);
        Tap(host, alert.YesButton);
        // A corner point that hits neither answer, as the list of exactly two answers confirms.
        // Only the alert's own cover can stop this touch from reaching the button behind.
        host.Input.PointerPosition = new System.Numerics.Vector2(20, 20);
        host.Input.PressButton(MouseButton.Left);
        host.Step();
        host.Input.ReleaseButton(MouseButton.Left);
        host.Step();

        Assert.Equal(["no", "yes"], answers);
        Assert.Equal(0, behindClicks);
    }
}
