using System.Globalization;
using Kiln.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Plays the engine's sound requests. Each clip is uploaded once; overlapping plays of one clip use
/// aliases of it (at most <see cref="VoicesPerClip"/>). Without a sound device every request is dropped.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    /// <summary>
    /// Counts the loaded sound itself, so a clip has at most five aliases.
    /// </summary>
    public const int VoicesPerClip = 6;

    private readonly Dictionary<AudioClip, List<Voice>> _voices = new(ReferenceEqualityComparer.Instance);

    public RaylibAudio()
    {
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Info("No audio device: the game runs without sound.");
        }
    }

    public bool Ready { get; }

    /// <summary>Carries out this frame's requests and keeps looping sources going. Main thread only.</summary>
    public void Pump(Engine engine)
    {
        var requests = engine.GetService<AudioQueue>().Drain();
        var mixer = engine.GetService<AudioMixer>();
        if (!Ready)
        {
            return;
        }

        foreach (var request in requests)
        {
            try
            {
                Carry(request, mixer);
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
            {
                Log.Exception(ex, request.Source);
            }
        }

        foreach (var voices in _voices.Values)
        {
            foreach (var voice in voices)
            {
                if (voice.Owner is null)
                {
                    continue;
                }

                if (!Component.IsPresent(voice.Owner))
                {
                    RL.StopSound(voice.Sound);
                    voice.Release();
                }
                else if (voice.Loop)
                {
                    // A loop follows the volumes as the player moves them.
                    RL.SetSoundVolume(voice.Sound, mixer.For(voice.Owner, voice.Owner.Volume));
                    if (!RL.IsSoundPlaying(voice.Sound))
                    {
                        RL.PlaySound(voice.Sound);
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        // Without a device Pump never reaches Carry, so there are no voices to unload.
        if (!Ready)
        {
            return;
        }

        foreach (var voices in _voices.Values)
        {
            // Aliases go first because they share the sample data that belongs to voice 0.
            for (int i = 1; i < voices.Count; i++)
            {
                RL.UnloadSoundAlias(voices[i].Sound);
            }

            RL.UnloadSound(voices[0].Sound);
        }

        _voices.Clear();
        RL.CloseAudioDevice();
    }

    private void Carry(AudioRequest request, AudioMixer mixer)
    {
        if (request.Kind == AudioRequestKind.Stop)
        {
            Stop(request.Source);
            return;
        }

        if (request.Clip is null)
        {
            return;
        }

        bool owned = request.Kind == AudioRequestKind.Play;
        if (owned)
        {
            // A source plays one clip at a time; one-shots on it overlap freely.
            Stop(request.Source);
        }

        if (FreeVoice(request.Clip) is not { } voice)
        {
            return;
        }

        voice.Owner = owned ? request.Source : null;
        voice.Loop = owned && request.Source.Loop;
        float volume = mixer.For(request.Source, request.Volume);
        RL.SetSoundVolume(voice.Sound, volume);
        RL.PlaySound(voice.Sound);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Sound '{request.Clip.Name}' started at volume {volume:0.00}."));
    }

    private void Stop(AudioSource source)
    {
        // Searches every clip, since the source may have been playing a different one.
        foreach (var voices in _voices.Values)
        {
            foreach (var voice in voices)
            {
                if (ReferenceEquals(voice.Owner, source))
                {
                    RL.StopSound(voice.Sound);
                    voice.Release();
                }
            }
        }
    }

    /// <summary>A voice of the clip that is free, adding an alias or taking the oldest unowned voice when all are busy.</summary>
    private Voice? FreeVoice(AudioClip clip)
    {
        if (!_voices.TryGetValue(clip, out var voices))
        {
            voices = [new Voice(Load(clip))];
            _voices.Add(clip, voices);
        }

        // The failed clip stays in the dictionary, so it is neither loaded nor warned about again.
        if (voices[0].Sound.FrameCount == 0)
        {
            return null;
        }

        foreach (var voice in voices)
        {
            // Silence alone is not enough: an owned loop is also silent between its end and its
            // restart.
            if (voice.Owner is null && !RL.IsSoundPlaying(voice.Sound))
            {
                return voice;
            }
        }

        if (voices.Count < VoicesPerClip)
        {
            var alias = new Voice(RL.LoadSoundAlias(voices[0].Sound));
            voices.Add(alias);
            return alias;
        }

        // All voices are busy here, so an unowned one is a one-shot still playing; the first in
        // the list is cut short.
        foreach (var voice in voices)
        {
            if (voice.Owner is null)
            {
                RL.StopSound(voice.Sound);
                return voice;
            }
        }

        return null;
    }

    private static Sound Load(AudioClip clip)
    {
        var wave = RL.LoadWaveFromMemory(".wav", clip.ToWav());
        try
        {
            var sound = RL.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0)
            {
                Log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent.");
            }

            return sound;
        }
        finally
        {
            // LoadSoundFromWave makes its own copy of the samples, so the wave can go at once,
            // also when loading throws.
            RL.UnloadWave(wave);
        }
    }

    /// <summary>One playable copy of a clip and the source that owns it while it plays (none for one-shots).</summary>
    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public AudioSource? Owner { get; set; }

        public bool Loop { get; set; }

        /// <summary>
        /// Only gives up ownership; callers stop the sound themselves first.
        /// </summary>
        public void Release()
        {
            Owner = null;
            Loop = false;
        }
    }
}
