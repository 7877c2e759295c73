namespace Kiln.Audio;

/// <summary>Sound requests of this frame, drained by the backend.</summary>
public sealed class AudioQueue
{
    private readonly List<AudioRequest> _requests = [];

    public void Push(AudioRequest request) => _requests.Add(request);

    /// <summary>Hands over and forgets this frame's requests.</summary>
    public AudioRequest[] Drain()
    {
        var all = _requests.ToArray();
        _requests.Clear();
        return all;
    }
}
