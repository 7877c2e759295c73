using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// Keeps the drawing's upload paths busy in the cubes scene: every <see cref="Interval"/> seconds the
/// mesh switches between one box and a stack of two (growing past and shrinking within what was
/// uploaded), the texture changes colour, and now and then a brand-new mesh replaces the old one.
/// </summary>
public sealed class PulsingMesh : Component
{
    private static readonly Color32[] Colours = [new(230, 210, 60), new(240, 240, 235), new(200, 170, 40)];

    private MeshHolder? _holder;
    private Texture2D? _texture;
    private float _untilNext;
    private int _pulse;

    public float Interval { get; set; } = 0.25f;

    /// <summary>Every this many pulses the mesh object itself is replaced.</summary>
    public int ReplaceEvery { get; set; } = 8;

    protected override void Start()
    {
        _holder = SceneObject.GetComponent<MeshHolder>();
        _texture = SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture;
        _untilNext = Interval;
        Paint();
    }

    protected override void Update()
    {
        _untilNext -= GameTime.DeltaTime;
        if (_untilNext > 0f || _holder is null)
        {
            return;
        }

        _untilNext += Interval;
        _pulse++;
        if (_pulse % ReplaceEvery == 0 || _holder.Mesh is null)
        {
            _holder.Mesh = new Mesh { Name = $"Pulse {_pulse}" };
        }

        var one = MeshShapes.Box("Pulse", Vector3.One);
        if (_pulse % 2 == 0)
        {
            _holder.Mesh.Set(one.Vertices, one.Triangles, one.Uv, one.Normals);
        }
        else
        {
            _holder.Mesh.Set(
                [.. one.Vertices, .. one.Vertices.Select(v => v + Vector3.UnitY)],
                [.. one.Triangles, .. one.Triangles.Select(i => i + one.VertexCount)],
                [.. one.Uv, .. one.Uv],
                [.. one.Normals, .. one.Normals]);
        }

        Paint();
    }

    private void Paint()
    {
        if (_texture is null)
        {
            return;
        }

        Array.Fill(_texture.Pixels, Colours[_pulse % Colours.Length]);
        for (int x = 0; x < _texture.Width; x++)
        {
            _texture.SetPixel(x, x % _texture.Height, new Color32(60, 60, 60));
        }

        _texture.Apply();
    }
}
