using System.Collections;
using System.Text;
using Kiln;
using Kiln.Storage;

namespace Cubeweave;

/// <summary>Loads its map into its terrain when the scene starts and composes maps from the terrain's blocks.</summary>
public sealed class BuildVoxelLoader : Component
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public VoxelTerrain? VoxelTerrain;

    /// <summary>The map text to load at start.</summary>
    public string? MapFile;

    public StartPositionInfo? _mStartPositionInfo;

    /// <summary>The capture rule: every occupied cell of one layer, chunk by chunk in the order they were added.</summary>
    public static List<BlockEntity> GetBlocks(VoxelTerrain voxelTerrain, ChunkType chunkType)
    {
        ArgumentNullException.ThrowIfNull(voxelTerrain);
        var blocks = new List<BlockEntity>();
        foreach (var (key, chunk) in voxelTerrain.chunks)
        {
            if (key.Layer == chunkType)
            {
                blocks.AddRange(chunk.GetBlocks());
            }
        }

        return blocks;
    }

    public static T ReadJson<T>(string text) where T : class => MapReading.ReadJson<T>(text);

    /// <summary>Replaces the file's content with the text as UTF-8, without a byte-order mark or an added line end.</summary>
    public static void WriteToFile(string filePath, string json)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(json);
        AtomicFile.WriteAllBytes(filePath, Utf8NoMark.GetBytes(json));
    }

    protected override void Start() => StartRoutine(LoadMapWithDelay());

    public MapFileObject Read() => ReadJson<MapFileObject>(MapFile!);

    /// <summary>A map of the terrain's blocks now (duplicates removed) with the start position loaded at start.</summary>
    public MapFileObject SaveMap()
    {
        var terrain = VoxelTerrain ?? throw new InvalidOperationException("The loader has no terrain to capture.");
        return new MapFileObject
        {
            CommonBlocks = WithoutDuplicates(GetBlocks(terrain, ChunkType.Common)),
            FinishBlocks = WithoutDuplicates(GetBlocks(terrain, ChunkType.Finish)),
            HurtBlocks = WithoutDuplicates(GetBlocks(terrain, ChunkType.Hurt)),
            CheckpointBlocks = WithoutDuplicates(GetBlocks(terrain, ChunkType.Checkpoint)),
            StartPositionInfo = _mStartPositionInfo,
        };
    }

    public IEnumerator LoadMapWithDelay()
    {
        if (!TryPlace())
        {
            yield break;
        }

        yield return new WaitSeconds(1f);
        VoxelTerrain!.FastRefresh();
    }

    private bool TryPlace()
    {
        try
        {
            var terrain = VoxelTerrain ?? throw new InvalidOperationException("The loader has no terrain to fill.");
            var map = Read();
            MapReading.Place(terrain, map);
            _mStartPositionInfo = map.StartPositionInfo;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"The map could not be loaded: {ex.Message}", this);
            return false;
        }
    }

    /// <summary>Keeps the first of equal records, in capture order.</summary>
    internal static List<BlockEntity> WithoutDuplicates(List<BlockEntity> blocks)
    {
        var seen = new HashSet<BlockEntity>(blocks.Count, CellComparer.Instance);
        var kept = new List<BlockEntity>(blocks.Count);
        foreach (var block in blocks)
        {
            if (seen.Add(block))
            {
                kept.Add(block);
            }
        }

        return kept;
    }

    // The records' own equality, with a hash that also mixes in z so long runs along z do not share one bucket.
    private sealed class CellComparer : IEqualityComparer<BlockEntity>
    {
        public static readonly CellComparer Instance = new();

        public bool Equals(BlockEntity? a, BlockEntity? b) => a is null ? b is null : a.Equals(b);

        public int GetHashCode(BlockEntity block) => HashCode.Combine(block.id, block.x, block.y, block.z);
    }
}
