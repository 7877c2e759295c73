namespace navkit;

/// <summary>The on-screen controls the player reads in touch mode; the references are scene data.</summary>
public sealed class Inputs
{
    public AbstractJoystick? moveJoystick;

    public FP_Lookpad? lookPad;

    public FP_Button? runButton;

    public FP_Button? jumpButton;

    public FP_Button? upButton;

    public FP_Button? downButton;

    public FP_Button? PlaceBlockButton;

    public FP_Button? DestroyBlockButton;
}
