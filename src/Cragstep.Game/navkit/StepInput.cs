using System.Numerics;

namespace navkit;

/// <summary>
/// What one fixed step of the movement reads: the move axes, run and jump, and the player's heading. The game
/// latches it from the frame's input; a replay hands in the recorded one, so both run the same step.
/// </summary>
public readonly record struct StepInput(float MoveX, float MoveZ, float HeadingY, float HeadingW, StepInputFlags Flags)
{
    /// <summary>The heading as the movement turns by it: a rotation about the vertical axis only.</summary>
    public Quaternion Heading => new(0f, HeadingY, 0f, HeadingW);

    public bool Run => (Flags & StepInputFlags.Run) != 0;

    public bool Jump => (Flags & StepInputFlags.Jump) != 0;

    /// <summary>The pad gave part of this step's input.</summary>
    public bool Pad => (Flags & StepInputFlags.Pad) != 0;

    /// <summary>The player asked to move, run or jump in the frame this step's input came from: what starts the run timer.</summary>
    public bool Intent => (Flags & StepInputFlags.Intent) != 0;

    /// <summary>The step moves, runs or jumps on its own input.</summary>
    public bool Moves => MoveX != 0f || MoveZ != 0f || Run || Jump;
}

/// <summary>The switches of a <see cref="StepInput"/>, one bit each.</summary>
[Flags]
public enum StepInputFlags : byte
{
    None = 0,
    Run = 1,
    Jump = 2,
    Pad = 4,

    /// <summary>A move, run or jump key, stick or button was down in the frame (even one too short to move the player).</summary>
    Intent = 8,
}
