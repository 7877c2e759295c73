using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Cragstep.Edition.Look;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// A few textured cubes on a stone floor to fly around: a warm checker cube in the middle, a blue one
/// at +x (right of centre from the start position), a green-tinted cut-out cage at −x whose holes show
/// that inner faces are culled, and a magenta cage around the start position that is invisible from
/// inside for the same reason. A pulsing box far left keeps re-uploading its mesh and texture.
/// </summary>
public sealed class CubesTestScene : ISceneDefinition
{
    public static readonly Color32 CheckerA = new(235, 140, 45);
    public static readonly Color32 CheckerB = new(250, 226, 180);
    public static readonly Color32 BlueA = new(40, 100, 230);
    public static readonly Color32 BlueB = new(150, 190, 250);

    /// <summary>A marker along the top rows of the blue texture: on the cube it must sit at the top of each side.</summary>
    public static readonly Color32 TopMarker = new(230, 40, 40);

    public static readonly Color Background = GameLook.CheckBackdrop;

    public static readonly Vector3 StartPosition = new(0f, 2.2f, -6f);

    /// <summary>Degrees the camera starts looking down at the cubes.</summary>
    public const float StartPitch = 14f;

    public string Name => "CubesTestScene";

    public void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = StartPosition;
        camera.Transform.Rotation = MathX.Euler(StartPitch, 0f, 0f);
        camera.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Background;
            c.FogStart = 20f;
            c.FogEnd = 45f;
        });
        camera.AddComponent<FlyEditorCamera>(fly => fly.mLookAnglesy = -StartPitch);

        var checker = new Material { Name = "Checker", MainTexture = Checker("Checker", CheckerA, CheckerB, null) };
        var blue = new Material { Name = "Blue", MainTexture = Checker("Blue", BlueA, BlueB, TopMarker) };
        var cage = new Material { Name = "Cage", MainTexture = Cage(), AlphaCutout = true, Color = GameLook.CheckCage };
        var stone = new Material { Name = "Stone", MainTexture = Stone() };
        var magenta = new Material { Name = "Culling Check", MainTexture = cage.MainTexture, AlphaCutout = true, Color = GameLook.CheckCulling, Lit = false };

        AddBox("Floor", new Vector3(0f, -0.1f, 4f), new Vector3(24f, 0.2f, 24f), 0f, stone, uvPerUnit: 0.5f);
        AddBox("Centre Cube", new Vector3(0f, 0.5f, 0f), Vector3.One, 30f, checker);
        AddBox("Right Cube", new Vector3(2.5f, 0.5f, 0.5f), Vector3.One, -20f, blue);
        AddBox("Cut-out Cube", new Vector3(-2.6f, 0.75f, 0.5f), new Vector3(1.5f), 15f, cage, uvPerUnit: 1f / 1.5f);
        AddBox("Far Cube", new Vector3(1f, 1.5f, 9f), new Vector3(3f), 45f, checker);
        AddBox("Culling Check Box", StartPosition, new Vector3(2.5f), 0f, magenta, uvPerUnit: 1f / 2.5f);

        var pulseTexture = new Texture2D(16, 16) { Name = "Pulse", FilterMode = FilterMode.Point };
        AddBox("Pulsing Box", new Vector3(-5.5f, 0.5f, 5f), Vector3.One, 0f, new Material { Name = "Pulse", MainTexture = pulseTexture })
            .AddComponent<PulsingMesh>();
    }

    private static SceneObject AddBox(string name, Vector3 position, Vector3 size, float yaw, Material material, float uvPerUnit = 1f)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        box.AddComponent<MeshHolder>(h => h.Mesh = MeshShapes.Box(name, size, uvPerUnit));
        box.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return box;
    }

    /// <summary>A 4×4 checker with a dark outline, optionally with a marker band along the top.</summary>
    public static Texture2D Checker(string name, Color32 a, Color32 b, Color32? topMarker)
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Point };
        var outline = new Color32((byte)(a.R / 3), (byte)(a.G / 3), (byte)(a.B / 3));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool edge = x == 0 || y == 0 || x == size - 1 || y == size - 1;
                var color = edge ? outline : ((x / 16) + (y / 16)) % 2 == 0 ? a : b;
                if (topMarker is { } marker && y >= size - 6 && !edge)
                {
                    color = marker;
                }

                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A light frame with a 3×3 grid of transparent windows.</summary>
    public static Texture2D Cage()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "Cage", FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool bar = x % 21 < 4 || y % 21 < 4 || x >= size - 4 || y >= size - 4;
                texture.SetPixel(x, y, bar ? new Color32(235, 235, 235) : new Color32(0, 0, 0, 0));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Grey stone blocks in running bond with dark joints.</summary>
    public static Texture2D Stone()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "Stone", FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int row = y / 16;
                int shifted = (x + (row % 2 * 16)) % size;
                bool joint = y % 16 < 2 || shifted % 32 < 2;
                byte shade = (byte)(118 + ((((x * 7) + (y * 13) + (row * 5)) % 11) - 5));
                texture.SetPixel(x, y, joint ? new Color32(58, 58, 62) : new Color32(shade, shade, (byte)(shade - 6)));
            }
        }

        texture.Apply();
        return texture;
    }
}
