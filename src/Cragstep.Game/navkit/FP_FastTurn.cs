/*
 * Buttons and keys both end in StartTurn, which stores a target rotation and raises the shared
 * turn flag. Update then steps the rotation towards that target each frame through RotateTowards,
 * and lowers the flag on a later frame, once the two nearly match.
 */
using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace navkit;

/// <summary>Turns its object by a fixed angle on a button press or Q / E, at <see cref="turnSpeed"/> × 100 degrees a second.</summary>
public sealed class FP_FastTurn : Component
{
    public float turnSpeed = 5.5f;

    public float turnAngle = 180f;

    public Button? leftTurn;

    public Button? rightTurn;

    public Transform? thisT;

    public Quaternion targetRotation;

    /// <summary>True while any fast turn is under way.</summary>
    public static bool turn;

    internal static void ResetStatics() => turn = false;

    protected override void Start()
    {
        thisT = Transform;
        leftTurn?.OnClick.AddListener(LeftTurn);
        rightTurn?.OnClick.AddListener(RightTurn);
    }

    public void LeftTurn() => StartTurn(turnAngle);

    public void RightTurn() => StartTurn(-turnAngle);

    private void StartTurn(float degrees)
    {
        var t = thisT ?? Transform;
        // Measured from the present rotation, so a press in mid-turn drops what was left of the
        // old turn.
        targetRotation = MathX.Multiply(MathX.AngleAxis(degrees, t.Up), t.Rotation);
        turn = true;
    }

    protected override void Update()
    {
        if (CurrentInput.GetKeyDown(Key.Q))
        {
            LeftTurn();
        }
        else if (CurrentInput.GetKeyDown(Key.E))
        {
            RightTurn();
        }

        var t = thisT ?? Transform;
        if (Quaternion.Dot(t.Rotation, targetRotation) > 1f - 0.000001f)
        {
            turn = false;
        }
        else if (turn)
        {
            t.Rotation = RotateTowards(t.Rotation, targetRotation, turnSpeed * 100f * GameTime.DeltaTime);
        }
    }

    /// <summary>Steps from one rotation towards another by at most <paramref name="maxDegrees"/>.</summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // The dot of unit quaternions is the cosine of half the angle between them, so 0 gives 180
        // degrees; the cap keeps rounding from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = dot > 1f - 0.000001f ? 0f : 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        if (angle == 0f)
        {
            return to;
        }

        // At 550 degrees a second, a 0.02 s frame covers 11 of 180 degrees, a fraction of 0.061;
        // the cap at 1 prevents overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
