using System.Numerics;
using Kiln;

namespace navkit;

/// <summary>A stand-alone up and down button pair; up wins when both are held.</summary>
public sealed class FP_VerticalInputs : Component
{
    public FP_Button? upButton;

    public FP_Button? downButton;

    public int mYInput;

    public Vector3 MoveInput() => new(0f, mYInput, 0f);

    protected override void Update() =>
        mYInput = IsPresent(upButton) && upButton!.IsPressed() ? 1 : IsPresent(downButton) && downButton!.IsPressed() ? -1 : 0;

    protected override void OnDisable() => mYInput = 0;
}
