using Cragstep.Edition.Look;
using Kiln;
using Kiln.Audio;

namespace Cragstep.Edition.Player;

/// <summary>The built-in sound effects of the player and the play screens, read once per process.</summary>
public static class PlayerSounds
{
    /// <summary>The surface tag of the world's chunks, whose footsteps are the stone set.</summary>
    public const string GroundTag = "Untagged";

    public const int StoneStepCount = 4;

    private static readonly Dictionary<string, AudioClip> Cache = [];

    internal static void ResetStatics()
    {
        lock (Cache)
        {
            Cache.Clear();
        }
    }

    /// <summary>A fresh array of the stone footstep clips (the footstep player reorders its arrays).</summary>
    public static AudioClip[] StoneSteps() => Steps(FootSurface.Stone);

    /// <summary>A fresh array of one surface's footstep clips.</summary>
    public static AudioClip[] Steps(string surface)
    {
        var clips = new AudioClip[StoneStepCount];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = Load($"step_{surface}_{i + 1}");
        }

        return clips;
    }

    /// <summary>A checkpoint reached for the first time in a run.</summary>
    public static AudioClip Checkpoint => Load("checkpoint");

    /// <summary>The finish reached.</summary>
    public static AudioClip Finish => Load("finish");

    /// <summary>The finish reached in a new best time.</summary>
    public static AudioClip NewBest => Load("new_best");

    /// <summary>The quiet music loop of a level light.</summary>
    public static AudioClip MusicOf(LevelLight light) => Load("music_" + LightName(light));

    public static string LightName(LevelLight light) =>
        light == LevelLight.Morning ? "morning"
        : light == LevelLight.Haze ? "haze"
        : light == LevelLight.Dusk ? "dusk"
        : light == LevelLight.Storm ? "storm"
        : light == LevelLight.Frost ? "frost"
        : "day";

    public static AudioClip Jump => Load("jump");

    public static AudioClip Land => Load("land");

    /// <summary>Touching a hazard block.</summary>
    public static AudioClip Fizz => Load("fizz");

    /// <summary>Falling off the world.</summary>
    public static AudioClip Fall => Load("fall");

    /// <summary>A soft button click.</summary>
    public static AudioClip Click => Load("click");

    /// <summary>A clip of Content/Sounds by its file name without the extension.</summary>
    public static AudioClip Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip))
            {
                return clip;
            }

            string resource = $"Sounds/{name}.wav";
            var bytes = Resources.LoadBytes(resource)
                ?? throw new InvalidOperationException($"The sound '{resource}' is missing: register the game assembly with Resources.Register first.");
            clip = AudioClip.FromWav(name, bytes);
            Cache[name] = clip;
            return clip;
        }
    }
}
