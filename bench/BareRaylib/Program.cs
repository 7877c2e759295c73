/*
 * Measures raylib's own first-frame cost through one straight run: arguments, window, fonts,
 * atlas, meshes, frame loop, unloading. The window must open first, because loading fonts,
 * textures and meshes needs its graphics context, and it closes last for the same reason.
 * LevelMeshes reads the map and sorts its cells into chunks, and ChunkMesh turns each chunk into
 * an uploaded mesh that the top-level code draws and later unloads.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare raylib program doing what the game's first frame needs, and nothing else: a 1280 × 720 window, the two
// fonts at 32 and 96 pixels with the game's glyphs, the block atlas, and (with --level N) that level's blocks as
// one culled mesh per 16³ chunk and layer, drawn for --frames frames (1 by default) without a frame cap.
int frames = 1;
int? level = null;
// Stops one short of the end, so a flag without a value is ignored. A value that does not parse,
// or a frame count below 1, leaves the setting as it was.
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out int f) && f > 0)
    {
        frames = Math.Min(f, 100_000);
    }
    else if (args[i] == "--level" && int.TryParse(args[i + 1], out int l))
    {
        level = l;
    }
}

string content = Path.Combine(AppContext.BaseDirectory, "Content");
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(1280, 720, "bare");

int[] codepoints = Glyphs();
var fonts = new List<Font>();
// The nesting fixes the order of the list: regular 32, regular 96, bold 32, bold 96. The drawing
// below relies on it when it takes fonts[0] at 32 and fonts[3] at 96.
foreach (string file in (string[])["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"])
{
    byte[] bytes = File.ReadAllBytes(Path.Combine(content, "Fonts", file));
    foreach (int size in (int[])[32, 96])
    {
        var font = RL.LoadFontFromMemory(".ttf", bytes, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts.Add(font);
    }
}

var atlas = RL.LoadTexture(Path.Combine(content, "Textures", "atlas.png"));
var material = RL.LoadMaterialDefault();
RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, atlas);
var meshes = level is { } n ? LevelMeshes(Path.Combine(content, "Levels", $"level_{n}.json")) : [];

var camera = new Camera3D(new Vector3(0, 12, -20), Vector3.Zero, Vector3.UnitY, 70f, CameraProjection.Perspective);
for (int frame = 0; frame < frames; frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(135, 190, 235, 255));
    RL.BeginMode3D(camera);
    foreach (var mesh in meshes)
    {
        RL.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    RL.EndMode3D();
    RL.DrawTextEx(fonts[0], "Cragstep", new Vector2(20, 20), 32, 0, Color.White);
    RL.DrawTextEx(fonts[3], "Play", new Vector2(20, 80), 96, 0, Color.White);
    RL.EndDrawing();
}

foreach (var mesh in meshes)
{
    RL.UnloadMesh(mesh);
}

foreach (var font in fonts)
{
    RL.UnloadFont(font);
}

RL.UnloadTexture(atlas);
RL.CloseWindow();

// Gives 325 code points: 95 + 96 + 96 + 23 from the ranges and 15 single ones. Text drawn with
// these fonts needs its characters in this list.
static int[] Glyphs()
{
    var list = new List<int>();
    for (int c = 32; c <= 126; c++)
    {
        list.Add(c);
    }

    for (int c = 0xA0; c <= 0xFF; c++)
    {
        list.Add(c);
    }

    for (int c = 0x400; c <= 0x45F; c++)
    {
        list.Add(c);
    }

    for (int c = 0x2010; c <= 0x2026; c++)
    {
        list.Add(c);
    }

    list.AddRange([0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713]);
    return [.. list];
}

// Every block list of the map, grouped by 16³ chunk; a face is kept where the neighbour in the same list is empty.
static List<Mesh> LevelMeshes(string path)
{
    using var document = JsonDocument.Parse(File.ReadAllBytes(path));
    var result = new List<Mesh>();
    foreach (string list in (string[])["CommonBlocks", "FinishBlocks", "HurtBlocks", "CheckpointBlocks"])
    {
        if (!document.RootElement.TryGetProperty(list, out var blocks))
        {
            continue;
        }

        // Holds the cells of the whole list, not of one chunk, so faces between two touching
        // chunks are culled too.
        var cells = new HashSet<(int, int, int)>();
        var chunks = new Dictionary<(int, int, int), List<(int X, int Y, int Z)>>();
        foreach (var block in blocks.EnumerateArray())
        {
            var cell = (block.GetProperty("x").GetInt32(), block.GetProperty("y").GetInt32(), block.GetProperty("z").GetInt32());
            // The id is tested first, so an entry with -1 never claims its cell. Add returns false
            // for a repeated position, which keeps a block from being meshed twice.
            if (block.GetProperty("id").GetInt32() != -1 && cells.Add(cell))
            {
                // The shift rounds down for negatives as well: 15 gives 0, -1 gives -1 and -17
                // gives -2. Division by 16 would put -15 to 15 into one chunk.
                var key = (cell.Item1 >> 4, cell.Item2 >> 4, cell.Item3 >> 4);
                if (!chunks.TryGetValue(key, out var members))
                {
                    chunks[key] = members = [];
                }

                members.Add(cell);
            }
        }

        foreach (var members in chunks.Values)
        {
            result.Add(ChunkMesh(members, cells));
        }
    }

    return result;
}

// Builds four vertices and two triangles for each exposed face. Vertices are in map coordinates,
// which is why the meshes are drawn with the identity matrix. A chunk has 11,520 inner cell
// borders and 1,536 outer ones, each giving at most one quad, so at most 52,224 vertices, within
// the reach of ushort indices.
static unsafe Mesh ChunkMesh(List<(int X, int Y, int Z)> members, HashSet<(int, int, int)> cells)
{
    (int, int, int, Vector3[])[] faces =
    [
        (1, 0, 0, [new(1, 0, 0), new(1, 1, 0), new(1, 1, 1), new(1, 0, 1)]),
        (-1, 0, 0, [new(0, 0, 1), new(0, 1, 1), new(0, 1, 0), new(0, 0, 0)]),
        (0, 1, 0, [new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0)]),
        (0, -1, 0, [new(0, 0, 1), new(0, 0, 0), new(1, 0, 0), new(1, 0, 1)]),
        (0, 0, 1, [new(1, 0, 1), new(1, 1, 1), new(0, 1, 1), new(0, 0, 1)]),
        (0, 0, -1, [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]),
    ];
    var positions = new List<float>();
    foreach (var (x, y, z) in members)
    {
        foreach (var (dx, dy, dz, corners) in faces)
        {
            if (!cells.Contains((x + dx, y + dy, z + dz)))
            {
                foreach (var c in corners)
                {
                    positions.AddRange([x + c.X, y + c.Y, z + c.Z]);
                }
            }
        }
    }

    // A quad is 4 corners of 3 floats, so 12 floats each.
    int quads = positions.Count / 12;
    var mesh = new Mesh(quads * 4, quads * 2);
    mesh.AllocVertices();
    mesh.AllocTexCoords();
    mesh.AllocIndices();
    var meshPositions = new Span<float>(mesh.Vertices, quads * 12);
    var uv = new Span<float>(mesh.TexCoords, quads * 8);
    var indices = new Span<ushort>(mesh.Indices, quads * 6);
    positions.CopyTo(meshPositions);
    for (int q = 0; q < quads; q++)
    {
        // Each quad shows the same tile, a sixteenth of the atlas each way, starting at the
        // texture's origin.
        ReadOnlySpan<float> corner = [0, 0, 0, 1f / 16, 1f / 16, 1f / 16, 1f / 16, 0];
        corner.CopyTo(uv[(q * 8)..]);
        int v = q * 4;
        // Two triangles share the diagonal from the first corner to the third: quad 1 gives 4, 5,
        // 6 and 4, 6, 7. The corner order in the face table sets the winding, so changing either
        // can turn faces away from the camera.
        ReadOnlySpan<ushort> quad = [(ushort)v, (ushort)(v + 1), (ushort)(v + 2), (ushort)v, (ushort)(v + 2), (ushort)(v + 3)];
        quad.CopyTo(indices[(q * 6)..]);
    }

    RL.UploadMesh(ref mesh, false);
    return mesh;
}
