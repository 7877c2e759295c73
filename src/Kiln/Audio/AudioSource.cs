/*
 * Turns play and stop calls into requests on the engine's audio queue, and makes no sound itself.
 * Both ways of playing meet in one private method that counts the start, but only a full play sets
 * the end time that tells whether the source is playing. The component must be attached first, as
 * the engine is reached through its object.
 */
namespace Kiln.Audio;

/// <summary>Plays clips; the backend hears the requests, tests read them.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Clock time when the clip ends; negative infinity means stopped, positive infinity looping.
    /// </summary>
    private double _playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Music is mixed under the music volume instead of the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>How many times a clip was started here (tests count sounds with it).</summary>
    public int PlayCount { get; private set; }

    public AudioClip? LastPlayed { get; private set; }

    public bool IsPlaying => Loop ? _playingUntil > double.NegativeInfinity : SceneObject.Engine.Clock.Time < _playingUntil;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        Start(Clip, Volume, oneShot: false);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        Start(clip, Volume * volumeScale, oneShot: true);
    }

    public void Stop()
    {
        _playingUntil = double.NegativeInfinity;
        SceneObject.Engine.GetService<AudioQueue>().Push(new AudioRequest(this, null, 0, AudioRequestKind.Stop));
    }

    protected internal override void OnDisable()
    {
        // One-shots leave the end time alone, so a source with only those running sends no stop
        // here.
        if (IsPlaying)
        {
            Stop();
        }
    }

    private void Start(AudioClip clip, float volume, bool oneShot)
    {
        var engine = SceneObject.Engine;
        PlayCount++;
        LastPlayed = clip;
        if (!oneShot)
        {
            // A 2.5-second clip started at time 10 ends at 12.5.
            _playingUntil = Loop ? double.PositiveInfinity : engine.Clock.Time + clip.Length;
        }

        engine.GetService<AudioQueue>().Push(new AudioRequest(this, clip, Math.Clamp(volume, 0f, 1f), oneShot ? AudioRequestKind.OneShot : AudioRequestKind.Play));
    }
}
