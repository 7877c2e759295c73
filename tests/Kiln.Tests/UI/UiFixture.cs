/*
 * Holds the headless host a UI test runs on and turns pointer actions into input followed by a
 * frame. At the default size a canvas has scale 1, so canvas units equal pixels. Tests dispose it
 * to shut down the host.
 */
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>A headless engine with a 1280×720 screen and helpers that drive the pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Screen.Width = width;
        Screen.Height = height;
    }

    public HeadlessHost Host { get; }

    public UiSystem Ui => UiSystem.For(Host.Engine);

    public EventSystem Events => Ui.EventSystem;

    public void Frame(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Leaves the buttons alone, so a call between Down and Up acts as a drag.
    /// </summary>
    public void MoveTo(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Frame();
    }

    public void Down(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Input.PressButton(MouseButton.Left);
        Frame();
    }

    public void Up(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Input.ReleaseButton(MouseButton.Left);
        Frame();
    }

    /// <summary>
    /// Takes two frames, so that press and release are seen in separate steps.
    /// </summary>
    public void Click(Vector2 position)
    {
        Down(position);
        Up(position);
    }

    public void Dispose() => Host.Dispose();
}
