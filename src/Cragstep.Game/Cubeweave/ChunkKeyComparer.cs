using System.Numerics;

namespace Cubeweave;

/// <summary>Equality and a well-spread hash for the terrain's chunk keys (origin, layer).</summary>
internal sealed class ChunkKeyComparer : IEqualityComparer<(Vector3 Origin, ChunkType Layer)>
{
    public static readonly ChunkKeyComparer Instance = new();

    public bool Equals((Vector3 Origin, ChunkType Layer) a, (Vector3 Origin, ChunkType Layer) b) =>
        a.Origin == b.Origin && a.Layer == b.Layer;

    public int GetHashCode((Vector3 Origin, ChunkType Layer) key)
    {
        // Adding zero turns −0 into 0, which compares equal.
        uint h = (uint)BitConverter.SingleToInt32Bits(key.Origin.X + 0f) * 0x9E3779B1u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(key.Origin.Y + 0f)) * 0x85EBCA77u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(key.Origin.Z + 0f)) * 0xC2B2AE3Du;
        return (int)(h ^ (h >> 15) ^ (uint)key.Layer);
    }
}
