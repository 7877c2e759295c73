using System.Numerics;
using Cubeweave;
using Kiln;
using navkit;

namespace Cragstep.Edition.Player;

/// <summary>
/// Which footstep set the block under the player's feet sounds like: grass, wood, sand, snow, glass, metal or
/// stone (the rest, and anything that is not a block of the world).
/// </summary>
public sealed class FootSurface : Component
{
    public const string Grass = "grass", Wood = "wood", Sand = "sand", Snow = "snow", Glass = "glass", Metal = "metal", Stone = "stone";

    /// <summary>Every surface with a footstep set, stone first.</summary>
    public static readonly string[] All = [Stone, Grass, Wood, Sand, Snow, Glass, Metal];

    private static readonly ChunkType[] Layers = [ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint];

    private VoxelTerrain? _terrain;
    private FP_Controller? _controller;

    /// <summary>The world the player walks on; found on first use when not set.</summary>
    public VoxelTerrain? Terrain
    {
        get => _terrain is { IsAlive: true } ? _terrain : _terrain = SceneObject.FindComponents<VoxelTerrain>().FirstOrDefault();
        set => _terrain = value;
    }

    protected override void Awake() => _controller = GetComponent<FP_Controller>();

    /// <summary>The footstep set of a block by its name in the block list.</summary>
    public static string OfBlock(string? blockName) => blockName switch
    {
        "Grass" or "Dirt" or "Leaves" => Grass,
        "Planks" or "Log" or "Crate" => Wood,
        "Sand" => Sand,
        "Snow" => Snow,
        "Glass" or "Ice" => Glass,
        "Metal" or "Grate" or "Electric floor" or "Finish flag" or "Goal" or "Checkpoint" => Metal,
        _ => Stone,
    };

    /// <summary>The set of the block under the feet, or under the last point the player touched when the feet overhang an edge.</summary>
    public string Underfoot()
    {
        if (Terrain is not { } terrain)
        {
            return Stone;
        }

        var feet = Transform.Position;
        if (_controller?.controller is { } mover)
        {
            feet += mover.Center - new Vector3(0f, mover.Height * 0.5f, 0f);
        }

        return BlockAt(terrain, feet - new Vector3(0f, 0.05f, 0f))
            ?? (_controller is { } c ? BlockAt(terrain, c.contactPoint - new Vector3(0f, 0.05f, 0f)) : null)
            ?? Stone;
    }

    private static string? BlockAt(VoxelTerrain terrain, Vector3 point)
    {
        foreach (var layer in Layers)
        {
            if (terrain.GetBlock(point, layer) is { blockInfo: { } info })
            {
                return OfBlock(info.blockName);
            }
        }

        return null;
    }
}
