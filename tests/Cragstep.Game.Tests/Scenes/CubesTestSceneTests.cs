/*
 * Tests the box mesh builder on its own, and the whole cube scene run headless under synthetic
 * input. The mesh theory needs no host; the other tests call Load for a fresh HeadlessHost,
 * dispose it through using, and read Camera.Main, the render list or CurrentInput. Input set on
 * the host is only seen by a later Step, so the input tests set it, step, and then compare with
 * values taken before. Signed and SurfaceAxes hold the maths that the assertions rest on.
 */
using System.Numerics;
using Cragstep.Scenes;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Cragstep.Scenes.Checks;

namespace Cragstep.Game.Tests.Scenes;

[Collection(EngineCollection.Name)]
public sealed class CubesTestSceneTests
{
    /// <summary>
    /// Edge lengths, then texture repeats per unit. The longest edge times the last number gives 1,
    /// 12 and 1 repeats, for a unit cube, a flat slab and a larger cube.
    /// </summary>
    public static TheoryData<float, float, float, float> Boxes => new()
    {
        { 1f, 1f, 1f, 1f },
        { 24f, 0.2f, 24f, 0.5f },
        { 1.5f, 1.5f, 1.5f, 1f / 1.5f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Box_faces_wind_clockwise_from_outside_and_show_their_texture_unmirrored(float x, float y, float z, float uvPerUnit)
    {
        var mesh = CubesTestScene.BuildBox("Box", new Vector3(x, y, z), uvPerUnit);

        // Four corners for each of six faces, not shared between faces, because each face needs
        // its own normal and texture coordinates.
        Assert.Equal(24, mesh.VertexCount);
        // Six faces of two triangles, with three indices each.
        Assert.Equal(36, mesh.Triangles.Length);
        // The box is centred on the origin; the outward test on the normals below relies on that.
        Assert.Equal(new Vector3(x, y, z) * -0.5f, mesh.BoundsMin);
        Assert.Equal(new Vector3(x, y, z) * 0.5f, mesh.BoundsMax);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // The faces are flat, so the first corner's normal can stand for the whole triangle.
            var normal = mesh.Normals[t[i]];
            var centroid = (a + b + c) / 3f;
            // With the origin at the box's centre, the centroid itself points outward, so a
            // positive dot product means the normal does too.
            Assert.True(Vector3.Dot(normal, centroid) > 0, $"Triangle {i / 3}'s normal {normal} points into the box.");

            // Clockwise seen from outside in this frame: (b − a) × (c − a) points outward.
            var winding = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(winding, normal) > 0.999f, $"Triangle {i / 3} is wound the wrong way ({winding} against {normal}).");

            // Seen from outside u runs right and v up, so du × dv points away from the viewer, into the face.
            Vector2 ta = mesh.Uv[t[i]], tb = mesh.Uv[t[i + 1]], tc = mesh.Uv[t[i + 2]];
            var (dPdu, dPdv) = SurfaceAxes(a, b, c, ta, tb, tc);
            Assert.True(Vector3.Dot(Vector3.Cross(dPdu, dPdv), normal) < 0, $"Triangle {i / 3} shows its texture mirrored.");
        }

        // Each face's texture spans edge × uvPerUnit, so repeats land where the scene expects them.
        float longest = Math.Max(x, Math.Max(y, z));
        // This reads the largest u or v on the mesh, so it holds only if coordinates start at 0:
        // the slab gives 24 × 0.5 = 12.
        Assert.Equal(longest * uvPerUnit, mesh.Uv.Max(uv => Math.Max(uv.X, uv.Y)), 4);
    }

    [Fact]
    public void The_scene_has_a_main_camera_and_point_filtered_textured_boxes()
    {
        using var host = Load();

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Equal(CubesTestScene.StartPosition, camera.Transform.Position);
        var renderers = host.Engine.GetService<RenderList>().Renderers;
        // The count is checked first, since Assert.All would pass on an empty list.
        Assert.True(renderers.Count >= 5);
        Assert.All(renderers, r =>
        {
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

        // Euler angles may read back in 0 to 360, so they are made signed before they are compared
        // with the starting pitch.
        var angles = Signed(Camera.Main!.Transform.EulerAngles);
        Assert.Equal(CubesTestScene.StartPitch, angles.X, 2);
        Assert.Equal(0f, angles.Y, 2);
        Assert.Equal(CubesTestScene.StartPosition, Camera.Main.Transform.Position);
    }

    /// <summary>
    /// Both axes turn 0.3 degrees per unit of pointer travel, with the sign flipped for pitch: 100
    /// gives 30 of yaw, 40 gives −12 of pitch.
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
        // Only the change is compared, so the result doesn't depend on the starting pitch.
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
        // Taken from the camera's own axes, pitch included, so W climbs or sinks with the view. It
        // stays valid after the move because no pointer movement is sent.
        var expected = Vector3.Normalize((camera.Forward * forward) + (camera.Right * right));

        host.Input.Press(key);
        host.Step(60);

        var moved = camera.Position - start;
        // The length comes first: normalising a zero move gives NaN, and the direction check would
        // then fail with a misleading message.
        Assert.True(moved.Length() > 1f, $"Moved only {moved.Length()}.");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.999f, $"Expected along {expected}, moved {moved}.");
    }

    /// <summary>
    /// Scenes are registered before Load because the scene is looked up by name. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load("CubesTestScene");
        return host;
    }

    /// <summary>
    /// Maps pitch and yaw above 180 to negative angles, so 350 becomes −10 while 180 stays. Roll
    /// passes through unchanged.
    /// </summary>
    private static Vector3 Signed(Vector3 euler) =>
        new(euler.X > 180f ? euler.X - 360f : euler.X, euler.Y > 180f ? euler.Y - 360f : euler.Y, euler.Z);

    /// <summary>How the surface moves per unit of u and of v over one triangle.</summary>
    private static (Vector3 DPdu, Vector3 DPdv) SurfaceAxes(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        // Each edge equals its u change times dPdu plus its v change times dPdv; the return line
        // solves those two equations. With texture corners (0,0), (0,1), (1,1), det is −1, dPdu is
        // e2 − e1 and dPdv is e1.
        Vector3 e1 = b - a, e2 = c - a;
        Vector2 d1 = tb - ta, d2 = tc - ta;
        // Twice the signed area of the triangle in texture space. It must not be zero, so the
        // three texture corners may not lie on one line.
        float det = (d1.X * d2.Y) - (d2.X * d1.Y);
        return (((e1 * d2.Y) - (e2 * d1.Y)) / det, ((e2 * d1.X) - (e1 * d2.X)) / det);
    }
}
