using Cragstep.Edition.Player;
using Kiln;
using Kiln.Audio;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>Plays the soft click whenever a button of the scene is clicked, by pointer or by key.</summary>
public sealed class ClickSound : Component
{
    private AudioSource? _source;

    /// <summary>Adds the scene's click sound object.</summary>
    public static ClickSound Create()
    {
        var holder = new SceneObject("ClickSound");
        holder.AddComponent<AudioSource>();
        return holder.AddComponent<ClickSound>();
    }

    protected override void OnEnable()
    {
        _source = GetComponent<AudioSource>();
        Button.AnyClicked += Play;
    }

    protected override void OnDisable() => Button.AnyClicked -= Play;

    private void Play(Button button) => _source?.PlayOneShot(PlayerSounds.Click);
}
