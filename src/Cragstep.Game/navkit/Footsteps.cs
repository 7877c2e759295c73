using Kiln.Audio;

namespace navkit;

/// <summary>The footstep clips of one surface tag; slot 0 holds the clip played last.</summary>
public sealed class Footsteps
{
    public string SurfaceTag = "Untagged";

    public AudioClip[] stepSounds = [];
}
