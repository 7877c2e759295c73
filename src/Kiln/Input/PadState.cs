namespace Kiln.Input;

/// <summary>
/// One frame of the first connected gamepad. Sticks run −1..1 with x right and y up (pushed away from the player);
/// triggers 0..1. Nothing is held while no pad is connected.
/// </summary>
public sealed class PadState
{
    /// <summary>Beyond this pull a trigger counts as pressed, for code that wants it as a button.</summary>
    public const float TriggerPressed = 0.5f;

    public bool Connected { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public HashSet<PadButton> Held { get; } = [];

    public HashSet<PadButton> Pressed { get; } = [];

    public HashSet<PadButton> Released { get; } = [];

    /// <summary>Holds a button and marks it pressed this frame if it was not held.</summary>
    public PadState Press(PadButton button)
    {
        if (Held.Add(button))
        {
            Pressed.Add(button);
        }

        return this;
    }

    public PadState Release(PadButton button)
    {
        if (Held.Remove(button))
        {
            Released.Add(button);
        }

        return this;
    }

    /// <summary>Lets go of everything: sticks centred, triggers up, every held button released this frame.</summary>
    public void Clear()
    {
        foreach (var button in Held)
        {
            Released.Add(button);
        }

        Held.Clear();
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
        LeftTrigger = 0f;
        RightTrigger = 0f;
    }

    internal void NextFrame()
    {
        Pressed.Clear();
        Released.Clear();
    }

    internal void CopyTo(PadState target)
    {
        // The target is last frame's copy, so it tells whether a trigger has just gone past half way.
        bool leftWas = target.Held.Contains(PadButton.LeftTrigger);
        bool rightWas = target.Held.Contains(PadButton.RightTrigger);
        target.Connected = Connected;
        target.LeftStick = Sanitise(LeftStick);
        target.RightStick = Sanitise(RightStick);
        target.LeftTrigger = Sanitise(LeftTrigger, 0f);
        target.RightTrigger = Sanitise(RightTrigger, 0f);
        SetCopy.Into(Held, target.Held);
        SetCopy.Into(Pressed, target.Pressed);
        SetCopy.Into(Released, target.Released);
        target.TriggerAsButton(PadButton.LeftTrigger, target.LeftTrigger, leftWas);
        target.TriggerAsButton(PadButton.RightTrigger, target.RightTrigger, rightWas);
    }

    private void TriggerAsButton(PadButton button, float pull, bool was)
    {
        if (pull > TriggerPressed || Held.Contains(button))
        {
            Held.Add(button);
            if (!was)
            {
                Pressed.Add(button);
            }
        }
        else if (was)
        {
            Released.Add(button);
        }
    }

    // A driver that reports garbage must not send the camera to NaN.
    private static Vector2 Sanitise(Vector2 v) => new(Sanitise(v.X, -1f), Sanitise(v.Y, -1f));

    private static float Sanitise(float v, float min) => float.IsFinite(v) ? Math.Clamp(v, min, 1f) : 0f;
}
