namespace Kiln.Audio;

/// <summary>
/// The volumes over everything the game plays, applied by the backend on top of each source's own
/// volume: effects under the effects volume, music under a volume of its own.
/// </summary>
public sealed class AudioMixer
{
    private float _master = 1f;
    private float _effects = 1f;
    private float _music = 1f;

    /// <summary>Over all sound, 0 (silent) to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Clamp(value);
    }

    /// <summary>Over the sound effects, 0 (silent) to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Clamp(value);
    }

    /// <summary>Over the music, 0 (silent) to 1.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Clamp(value);
    }

    /// <summary>The volume music requested at <paramref name="volume"/> is played at.</summary>
    public float Music(float volume) => Clamp(volume) * _master * _music;

    /// <summary>The volume a source's request is played at: music or effect by the source.</summary>
    public float For(AudioSource source, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.IsMusic ? Music(volume) : Effect(volume);
    }

    /// <summary>The volume an effect requested at <paramref name="volume"/> is played at.</summary>
    public float Effect(float volume) => Clamp(volume) * _master * _effects;

    private static float Clamp(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}
