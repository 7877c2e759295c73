namespace Cubeweave;

/// <summary>The layer a block belongs to; each layer has its own chunks, so one cell can hold one block per layer.</summary>
public enum ChunkType
{
    Common = 0,
    Hurt = 1,
    Finish = 2,

    /// <summary>Checkpoints: drawn, passed through; entering one sets where the player comes back after a slip.</summary>
    Checkpoint = 3,
}
