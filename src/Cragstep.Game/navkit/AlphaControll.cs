namespace navkit;

/// <summary>Opacities of a touch control at rest and while pressed.</summary>
public sealed class AlphaControll
{
    public float idleAlpha = 0.5f;

    public float pressedAlpha = 1f;
}
