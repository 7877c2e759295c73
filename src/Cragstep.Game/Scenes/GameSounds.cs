using Kiln;
using Kiln.Audio;

namespace Cragstep.Scenes;

/// <summary>The built-in sound clips by name, decoded once.</summary>
public static class GameSounds
{
    private static readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);

    static GameSounds() => Statics.Register(nameof(GameSounds), () =>
    {
        lock (Clips)
        {
            Clips.Clear();
        }
    });

    /// <summary>The clip of Content/Sounds/NAME.wav, or null when the game has no such sound.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var clip))
            {
                var bytes = Resources.LoadBytes($"Sounds/{name}.wav");
                clip = bytes is null ? null : AudioClip.FromWav(name, bytes);
                Clips[name] = clip;
            }

            return clip;
        }
    }
}
