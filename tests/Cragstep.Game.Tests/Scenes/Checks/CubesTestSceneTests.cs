/*
 * Checks a scene of textured boxes with a free-flying camera: what it holds, the view it starts
 * with, and how the mouse, Tab and WASD act on it. Load hands each test a headless host with the
 * scene loaded; the test sets input on host.Input, steps frames so the scene can react, and reads
 * the result from the camera's transform or the engine's static state.
 */
using System.Numerics;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Cragstep.Scenes.Checks;

namespace Cragstep.Game.Tests.Scenes.Checks;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// Camera.Main, SceneObject and CurrentInput are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CubesTestSceneTests
{
    [Fact]
    public void The_scene_has_a_main_camera_and_point_filtered_textured_boxes()
    {
        using var host = Load();

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Equal(CubesTestScene.StartPosition, camera.Transform.Position);
        var renderers = host.Engine.GetService<RenderList>().Renderers;
        Assert.True(renderers.Count >= 5);
        Assert.All(renderers, r =>
        {
            // Six faces with four corners of their own make 24 vertices; a box sharing its corners
            // would have 8.
            Assert.Equal(24, r.Mesh!.VertexCount);
            Assert.Equal(FilterMode.Point, r.SharedMaterial!.MainTexture!.FilterMode);
        });
        var rightCube = SceneObject.Find("Right Cube")!;
        Assert.True(rightCube.Transform.Position.X > 0, "The blue cube stands at +x: the desktop test reads it as right of centre.");
    }

    [Fact]
    public void The_camera_keeps_its_starting_view_until_the_mouse_moves()
    {
        using var host = Load();
        host.Step(3);

        var angles = Signed(Camera.Main!.Transform.EulerAngles);
        Assert.Equal(CubesTestScene.StartPitch, angles.X, 2);
        Assert.Equal(0f, angles.Y, 2);
        Assert.Equal(CubesTestScene.StartPosition, Camera.Main.Transform.Position);
    }

    /// <summary>
    /// Each row implies 0.3 degrees per pointer unit: 100 across gives 30 of yaw, while 40 in y
    /// gives -12 of pitch, so a positive dy lowers the pitch angle.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 30f, 0f)]
    [InlineData(-20f, 0f, -6f, 0f)]
    [InlineData(0f, 40f, 0f, -12f)]
    public void The_mouse_turns_the_camera(float dx, float dy, float yaw, float pitch)
    {
        using var host = Load();
        var camera = Camera.Main!.Transform;
        host.Step();
        var before = Signed(camera.EulerAngles);

        host.Input.PointerDelta = new Vector2(dx, dy);
        host.Step();

        var after = Signed(camera.EulerAngles);
        Assert.Equal(yaw, after.Y - before.Y, 2);
        Assert.Equal(pitch, after.X - before.X, 2);
    }

    [Fact]
    public void Holding_tab_frees_the_pointer()
    {
        using var host = Load();
        host.Step();
        Assert.True(CurrentInput.CursorLocked);

        host.Input.Press(Key.Tab);
        host.Step();
        Assert.False(CurrentInput.CursorLocked);

        host.Input.Release(Key.Tab);
        host.Step();
        Assert.True(CurrentInput.CursorLocked);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f)]
    [InlineData(Key.S, -1f, 0f)]
    [InlineData(Key.D, 0f, 1f)]
    [InlineData(Key.A, 0f, -1f)]
    public void Wasd_flies_along_the_view(Key key, float forward, float right)
    {
        using var host = Load();
        var camera = Camera.Main!.Transform;
        host.Step();
        var start = camera.Position;
        var expected = Vector3.Normalize((camera.Forward * forward) + (camera.Right * right));

        host.Input.Press(key);
        host.Step(60);

        var moved = camera.Position - start;
        Assert.True(moved.Length() > 1f, $"Moved only {moved.Length()}.");
        // A dot product of unit vectors above 0.999 allows about 2.6 degrees of drift. The length
        // check comes first, so a camera that never moved is reported as such.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.999f, $"Expected along {expected}, moved {moved}.");
    }

    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load("CubesTestScene");
        return host;
    }

    /// <summary>
    /// Maps X and Y from 0..360 to -180..180, so 354 becomes -6 and a small turn below zero
    /// compares as a small number. Z passes through unchanged.
    /// </summary>
    private static Vector3 Signed(Vector3 euler) =>
        new(euler.X > 180f ? euler.X - 360f : euler.X, euler.Y > 180f ? euler.Y - 360f : euler.Y, euler.Z);
}
