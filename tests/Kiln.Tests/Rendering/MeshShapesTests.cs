using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public sealed class MeshShapesTests
{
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
        var mesh = MeshShapes.Box("Box", new Vector3(x, y, z), uvPerUnit);

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.Equal(new Vector3(x, y, z) * -0.5f, mesh.BoundsMin);
        Assert.Equal(new Vector3(x, y, z) * 0.5f, mesh.BoundsMax);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            var normal = mesh.Normals[t[i]];
            var centroid = (a + b + c) / 3f;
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
        Assert.Equal(longest * uvPerUnit, mesh.Uv.Max(uv => Math.Max(uv.X, uv.Y)), 4);
    }

    /// <summary>How the surface moves per unit of u and of v over one triangle.</summary>
    private static (Vector3 DPdu, Vector3 DPdv) SurfaceAxes(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        Vector3 e1 = b - a, e2 = c - a;
        Vector2 d1 = tb - ta, d2 = tc - ta;
        float det = (d1.X * d2.Y) - (d2.X * d1.Y);
        return (((e1 * d2.Y) - (e2 * d1.Y)) / det, ((e2 * d1.X) - (e1 * d2.X)) / det);
    }
}
