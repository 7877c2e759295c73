namespace Cubeweave;

/// <summary>The layer a block belongs to; each layer has its own chunks, so one cell can hold one block per layer.</summary>
public enum ChunkType
{
    Common = 0,
    Hurt = 1,
    Finish = 2,
}
