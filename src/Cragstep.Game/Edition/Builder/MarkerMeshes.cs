using System.Numerics;
using Kiln.Rendering;

namespace Cragstep.Edition.Builder;

/// <summary>Flat-coloured shapes the builder draws into the world: the box's outline and the start marker.</summary>
public static class MarkerMeshes
{
    /// <summary>How far the outline's bars stand out of the box, so they never sink into its blocks' faces.</summary>
    public const float OutlineInset = -0.03f;

    public const float OutlineThickness = 0.06f;

    /// <summary>Boxes, each given by its centre and size, joined into one mesh.</summary>
    public static Mesh Boxes(string name, ReadOnlySpan<(Vector3 Centre, Vector3 Size)> boxes)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (centre, size) in boxes)
        {
            var box = MeshShapes.Box(name, size, 1f);
            int offset = vertices.Count;
            foreach (var v in box.VertexData)
            {
                vertices.Add(v + centre);
            }

            normals.AddRange(box.NormalData.ToArray());
            uv.AddRange(box.UvData.ToArray());
            foreach (int t in box.TriangleData)
            {
                triangles.Add(t + offset);
            }
        }

        var mesh = new Mesh { Name = name };
        mesh.Set([.. vertices], [.. triangles], [.. uv], [.. normals]);
        return mesh;
    }

    /// <summary>The twelve edges of the cells from <paramref name="min"/> to <paramref name="max"/> + 1, as thin bars.</summary>
    public static Mesh Outline(Vector3 min, Vector3 max)
    {
        var lo = min + new Vector3(OutlineInset);
        var hi = max + Vector3.One - new Vector3(OutlineInset);
        var size = hi - lo;
        var mid = (lo + hi) * 0.5f;
        float t = OutlineThickness;
        Span<(Vector3, Vector3)> bars = stackalloc (Vector3, Vector3)[12];
        int n = 0;
        foreach (float y in (ReadOnlySpan<float>)[lo.Y, hi.Y])
        {
            foreach (float z in (ReadOnlySpan<float>)[lo.Z, hi.Z])
            {
                bars[n++] = (new Vector3(mid.X, y, z), new Vector3(size.X + t, t, t));
            }
        }

        foreach (float x in (ReadOnlySpan<float>)[lo.X, hi.X])
        {
            foreach (float z in (ReadOnlySpan<float>)[lo.Z, hi.Z])
            {
                bars[n++] = (new Vector3(x, mid.Y, z), new Vector3(t, size.Y + t, t));
            }

            foreach (float y in (ReadOnlySpan<float>)[lo.Y, hi.Y])
            {
                bars[n++] = (new Vector3(x, y, mid.Z), new Vector3(t, t, size.Z + t));
            }
        }

        return Boxes("Box Outline", bars);
    }

    /// <summary>
    /// A post from the feet to the head of a player standing at the origin, topped by a head and an arrow
    /// pointing along +z: where the test run starts and which way it faces.
    /// </summary>
    public static Mesh StartMarker()
    {
        const float feet = -1f;
        const float eyes = 0.75f;
        ReadOnlySpan<(Vector3, Vector3)> parts =
        [
            (new Vector3(0f, (feet + eyes) * 0.5f, 0f), new Vector3(0.14f, eyes - feet, 0.14f)),
            (new Vector3(0f, feet + 0.02f, 0f), new Vector3(0.8f, 0.04f, 0.8f)),
            (new Vector3(0f, eyes, 0f), new Vector3(0.34f, 0.34f, 0.34f)),
            (new Vector3(0f, eyes, 0.55f), new Vector3(0.1f, 0.1f, 0.8f)),
            (new Vector3(0f, eyes, 0.95f), new Vector3(0.36f, 0.1f, 0.14f)),
            (new Vector3(0f, eyes, 1.06f), new Vector3(0.2f, 0.1f, 0.1f)),
        ];
        return Boxes("Start Marker", parts);
    }

    /// <summary>A material of one flat colour, unlit so it reads the same in light and shade.</summary>
    public static Material Solid(string name, Color32 color)
    {
        var texture = new Texture2D(2, 2) { Name = name, FilterMode = FilterMode.Point };
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return new Material { Name = name, MainTexture = texture, Lit = false };
    }
}
