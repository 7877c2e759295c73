using System.Numerics;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Physics;

namespace navkit;

/// <summary>
/// Moves the player through the block world: walking, a running speed that builds up while run is held,
/// jumping that needs the input released between jumps, gravity, sliding off too-steep slopes, a push that
/// keeps the capsule on the ground, and the jump and landing sounds. Input is sampled every frame; motion
/// is integrated every fixed step.
/// </summary>
public sealed partial class FP_Controller : Component, ICharacterHitHandler
{
    public bool canControl = true;

    public float gravity = 20f;

    public float walkSpeed = 4f;

    public float runSpeed = 4.3f;

    public float runSpeedStep = 0.03f;

    public float maxRunSpeed = 7f;

    public float jumpForce = 8f;

    public Key runKey = Key.LeftShift;

    public Key jumpKey = Key.Space;

    public bool airControl = true;

    public bool canJump = true;

    public bool canRun = true;

    /// <summary>Grounded fixed steps without the jump input needed before the next jump.</summary>
    public int antiBunnyHopFactor = 1;

    public float antiBumpFactor = 0.75f;

    public float slideSpeed = 2f;

    /// <summary>The player's settings that a step reads: crisp or eased keys in keyboard mode, and hold to keep jumping.</summary>
    public StepFeel stepFeel = StepFeel.Eased;

    public float defaultHeight;

    public float rayDistance;

    public float slideLimit;

    public float speed;

    public int jumpTimer;

    public float inputX;

    /// <summary>Forward input; reaches 2 with the touch run button and the stick fully forward.</summary>
    public float inputZ;

    public bool run;

    public bool jump;

    /// <summary>The pad gave part of this frame's input (the pad's reader sets it after the keys are read).</summary>
    public bool padDriven;

    public int runState;

    public float inputModifyFactor;

    /// <summary>Velocity in world space, units per second; y carries the vertical speed between steps.</summary>
    public Vector3 moveDirection;

    public bool grounded;

    public bool sliding;

    public bool playerControl;

    public RaycastHit hit;

    public Vector3 hitNormal;

    public Vector3 contactPoint;

    public int landTimer;

    public int jumpState;

    /// <summary>The tag of the last collider touched; none before the first touch.</summary>
    public string? surfaceTag;

    public CharacterMover? controller;

    public FP_Input? playerInput;

    public FP_FootSteps? footSteps;

    public Transform? myTransform;

    public AudioSource? JumpLandSource;

    /// <summary>Raised at every fixed step of play with the input the step is about to run on (recording, the run timer).</summary>
    public event Action<StepInput>? StepStarting;

    /// <summary>Raised after every fixed step's move with where the player was and is now: the rules are checked here.</summary>
    public event Action<Vector3, Vector3>? Stepped;

    public bool IsGrounded() => grounded;

    // Held through a landing, jump waits for a release unless the player chose to keep jumping while it is held.
    private bool JumpAllowed => jumpTimer >= antiBunnyHopFactor || stepFeel.HoldToJump;

    public bool IsRunning() => run;

    public string? SurfaceTag() => surfaceTag;

    public float HorizontalSpeed()
    {
        var v = controller!.Velocity;
        return MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
    }

    public bool CanSlide() => HorizontalSpeed() < walkSpeed * 0.5f;

    /// <summary>True when the space above the head is free of anything the player would bump into.</summary>
    public bool CanStand()
    {
        var mover = controller!;

        // Finish and hazard blocks are passed through, so they are no ceiling.
        return !Physics.SphereCast(mover.Bounds.Center, mover.Radius, Vector3.UnitY, out _, mover.Height * 0.5f, mover);
    }

    /// <summary>Sets the source's clip (also to none) and plays it when there is one.</summary>
    public static void PlaySound(AudioClip? clip, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = clip;
        if (clip is not null)
        {
            source.Play();
        }
    }

    /// <summary>
    /// Forgets the motion of the run so far, for a teleport: no speed, no eased or sampled input, no jump pending,
    /// and the walking pace. Keys still held count again from the next frame's input, so the player starts standing.
    /// </summary>
    public void Halt()
    {
        moveDirection = Vector3.Zero;
        inputX = 0f;
        inputZ = 0f;
        run = false;
        jump = false;
        runState = 0;
        jumpState = 0;
        jumpTimer = antiBunnyHopFactor;
        speed = walkSpeed;
        sliding = false;
        controller?.ClearVelocity();
    }

    protected override void Awake()
    {
        controller = GetComponent<CharacterMover>();
        playerInput = GetComponent<FP_Input>();
        footSteps = GetComponent<FP_FootSteps>();
    }

    protected override void Start()
    {
        var mover = controller!;
        defaultHeight = mover.Height;
        myTransform = Transform;
        speed = walkSpeed;
        rayDistance = (mover.Height * 0.5f) + mover.Radius;
        slideLimit = mover.SlopeLimit - 0.1f;
        jumpTimer = antiBunnyHopFactor;
        JumpLandSource = SceneObject.AddComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (!canControl)
        {
            return;
        }

        padDriven = false;
        var input = playerInput!;
        if (input.UseMobileInput)
        {
            runState = input.Run() && canRun ? 1 : 0;
            inputX = input.MoveInput().X;
            inputZ = input.MoveInput().Z + runState;
            run = input.Run();
            jump = input.Jump();
        }
        else
        {
            inputX = stepFeel.CrispKeys ? CurrentInput.GetAxisRaw("Horizontal") : CurrentInput.GetAxis("Horizontal");
            inputZ = stepFeel.CrispKeys ? CurrentInput.GetAxisRaw("Vertical") : CurrentInput.GetAxis("Vertical");
            run = CurrentInput.GetKey(runKey);
            jump = CurrentInput.GetKey(jumpKey);
        }

        if (jumpState == 0 && CanStand() && jump && JumpAllowed)
        {
            PlaySound(footSteps?.jumpSound, JumpLandSource!);
            jumpState++;
        }

        if (Vector3.Distance(Transform.Position, contactPoint) > 2f)
        {
            landTimer = 1;
        }

        if (grounded && CanStand())
        {
            var mover = controller!;
            float t = Math.Clamp(GameTime.DeltaTime * 15f, 0f, 1f);
            var centre = MathX.Lerp(mover.Center, Vector3.Zero, t);
            float height = mover.Height + ((defaultHeight - mover.Height) * t);
            if (centre != mover.Center)
            {
                mover.Center = centre;
            }

            if (height != mover.Height)
            {
                mover.Height = height;
            }
        }
    }

    protected override void FixedUpdate()
    {
        var input = LatchStepInput();
        StepStarting?.Invoke(input);
        Step(input, GameTime.DeltaTime);
    }

    /// <summary>When set, the steps run on what it gives instead of the sampled input: a recorded run played back in the live scene.</summary>
    public Func<StepInput>? ReplaySource;

    /// <summary>What the next fixed step reads, from the inputs sampled in the last frame and the player's heading.</summary>
    public StepInput LatchStepInput()
    {
        if (ReplaySource is { } source)
        {
            return source();
        }

        var r = (myTransform ?? Transform).Rotation;
        var flags = (run ? StepInputFlags.Run : 0) | (jump ? StepInputFlags.Jump : 0) | (padDriven ? StepInputFlags.Pad : 0);
        return new StepInput(inputX, inputZ, r.Y, r.W, flags);
    }

    /// <summary>
    /// One fixed step of motion on <paramref name="input"/>: the game runs it on what the frame sampled, a replay on
    /// a recorded input, so both reach the same pose bit for bit. The heading turns the player about the vertical
    /// axis only.
    /// </summary>
    public void Step(in StepInput input, float dt)
    {
        var t = myTransform!;
        inputX = input.MoveX;
        inputZ = input.MoveZ;
        run = input.Run;
        jump = input.Jump;
        t.Rotation = input.Heading;
        var from = t.Position;
        inputModifyFactor = inputX != 0f && inputZ != 0f ? 0.7071f : 1f;

        if (grounded)
        {
            sliding = false;
            if (!Physics.Raycast(t.Position, -Vector3.UnitY, out hit, rayDistance))
            {
                _ = Physics.Raycast(contactPoint + Vector3.UnitY, -Vector3.UnitY, out hit);
            }

            if (AngleFromUp(hit.Normal) > slideLimit && CanSlide())
            {
                sliding = true;
            }

            if (CanStand())
            {
                speed = run && canRun ? runSpeed : walkSpeed;
            }
            else
            {
                speed = 0f;
            }

            if (run)
            {
                speed = Math.Clamp(HorizontalSpeed(), runSpeed, maxRunSpeed) + runSpeedStep;
            }

            if (sliding)
            {
                var n = hit.Normal;
                hitNormal = n;
                moveDirection = new Vector3(n.X, -n.Y, n.Z);
                OrthoNormalize(ref hitNormal, ref moveDirection);
                moveDirection *= slideSpeed;
                playerControl = false;
            }
            else
            {
                moveDirection = t.TransformDirection(new Vector3(inputX * inputModifyFactor, -antiBumpFactor, inputZ * inputModifyFactor)) * speed;
                playerControl = true;
            }

            if (!jump)
            {
                jumpTimer++;
            }
            else if (canJump && JumpAllowed)
            {
                moveDirection.Y = jumpForce;
                jumpTimer = 0;
            }
        }
        else if (airControl && playerControl)
        {
            moveDirection.X = inputX * speed * inputModifyFactor;
            moveDirection.Z = inputZ * speed * inputModifyFactor;
            moveDirection = t.TransformDirection(moveDirection);
        }

        moveDirection.Y -= gravity * dt;
        var flags = controller!.Move(moveDirection * dt);
        grounded = (flags & CollisionFlags.Below) != 0;
        Stepped?.Invoke(from, t.Position);
    }

    /// <summary>
    /// Back to the motion of a player just placed: standing still, walking speed, a jump allowed at once, nothing
    /// touched yet. A run starts from here, in play and in a replay alike.
    /// </summary>
    public void ResetMotion()
    {
        var t = myTransform ?? Transform;
        Halt();
        grounded = false;
        playerControl = false;
        padDriven = false;
        hit = default;
        hitNormal = Vector3.Zero;
        contactPoint = t.Position;
        landTimer = 0;
        controller?.ResetMotion();
    }
}
