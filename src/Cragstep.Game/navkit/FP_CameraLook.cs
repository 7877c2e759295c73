/*
 * Runs the first-person view in two independent halves. Update reads touch or mouse input, smooths
 * it, and turns the body sideways and the head up and down. FixedUpdate measures how the body
 * really moved and from that drives a landing spring and a walking cycle, which pose the camera
 * and time the footsteps. Start must have found the controller before Update does anything, and
 * Update also stops while canControl is false, whereas FixedUpdate carries on.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Rendering;

namespace navkit;

/// <summary>
/// Turns the player with look input (yaw on the player, pitch on the head), keeps the head near the top of
/// the capsule, bobs the camera while walking, dips it on landing, and times the footsteps.
/// </summary>
public sealed class FP_CameraLook : Component
{
    /// <summary>The head object, child of the player: takes the pitch and the height.</summary>
    public Transform? PlayerHead;

    public float LookSensitivity = 2f;

    /// <summary>
    /// Pitch limits in degrees: negative looks down, positive looks up.
    /// </summary>
    public float minimumY = -60f;

    public float maximumY = 60f;

    /// <summary>Look smoothing rate, per second.</summary>
    public float Smooth = 25f;

    public HeadBob headBob = new();

    public float springElastic = 1.1f;

    /// <summary>
    /// Share of the spring's speed kept at each fixed step. It is not scaled by time, so another
    /// step length changes how fast the dip settles.
    /// </summary>
    public float springDampen = 0.8f;

    public float springVelocityThreshold = 0.05f;

    public float springPositionThreshold = 0.05f;

    public Vector2 lookAt;

    public float sensitivity;

    /// <summary>Current pitch in degrees, positive looking up.</summary>
    public float rotationY;

    public float InputX;

    public float InputY;

    public Vector3 originalLocalPos;

    /// <summary>
    /// Measured in walking cycles, not seconds: the cycle count that must be passed before the next
    /// footstep.
    /// </summary>
    public float nextStepTime = 0.5f;

    public float headBobCycle;

    public float headBobFade;

    public float springPos;

    public float springVelocity;

    public Vector3 prevPosition;

    public Vector3 prevVelocity;

    public Vector3 velocity;

    public Vector3 velocityChange;

    public bool prevGrounded = true;

    public float flatVelocity;

    public float strideLengthen;

    public float bobFactor;

    public float bobSwayFactor;

    public float speedHeightFactor;

    public float xPos;

    public float yPos;

    public float xTilt;

    public float zTilt;

    public FP_Controller? playerController;

    public FP_FootSteps? footSteps;

    public FP_Input? playerInput;

    public AudioSource? audioSource;

    /// <summary>Levels the head on the next frame; the yaw stays.</summary>
    public void Reset() => rotationY = 0f;

    protected override void Awake()
    {
        if (headBob.MainCamera is { } cameraTransform)
        {
            cameraTransform.SceneObject.Tag = Camera.MainCameraTag;
        }

        rotationY = 0f;
    }

    protected override void Start()
    {
        playerController = GetComponent<FP_Controller>();
        footSteps = GetComponent<FP_FootSteps>();
        playerInput = GetComponent<FP_Input>();
        if (headBob.MainCamera is { } cameraTransform)
        {
            // The camera's rest position. Bobbing is added to it afresh at each step, so offsets
            // do not pile up.
            originalLocalPos = cameraTransform.LocalPosition;
        }

        if (GetComponent<AudioSource>() is null)
        {
            // Added only if the object has no source yet; the one found may be the source
            // FP_Controller adds in its own Start.
            SceneObject.AddComponent<AudioSource>();
        }

        // Without this the first step would measure a jump from the world origin as a huge
        // velocity.
        prevPosition = Transform.Position;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        var controller = playerController;
        if (controller is null || !controller.canControl)
        {
            return;
        }

        if (playerInput is { UseMobileInput: true } input)
        {
            InputX = input.LookInput().X;
            InputY = input.LookInput().Y;
        }
        else
        {
            // The factor 10 cancels the division by 10 below: a steady axis value of 1 at
            // sensitivity 2 turns 2 degrees per frame. Touch input is not scaled up.
            InputX = CurrentInput.GetAxis("Mouse X") * 10f;
            InputY = CurrentInput.GetAxis("Mouse Y") * 10f;
        }

        sensitivity = LookSensitivity;
        if (PlayerHead is not { } head || !SceneObject.IsPresent(head.SceneObject))
        {
            return;
        }

        var p = head.LocalPosition;
        if (controller.controller is { } mover)
        {
            // Aims 0.25 below the capsule's top, so the head follows when the mover's height
            // changes. Each frame closes 45% of the gap, whatever the frame time.
            var target = new Vector3(p.X, mover.Center.Y + (mover.Height * 0.5f) - 0.25f, p.Z);
            head.LocalPosition = p + ((target - p) * 0.45f);
        }

        // At rate 25 a frame of 0.02 s closes half the gap to the input. The clamp keeps frames
        // longer than 0.04 s from overshooting it.
        float t = Math.Clamp(Smooth * GameTime.DeltaTime, 0f, 1f);
        lookAt.X += (InputX - lookAt.X) * t;
        lookAt.Y += (InputY - lookAt.Y) * t;

        // Yaw turns the whole body, so FP_Controller, which moves along the body's axes, walks
        // where the player looks.
        Transform.Rotate(Vector3.UnitY, lookAt.X * sensitivity / 10f, Space.Self);

        rotationY = Math.Clamp(rotationY + (lookAt.Y * sensitivity / 10f), minimumY, maximumY);
        // A positive X angle tilts down, while rotationY counts up as positive, hence the minus.
        head.LocalEulerAngles = new Vector3(-rotationY, head.LocalEulerAngles.Y, 0f);
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f || headBob.MainCamera is not { } cameraTransform || !SceneObject.IsPresent(cameraTransform.SceneObject))
        {
            return;
        }

        var position = Transform.Position;
        // Taken from the distance covered and not from input, so walking against a wall does not
        // bob the camera.
        velocity = (position - prevPosition) / dt;
        velocityChange = velocity - prevVelocity;
        prevPosition = position;
        prevVelocity = velocity;

        // A landing pushes the spring down. From rest, a fall of 8 stopped in one step gives (0 −
        // 8 − 0) × 0.8 = −6.4, and over 0.02 s the position becomes −0.128.
        springVelocity = (springVelocity - velocityChange.Y - (springPos * springElastic)) * springDampen;
        springPos = Math.Clamp(springPos + (springVelocity * dt), -0.3f, 0.3f);
        // Both values must be small before the spring is set to rest, since it also passes through
        // zero position at speed.
        if (MathF.Abs(springVelocity) < springVelocityThreshold && MathF.Abs(springPos) < springPositionThreshold)
        {
            springPos = 0f;
            springVelocity = 0f;
        }

        flatVelocity = MathF.Sqrt((velocity.X * velocity.X) + (velocity.Z * velocity.Z));
        strideLengthen = 1f + (flatVelocity * headBob.strideSpeedLengthen);
        // Advances by distance, not time, and a longer stride at higher speed means fewer cycles
        // per unit walked.
        headBobCycle += flatVelocity / strideLengthen * (dt / headBob.BobFrequency);
        float phase = 2f * MathF.PI * headBobCycle;
        // Reduces to −0.5 × sin(phase), so its square runs from 0 to 0.25 and peaks twice per
        // cycle, once for each footstep.
        float lift = 1f - ((MathF.Sin(phase) * 0.5f) + 1f);
        bobFactor = lift * lift;
        // A quarter-cycle shift, which makes this the cosine: one swing to each side per cycle.
        bobSwayFactor = MathF.Sin(phase + (MathF.PI / 2f));
        float fadeTarget = flatVelocity < 0.1f ? 0f : 1f;
        headBobFade += (fadeTarget - headBobFade) * Math.Clamp(dt, 0f, 1f);
        speedHeightFactor = 1f + (flatVelocity * headBob.heightSpeedMultiplier);
        xPos = -headBob.BobSideMovement * bobSwayFactor;
        yPos = (springPos * headBob.jumpLandMove) + (bobFactor * headBob.BobHeight * headBobFade * speedHeightFactor);
        xTilt = -springPos * headBob.jumpLandTilt;
        zTilt = bobSwayFactor * headBob.BobSwayAngle * headBobFade;

        cameraTransform.LocalPosition = originalLocalPos + new Vector3(xPos, yPos, 0f);
        cameraTransform.LocalRotation = MathX.Euler(xTilt, 0f, zTilt);

        if (playerController is { grounded: true })
        {
            // Footsteps come half a cycle apart, matching the two bob peaks.
            if (headBobCycle > nextStepTime)
            {
                nextStepTime = headBobCycle + 0.5f;
                if (footSteps is not null && audioSource is not null)
                {
                    if (prevGrounded)
                    {
                        footSteps.PlayFootstepSounds(audioSource);
                    }
                    else
                    {
                        // The cycle goes on in the air while nextStepTime stands still, so a long
                        // enough jump is due a step on landing and takes this branch.
                        footSteps.ResetFootstepSounds(audioSource);
                    }
                }
            }

            prevGrounded = true;
        }
        else
        {
            prevGrounded = false;
        }
    }
}
