/*
 * Pins the timing of the small visual effects: the fades, the FPS counter, the loading spinner and
 * the menu camera. Time moves only when a test steps the headless host, so frame counts and alphas
 * can be checked exactly. The fade tests get an image from Cover and either pass a routine to
 * RunFade, which logs each alpha, or start it and count frames themselves. The last two tests
 * choose their own frame length to keep the expected numbers simple.
 */
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Game.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class EffectsTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the fade routines a component to run on, apart
    /// from the image being faded.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>Steps a fade frame by frame and records the alpha after each frame until the routine ends.</summary>
    private static (List<float> Alphas, int Completions) RunFade(HeadlessHost host, Image image, Func<AnimationsUtils.CompleteDelegate, IEnumerator> fade)
    {
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        int completions = 0;
        var alphas = new List<float>();
        var routine = runner.StartRoutine(fade(() => completions++));
        // Starting a routine already runs it to its first yield, so the first alpha is in place
        // before any frame is stepped.
        alphas.Add(image.Color.A);
        for (int i = 0; i < 200 && !routine.IsFinished; i++)
        {
            float before = image.Color.A;
            host.Step();
            // Waiting frames leave the alpha alone and are not logged, so the count is the same at
            // speed 1.5 as at 0. The limit of 200 frames stops a fade that never ends.
            if (image.Color.A != before || alphas.Count == 0)
            {
                alphas.Add(image.Color.A);
            }
        }

        Assert.True(routine.IsFinished, "the fade never ended");
        return (alphas, completions);
    }

    /// <summary>
    /// The alpha of 0.5 is neither end of a fade, so a first logged value of 0 or 1 proves that the
    /// fade sets its own starting point.
    /// </summary>
    private static Image Cover(bool active)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var image = UiBuilder.Cover("Fade", canvas.Transform, new Color(0.1f, 0.2f, 0.3f, 0.5f));
        image.SceneObject.SetActive(active);
        return image;
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    public void Fade_in_applies_eleven_alphas_and_ends_opaque_and_active(float speed)
    {
        using var host = new HeadlessHost();
        var image = Cover(active: false);
        var (alphas, completions) = RunFade(host, image, done => AnimationsUtils.AppearAnimation(image, speed, done));

        // Eleven values are 0 at the start and ten rises of 0.1 up to 1. The last is compared to
        // five decimals because the steps are floating point.
        Assert.Equal(11, alphas.Count);
        Assert.Equal(0f, alphas[0]);
        Assert.Equal(1f, alphas[^1], 5);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal((0.1f, 0.2f, 0.3f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Fade_out_applies_eleven_alphas_then_hides_the_image()
    {
        using var host = new HeadlessHost();
        var image = Cover(active: false);
        var (alphas, completions) = RunFade(host, image, done => AnimationsUtils.DisappearAnimation(image, done));

        Assert.Equal(11, alphas.Count);
        Assert.Equal(1f, alphas[0]);
        Assert.Equal(0f, alphas[^1], 5);
        Assert.False(image.SceneObject.ActiveSelf);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Speed_zero_takes_one_step_per_frame_and_the_default_waits_one_and_a_half_frames()
    {
        using var host = new HeadlessHost();
        var image = Cover(active: true);
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var fast = runner.StartRoutine(AnimationsUtils.AppearAnimation(image, 0f, null));
        // The first alpha is set at the start and the other ten take one frame each, so the fade
        // is complete after ten frames, but the routine needs an eleventh to run past its last
        // yield.
        host.Step(10);
        Assert.False(fast.IsFinished);
        host.Step();
        Assert.True(fast.IsFinished);

        var slow = runner.StartRoutine(AnimationsUtils.AppearAnimation(image, null));
        // Eleven waits of one and a half frames last at least 16.5 frames, or 22 if each is
        // rounded up to whole frames. So 11 frames are too few and 22 are enough either way.
        host.Step(11);
        Assert.False(slow.IsFinished);
        host.Step(11);
        Assert.True(slow.IsFinished);
    }

    [Fact]
    public void Appear_runs_on_the_image_so_destroying_it_cuts_the_fade_short_without_its_callback()
    {
        using var host = new HeadlessHost();
        var image = Cover(active: false);
        int completions = 0;
        AnimationsUtils.Appear(image, () => completions++);
        Assert.True(image.SceneObject.ActiveSelf);
        host.Step(3);
        // The fade is three frames in at this point. The 30 frames that follow would let it finish
        // if it ran on anything but the image.
        SceneObject.Destroy(image.SceneObject);
        host.Step(30);
        Assert.Equal(0, completions);

        var other = Cover(active: false);
        AnimationsUtils.Disappear(other, () => completions++);
        host.Step(30);
        // Both fades share the counter, so exactly one completion means the second ended and the
        // first still has not reported.
        Assert.Equal(1, completions);
        Assert.False(other.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fps_counter_shows_twice_the_frames_of_each_half_second()
    {
        // 1/64 is exact in binary, so the summed frame times do not drift and the half-second
        // limits fall on known frames.
        using var host = new HeadlessHost(frameDelta: 1f / 64f);
        var canvas = UiBuilder.Canvas("Canvas");
        var label = UiBuilder.Text("Fps", canvas.Transform, "");
        var counter = label.SceneObject.AddComponent<FPSCounter>();
        // The first window opens at the first frame (t = 1/64) and closes on the first frame past 33/64: 34 frames.
        host.Step(34);
        // The counter doubles the frames it counted, 34 x 2 = 68, and does not divide by the time
        // that really passed.
        Assert.Equal("68 FPS", label.Text);
        // Later windows are exactly half a second: 32 frames at 64 frames a second.
        host.Step(32);
        Assert.Equal(64, counter.CurrentFps);
        Assert.Equal("64 FPS", label.Text);
    }

    [Fact]
    public void The_spinner_turns_ninety_degrees_a_second_and_the_menu_camera_a_fixed_step_per_frame()
    {
        // Ten frames of 0.1 seconds make one second, so the spinner should have turned 90 degrees.
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var spinner = new SceneObject("Spinner").AddComponent<LoadingIndicatorController>();
        var camera = new SceneObject("Camera").AddComponent<MainMenuCameraRotation>();
        host.Step(10);
        // About -forward: clockwise on screen, so the object's right vector turns towards -y.
        var right = spinner.Transform.Right;
        Assert.Equal(0f, right.X, 4);
        Assert.Equal(-1f, right.Y, 4);
        // Two degrees after ten frames is 0.2 a frame.
        Assert.Equal(2f, camera.Transform.EulerAngles.Y, 3);
        Assert.Equal(Vector3.Zero, new Vector3(MathF.Round(camera.Transform.EulerAngles.X, 3), 0, MathF.Round(camera.Transform.EulerAngles.Z, 3)));
    }
}
