namespace Kiln.Rendering;

/// <summary>
/// Triangle mesh data: vertices, triangle indices, texture coordinates (v = 0 at the bottom of the
/// texture) and normals. Faces are wound clockwise seen from outside. <see cref="Version"/> changes on
/// every write so backends know when to upload. Build the arrays anywhere; assign on the main thread.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];

    public string Name { get; set; } = "Mesh";

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Touch(); }
    }

    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Touch(); }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Touch(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Touch(); }
    }

    public int VertexCount => _vertices.Length;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Sets every array at once (one version bump) and recomputes the bounds.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector2[] uv, Vector3[]? normals = null)
    {
        _vertices = vertices;
        _triangles = triangles;
        _uv = uv;
        _normals = normals ?? [];
        if (normals is null)
        {
            ComputeNormals();
        }

        RecalculateBounds();
        Touch();
    }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        BoundsMin = BoundsMax = Vector3.Zero;
        Touch();
    }

    /// <summary>Area-weighted vertex normals from the triangles (outward for clockwise faces).</summary>
    public void RecalculateNormals()
    {
        ComputeNormals();
        Touch();
    }

    private void ComputeNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise seen from outside in a left-handed frame: (b - a) x (c - a) points outward.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        _normals = normals;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    private void Touch() => Version++;

    /// <summary>The backend's upload of this mesh; only the backend reads or writes it.</summary>
    public object? BackendHandle { get; set; }
}
