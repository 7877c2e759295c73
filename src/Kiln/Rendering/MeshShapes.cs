namespace Kiln.Rendering;

/// <summary>Meshes of simple shapes, built in code.</summary>
public static class MeshShapes
{
    /// <summary>
    /// A box of 24 vertices centred on the origin, faces in the order −z, −x, +z, +x, +y, −y, each wound
    /// clockwise seen from outside, with texture coordinates running 0..(edge × <paramref name="uvPerUnit"/>)
    /// from the face's bottom-left corner as seen from outside.
    /// </summary>
    public static Mesh Box(string name, Vector3 size, float uvPerUnit = 1f)
    {
        (Vector3 Normal, Vector3 Up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        var half = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < faces.Length; f++)
        {
            var (normal, up) = faces[f];

            // Seen from outside the viewer looks along −normal; in this frame right = up × view direction.
            var right = Vector3.Cross(up, -normal);
            float width = Vector3.Dot(Vector3.Abs(right), half);
            float height = Vector3.Dot(Vector3.Abs(up), half);
            var centre = normal * half;
            var r = right * width;
            var u = up * height;
            int v = f * 4;
            vertices[v] = centre - r - u;
            vertices[v + 1] = centre - r + u;
            vertices[v + 2] = centre + r + u;
            vertices[v + 3] = centre + r - u;
            float uMax = 2f * width * uvPerUnit, vMax = 2f * height * uvPerUnit;
            uv[v] = new Vector2(0f, 0f);
            uv[v + 1] = new Vector2(0f, vMax);
            uv[v + 2] = new Vector2(uMax, vMax);
            uv[v + 3] = new Vector2(uMax, 0f);
            for (int i = 0; i < 4; i++)
            {
                normals[v + i] = normal;
            }

            triangles[f * 6] = v;
            triangles[(f * 6) + 1] = v + 1;
            triangles[(f * 6) + 2] = v + 2;
            triangles[(f * 6) + 3] = v;
            triangles[(f * 6) + 4] = v + 2;
            triangles[(f * 6) + 5] = v + 3;
        }

        var mesh = new Mesh { Name = name };
        mesh.Set(vertices, triangles, uv, normals);
        return mesh;
    }
}
