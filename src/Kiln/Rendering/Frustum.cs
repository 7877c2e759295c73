using System.Runtime.CompilerServices;

namespace Kiln.Rendering;

/// <summary>Six planes (normal points inside; n·p + d ≥ 0 inside) of a camera's view volume, held inline so a frame's frustum makes no garbage.</summary>
public readonly struct Frustum
{
    private readonly SixPlanes _planes;

    // A default frustum has no planes and lets everything through.
    private readonly bool _made;

    private Frustum(in SixPlanes planes)
    {
        _planes = planes;
        _made = true;
    }

    public static Frustum FromCamera(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        var forward = MathX.Rotate(rotation, Vector3.UnitZ);
        var right = MathX.Rotate(rotation, Vector3.UnitX);
        var up = MathX.Rotate(rotation, Vector3.UnitY);
        float tanY = MathF.Tan(fovDegrees * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * aspect;

        // Side planes pass through the eye; their inward normals lean toward the view axis.
        var left = Vector3.Normalize((forward * tanX) + right);
        var rightN = Vector3.Normalize((forward * tanX) - right);
        var bottom = Vector3.Normalize((forward * tanY) + up);
        var top = Vector3.Normalize((forward * tanY) - up);
        var planes = default(SixPlanes);
        planes[0] = Through(left, eye);
        planes[1] = Through(rightN, eye);
        planes[2] = Through(bottom, eye);
        planes[3] = Through(top, eye);
        planes[4] = Through(forward, eye + (forward * near));
        planes[5] = Through(-forward, eye + (forward * far));
        return new Frustum(planes);
    }

    private static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>False only when the box lies wholly outside one plane (conservative).</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        if (!_made)
        {
            return true;
        }

        foreach (var p in _planes)
        {
            // The box corner farthest along the plane normal.
            var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(p.Normal, corner) + p.D < 0)
            {
                return false;
            }
        }

        return true;
    }

    [InlineArray(6)]
    private struct SixPlanes
    {
        private Plane _first;
    }
}
