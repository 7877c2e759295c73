using Raylib_cs;
using KilnCamera = Kiln.Rendering.Camera;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The only place that knows OpenGL is right-handed. The game's frame is left-handed (+x right, y up,
/// +z forward, faces clockwise from outside): the camera is placed mirrored in z, the model-view is
/// mirrored back once, so world coordinates pass through unchanged, and GL's front faces are culled.
/// </summary>
internal static class FrameMirror
{
    /// <summary>Starts drawing the world as <paramref name="camera"/> sees it.</summary>
    public static void Begin(KilnCamera camera)
    {
        var transform = camera.Transform;
        var eye = transform.Position;
        var camera3D = new Camera3D(
            FlipZ(eye),
            FlipZ(eye + transform.Forward),
            FlipZ(transform.Up),
            camera.FieldOfView,
            CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(1e-3f, camera.NearClip), Math.Max(camera.NearClip + 1e-3f, camera.FarClip));
        RL.BeginMode3D(camera3D);
        Rlgl.MultMatrixf(Raymath.MatrixScale(1, 1, -1));
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        RL.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>A game-space matrix (System.Numerics row-vector layout) in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);

    private static Vector3 FlipZ(Vector3 v) => new(v.X, v.Y, -v.Z);
}
