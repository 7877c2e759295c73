using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Outlines the block under the crosshair while building, so the player sees which block a click breaks and
/// which face a new one goes on. It aims with the same centre-of-view ray as the edit controller.
/// </summary>
public sealed class BlockOutline : Component
{
    /// <summary>How far the frame stands out of the block's faces, so it is not hidden inside them.</summary>
    public const float Margin = 0.01f;

    /// <summary>The thickness of the frame's bars.</summary>
    public const float Bar = 0.035f;

    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f);

    public FP_EditController? Editor;

    private Camera? _camera;

    /// <summary>The frame drawn around the aimed-at block; made on creation.</summary>
    public SceneObject? Frame { get; private set; }

    /// <summary>The cell of the block outlined now, or none when nothing is aimed at or the player is not building.</summary>
    public (int X, int Y, int Z)? Cell { get; private set; }

    protected override void Awake()
    {
        Frame = new SceneObject("BlockOutline");
        Frame.AddComponent<MeshHolder>(h => h.Mesh = FrameMesh());
        Frame.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { Name = "Block outline", MainTexture = Plain(Ink), Lit = false });
        Frame.SetActive(false);
    }

    protected override void Update()
    {
        // While the mid-air aim is held the edits go to its own outline, not to the block under the crosshair.
        bool midAir = GetComponent<MidAirAim>()?.Cell is not null;
        Cell = Editor is { IsActiveAndEnabled: true } && !midAir && ViewAim.ViewHit(ref _camera, out var hit) ? CellBehind(hit) : null;
        if (Frame is null)
        {
            return;
        }

        if (Cell is { } cell)
        {
            Frame.Transform.Position = new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z + 0.5f);
        }

        Frame.SetActive(Cell is not null);
    }

    protected override void OnDestroy()
    {
        if (Frame is not null)
        {
            Destroy(Frame);
        }
    }

    /// <summary>The block a hit lies on: half a block behind the face that was hit, as breaking reads it.</summary>
    public static (int X, int Y, int Z) CellBehind(RaycastHit hit)
    {
        var inside = hit.Point - (hit.Normal * 0.5f);
        return ((int)MathF.Floor(inside.X), (int)MathF.Floor(inside.Y), (int)MathF.Floor(inside.Z));
    }

    /// <summary>Twelve thin bars along the edges of a cube a little larger than a block, centred on the origin.</summary>
    private static Mesh FrameMesh()
    {
        float h = 0.5f + Margin;
        float length = (2f * h) + Bar;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                float a = (corner & 1) == 0 ? -h : h;
                float b = (corner & 2) == 0 ? -h : h;
                var (centre, size) = axis switch
                {
                    0 => (new Vector3(0f, a, b), new Vector3(length, Bar, Bar)),
                    1 => (new Vector3(a, 0f, b), new Vector3(Bar, length, Bar)),
                    _ => (new Vector3(a, b, 0f), new Vector3(Bar, Bar, length)),
                };
                var bar = MeshShapes.Box("Bar", size);
                int first = vertices.Count;
                vertices.AddRange(bar.Vertices.Select(v => v + centre));
                triangles.AddRange(bar.Triangles.Select(t => t + first));
                uv.AddRange(bar.Uv);
                normals.AddRange(bar.Normals);
            }
        }

        var mesh = new Mesh { Name = "Block outline" };
        mesh.Set([.. vertices], [.. triangles], [.. uv], [.. normals]);
        return mesh;
    }

    private static Texture2D Plain(Color color)
    {
        var texture = new Texture2D(2, 2) { Name = "Block outline", FilterMode = FilterMode.Point };
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                texture.SetPixel(x, y, color.ToColor32());
            }
        }

        texture.Apply();
        return texture;
    }
}
