/*
 * Describes one play, one-shot or stop request to the backend.
 */
namespace Kiln.Audio;

public enum AudioRequestKind
{
    Play,
    OneShot,
    Stop,
}

public readonly record struct AudioRequest(AudioSource Source, AudioClip? Clip, float Volume, AudioRequestKind Kind);
