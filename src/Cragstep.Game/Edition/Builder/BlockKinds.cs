using Cragstep.Edition.Look;
using Cubeweave;
using Kiln.Rendering;

namespace Cragstep.Edition.Builder;

/// <summary>The four kinds of block as the builder tells them apart: their mark's colour, their name and what they do.</summary>
public static class BlockKinds
{
    public static readonly Color SolidMark = new(0.62f, 0.64f, 0.68f);
    public static readonly Color CheckpointMark = new(0.25f, 0.62f, 0.98f);

    /// <summary>Every kind, in the order the legend lists them.</summary>
    public static IReadOnlyList<ChunkType> All { get; } = [ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint];

    public static Color MarkOf(ChunkType kind) => kind switch
    {
        ChunkType.Hurt => GameLook.Hazard,
        ChunkType.Finish => GameLook.Leaf,
        ChunkType.Checkpoint => CheckpointMark,
        _ => SolidMark,
    };

    /// <summary>"hazard".</summary>
    public static string NameOf(ChunkType kind) => BuilderText.Get("kind_" + Key(kind));

    /// <summary>"Hazard: back to the start or the last checkpoint".</summary>
    public static string DoesOf(ChunkType kind) => BuilderText.Get("kind_" + Key(kind) + "_does");

    /// <summary>"Lava (hazard)".</summary>
    public static string Describe(BlockInfo block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return $"{block.blockName} ({NameOf(block.chunkType)})";
    }

    private static string Key(ChunkType kind) => kind switch
    {
        ChunkType.Hurt => "hazard",
        ChunkType.Finish => "finish",
        ChunkType.Checkpoint => "checkpoint",
        _ => "solid",
    };
}
