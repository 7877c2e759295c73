using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// The physics check: a hand-built course of blocks in 16-unit chunks (floor, walls, a gap, block
/// steps, low steps, pillars and an overhang), each chunk a mesh collider and renderer, and a capsule
/// walked with WASD, the mouse, Shift and Space.
/// </summary>
public sealed class PhysicsCheckScene : ISceneDefinition
{
    public const string SceneName = "PhysicsCheckScene";

    public const int ChunkSize = 16;

    /// <summary>Where the player starts (the capsule's centre, standing on the floor).</summary>
    public static readonly Vector3 StartPosition = new(6.5f, 2.1f, 6.5f);

    public string Name => SceneName;

    /// <summary>The course's solid cells: 32 x 32 of floor, walls round it, and things to walk into.</summary>
    public static HashSet<(int X, int Y, int Z)> Blocks()
    {
        var cells = new HashSet<(int, int, int)>();
        void Fill(int x0, int y0, int z0, int x1, int y1, int z1, bool solid = true)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (solid)
                        {
                            cells.Add((x, y, z));
                        }
                        else
                        {
                            cells.Remove((x, y, z));
                        }
                    }
                }
            }
        }

        Fill(0, 0, 0, 31, 0, 31);
        Fill(0, 1, 0, 31, 3, 0);
        Fill(0, 1, 31, 31, 3, 31);
        Fill(0, 1, 0, 0, 3, 31);
        Fill(31, 1, 0, 31, 3, 31);

        // A gap three wide across the middle, to jump.
        Fill(14, 0, 6, 16, 0, 25, false);

        // Block steps up to a platform two high.
        Fill(20, 1, 4, 20, 1, 8);
        Fill(21, 1, 4, 22, 2, 8);

        // Pillars, one of them across the chunk seam x = 16.
        Fill(8, 1, 12, 8, 3, 12);
        Fill(16, 1, 28, 16, 3, 28);

        // An overhang whose underside is three above the floor: a jump bumps the head.
        Fill(22, 4, 20, 27, 4, 26);
        Fill(22, 1, 20, 22, 3, 20);
        return cells;
    }

    public void Build()
    {
        var material = new Material { Name = "PhysicsCheck", MainTexture = CheckerTexture() };
        var blocks = Blocks();
        var chunks = blocks.Select(c => (X: Floor(c.X), Y: Floor(c.Y), Z: Floor(c.Z))).Distinct().ToList();
        foreach (var (cx, cy, cz) in chunks)
        {
            int ox = cx * ChunkSize, oy = cy * ChunkSize, oz = cz * ChunkSize;
            var mesh = ChunkMesh((x, y, z) => blocks.Contains((ox + x, oy + y, oz + z)));
            mesh.Name = $"chunk {cx},{cy},{cz}";
            AddSolid(mesh.Name, new Vector3(ox, oy, oz), mesh, material, "Stone");
        }

        // Low steps a quarter high, climbed without jumping, and one of 0.4 that is not.
        var steps = new List<(Vector3 Min, Vector3 Max)>();
        for (int i = 0; i < 6; i++)
        {
            steps.Add((new Vector3(4 + i, 1, 22), new Vector3(10, 1 + ((i + 1) * 0.25f), 28)));
        }

        steps.Add((new Vector3(4, 1, 16), new Vector3(8, 1.4f, 19)));
        AddSolid("low steps", Vector3.Zero, BoxMesh(steps), material, "Wood");

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = StartPosition;
        player.AddComponent<CharacterMover>(m =>
        {
            m.Height = 2f;
            m.Radius = 0.5f;
            m.SkinWidth = 0.08f;
            m.StepOffset = 0.3f;
            m.SlopeLimit = 45f;
        });
        var head = new SceneObject("Main Camera", player.Transform) { Tag = Camera.MainCameraTag };
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        head.AddComponent<Camera>(camera =>
        {
            camera.FieldOfView = Cragstep.Edition.Player.PlayerFactory.FieldOfView;
            camera.FarClip = 200f;
        });
        player.AddComponent<PhysicsCheckSceneWalker>(walker =>
        {
            walker.head = head.Transform;
            walker.spawn = StartPosition;
        });
    }

    private static int Floor(int v) => (int)MathF.Floor(v / (float)ChunkSize);

    private static void AddSolid(string name, Vector3 position, Mesh mesh, Material material, string tag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>(h => h.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        o.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
    }

    /// <summary>Grey stone squares with dark seams, so each block face reads on screen.</summary>
    public static Texture2D CheckerTexture()
    {
        const int size = 16;
        var texture = new Texture2D(size, size) { Name = "PhysicsCheckStone", FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool seam = x == 0 || y == 0 || x == size - 1 || y == size - 1;
                int shade = seam ? 70 : 150 + ((((x * 7) + (y * 13)) % 5) * 8) + (((x / 4) + (y / 4)) % 2 * 12);
                texture.SetPixel(x, y, new Color32((byte)shade, (byte)shade, (byte)(shade + 10), 255));
            }
        }

        texture.Apply();
        return texture;
    }

    private static readonly (Vector3 Normal, Vector3[] Corners)[] Faces =
    [
        (-Vector3.UnitZ, [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)]),
        (Vector3.UnitZ, [new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1)]),
        (-Vector3.UnitX, [new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1)]),
        (Vector3.UnitX, [new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0)]),
        (Vector3.UnitY, [new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0)]),
        (-Vector3.UnitY, [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)]),
    ];

    /// <summary>
    /// One chunk's blocks as the chunk mesher lays them out: per exposed face four corners, clockwise
    /// seen from outside, top-left first, and two triangles (0, 1, 2) and (2, 3, 0).
    /// </summary>
    public static Mesh ChunkMesh(Func<int, int, int, bool> solidLocal)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int x = 0; x < ChunkSize; x++)
        {
            for (int y = 0; y < ChunkSize; y++)
            {
                for (int z = 0; z < ChunkSize; z++)
                {
                    if (!solidLocal(x, y, z))
                    {
                        continue;
                    }

                    foreach (var (normal, corners) in Faces)
                    {
                        int nx = x + (int)normal.X, ny = y + (int)normal.Y, nz = z + (int)normal.Z;
                        bool inside = nx is >= 0 and < ChunkSize && ny is >= 0 and < ChunkSize && nz is >= 0 and < ChunkSize;
                        if (inside && solidLocal(nx, ny, nz))
                        {
                            continue;
                        }

                        AddFace(vertices, uv, triangles, [.. corners.Select(c => c + new Vector3(x, y, z))], Vector2.One);
                    }
                }
            }
        }

        var mesh = new Mesh();
        mesh.Set([.. vertices], [.. triangles], [.. uv]);
        return mesh;
    }

    /// <summary>Closed boxes, the texture repeating once per unit.</summary>
    public static Mesh BoxMesh(IEnumerable<(Vector3 Min, Vector3 Max)> boxes)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (min, max) in boxes)
        {
            var size = max - min;
            foreach (var (normal, corners) in Faces)
            {
                var span = new Vector2(
                    normal.X != 0 ? size.Z : size.X,
                    normal.Y != 0 ? size.Z : size.Y);
                AddFace(vertices, uv, triangles, [.. corners.Select(c => min + (c * size))], span);
            }
        }

        var mesh = new Mesh();
        mesh.Set([.. vertices], [.. triangles], [.. uv]);
        return mesh;
    }

    private static void AddFace(List<Vector3> vertices, List<Vector2> uv, List<int> triangles, Vector3[] corners, Vector2 span)
    {
        int b = vertices.Count;
        vertices.AddRange(corners);
        uv.Add(new Vector2(0, span.Y));
        uv.Add(new Vector2(span.X, span.Y));
        uv.Add(new Vector2(span.X, 0));
        uv.Add(new Vector2(0, 0));
        triangles.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
    }
}
