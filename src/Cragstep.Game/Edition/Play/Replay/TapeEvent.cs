namespace Cragstep.Edition.Play.Replay;

/// <summary>What changed a run from outside the movement, and before which step.</summary>
public readonly record struct TapeEvent(int Step, TapeEventKind Kind);

/// <summary>The kinds of <see cref="TapeEvent"/>; the numbers are stored in tapes.</summary>
public enum TapeEventKind : byte
{
    /// <summary>A hazard or a fall ended the attempt (the rules find it again on replay).</summary>
    Fail = 1,

    /// <summary>The player went back to the last checkpoint passed; the run and its timer go on.</summary>
    BackToCheckpoint = 2,

    /// <summary>Back at the start: a new attempt, the timer waits for the first input again.</summary>
    Restart = 3,

    /// <summary>The run stopped for the pause menu (no steps run until it resumes).</summary>
    Pause = 4,

    Resume = 5,
}

/// <summary>Which controls drove a run; stored in tapes.</summary>
public enum TapeInputMode : byte
{
    KeyboardAndMouse = 0,

    /// <summary>The on-screen controls, where the run button also pushes forward.</summary>
    Touch = 1,
}
