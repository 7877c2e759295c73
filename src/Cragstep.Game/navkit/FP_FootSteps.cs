using Kiln;
using Kiln.Audio;

namespace navkit;

/// <summary>
/// The jump and landing clips, and footstep sounds chosen by the tag of the ground last touched. A step never
/// repeats the clip played just before it.
/// </summary>
public sealed class FP_FootSteps : Component
{
    public AudioClip? jumpSound;

    public AudioClip? landSound;

    public List<Footsteps> footsteps = [];

    public FP_Controller? playerController;

    /// <summary>Names the surface underfoot when set; the tag of the ground last touched otherwise.</summary>
    public Func<string>? surfaceUnderfoot;

    /// <summary>The surface the last step (or landing step) was played for.</summary>
    public string? lastSurface;

    /// <summary>The slot chosen last.</summary>
    public int randomStep;

    /// <summary>The dice of the step choice; scene data or tests may seed it.</summary>
    public Random random = new();

    protected override void Start() => playerController = GetComponent<FP_Controller>();

    public void PlayFootstepSounds(AudioSource audioSource)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        string? tag = Surface();
        foreach (var entry in footsteps)
        {
            if (entry.SurfaceTag != tag)
            {
                continue;
            }

            var clips = entry.stepSounds;
            if (clips is null || clips.Length == 0)
            {
                continue;
            }

            if (clips.Length == 1)
            {
                // One clip leaves nothing to choose from: it plays every step.
                randomStep = 0;
                audioSource.Clip = clips[0];
                audioSource.Play();
                continue;
            }

            randomStep = random.Next(1, clips.Length);
            var played = clips[randomStep];
            audioSource.Clip = played;
            audioSource.Play();
            clips[randomStep] = clips[0];
            clips[0] = played;
        }
    }

    /// <summary>Replays the clip played last (the first step after a landing).</summary>
    public void ResetFootstepSounds(AudioSource audioSource)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        string? tag = Surface();
        foreach (var entry in footsteps)
        {
            if (entry.SurfaceTag != tag || entry.stepSounds is not { Length: > 0 } clips)
            {
                continue;
            }

            audioSource.Clip = clips[0];
            audioSource.Play();
        }
    }

    private string? Surface() => lastSurface = surfaceUnderfoot?.Invoke() ?? playerController?.surfaceTag;
}
