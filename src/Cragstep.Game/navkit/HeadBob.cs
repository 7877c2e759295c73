using Kiln;

namespace navkit;

/// <summary>Tuning of the walking bob and the landing dip of the camera.</summary>
public sealed class HeadBob
{
    /// <summary>The camera object that is bobbed.</summary>
    public Transform? MainCamera;

    public float BobFrequency = 1.5f;

    public float BobHeight = 0.3f;

    /// <summary>Roll amplitude, degrees.</summary>
    public float BobSwayAngle = 0.5f;

    public float BobSideMovement = 0.05f;

    public float heightSpeedMultiplier = 0.35f;

    public float strideSpeedLengthen = 0.35f;

    public float jumpLandMove = 1f;

    /// <summary>Pitch in degrees per unit of spring position.</summary>
    public float jumpLandTilt = 10f;
}
