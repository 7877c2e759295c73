using System.Numerics;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Cubeweave;
using Kiln;
using Kiln.Audio;
using Kiln.Physics;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Edition.Player;

/// <summary>
/// The player as scene data: a capsule with its movement, look, footsteps, fast turn and editing components,
/// a head with the main camera and a first-person hand, and the on-screen controls canvas that drives them.
/// The play scene and the builder call it; the touch mode of the desktop build switches the input source.
/// </summary>
public static partial class PlayerFactory
{
    public const string PlayerTag = "Player";

    public const float CapsuleHeight = 2f;

    public const float CapsuleRadius = 0.5f;

    public const float SlopeLimit = 45f;

    public const float StepOffset = 0.3f;

    public const float SkinWidth = 0.08f;

    /// <summary>The head's height above the object's origin at the capsule's centre; the look settles it below the top.</summary>
    public const float HeadHeight = 0.75f;

    /// <summary>The player camera's field of view, in degrees, when the player has not chosen another.</summary>
    public const float FieldOfView = 70f;

    /// <summary>The field of view, reach and fog of a camera that walks or flies through a level.</summary>
    public static void Lens(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.FieldOfView = FieldOfView;
        camera.FarClip = 300f;
        camera.FogStart = 60f;
        camera.FogEnd = 160f;
    }

    /// <summary>The colour of the player's sleeve, which the ghost of a best run wears too.</summary>
    public static readonly Color32 SleeveColor = new(52, 86, 140);

    /// <summary>The horizon of the light the player sees until a scene chooses another.</summary>
    public static readonly Color Sky = LevelLight.Day.Horizon;

    /// <summary>
    /// Makes the on-screen controls and the player at a position and heading, wired together; <paramref name="terrain"/>
    /// is what building edits. The input source is the desktop's touch mode unless <paramref name="touchMode"/> says.
    /// </summary>
    public static PlayerRig Create(Vector3 position, float yaw = 0f, VoxelTerrain? terrain = null, bool building = false, bool? touchMode = null)
    {
        // The controls come first: the pads and buttons update before the look and the movement read them in a frame.
        var controls = CreateControls();
        bool touch = touchMode ?? Application.TouchMode;
        var rig = CreatePlayer(position, yaw, terrain, touch, controls);
        rig.SetBuilding(building);
        controls.ShowMode(building);
        if (!touch)
        {
            TouchControlsCover.Hide(controls);
        }

        return rig;
    }

    /// <summary>The player's capsule, as play and replays both give it.</summary>
    public static void ConfigureMover(CharacterMover m)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Height = CapsuleHeight;
        m.Radius = CapsuleRadius;
        m.SlopeLimit = SlopeLimit;
        m.StepOffset = StepOffset;
        m.SkinWidth = SkinWidth;
        m.Center = Vector3.Zero;
    }

    private static PlayerRig CreatePlayer(Vector3 position, float yaw, VoxelTerrain? terrain, bool touchMode, PlayerControls controls)
    {
        var player = new SceneObject("Player") { Tag = PlayerTag };
        player.Transform.Position = position;
        player.Transform.EulerAngles = new Vector3(0f, yaw, 0f);

        var mover = player.AddComponent<CharacterMover>(ConfigureMover);

        // The first audio source carries the footsteps; the controller adds its own for jumps and landings.
        var stepSource = player.AddComponent<AudioSource>(s => s.Volume = 0.7f);
        var input = player.AddComponent<FP_Input>(i =>
        {
            i.UseMobileInput = touchMode;
            var inputs = i.mobileInputs;
            inputs.moveJoystick = controls.Joystick;
            inputs.lookPad = controls.LookPad;
            inputs.runButton = controls.Run;
            inputs.jumpButton = controls.Jump;
            inputs.upButton = controls.Up;
            inputs.downButton = controls.Down;
            inputs.PlaceBlockButton = controls.Place;
            inputs.DestroyBlockButton = controls.Destroy;
        });
        var controller = player.AddComponent<FP_Controller>();
        var footSteps = player.AddComponent<FP_FootSteps>(f =>
        {
            f.jumpSound = PlayerSounds.Jump;
            f.landSound = PlayerSounds.Land;
            f.footsteps.Add(new Footsteps { SurfaceTag = PlayerSounds.GroundTag, stepSounds = PlayerSounds.StoneSteps() });
            foreach (string surface in FootSurface.All)
            {
                f.footsteps.Add(new Footsteps { SurfaceTag = surface, stepSounds = PlayerSounds.Steps(surface) });
            }
        });
        var feet = player.AddComponent<FootSurface>(f => f.Terrain = terrain);
        footSteps.surfaceUnderfoot = feet.Underfoot;

        var head = new SceneObject("PlayerHead", player.Transform);
        head.Transform.LocalPosition = new Vector3(0f, HeadHeight, 0f);
        var cameraObject = new SceneObject("Main Camera", head.Transform);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            Lens(c);
            LevelLight.Day.ApplyTo(c);
            c.NearClip = 0.05f;
        });
        var hand = CreateHand(cameraObject.Transform);

        var look = player.AddComponent<FP_CameraLook>(l =>
        {
            l.PlayerHead = head.Transform;
            l.headBob.MainCamera = cameraObject.Transform;
        });
        var fastTurn = player.AddComponent<FP_FastTurn>(f =>
        {
            f.leftTurn = controls.TurnLeft;
            f.rightTurn = controls.TurnRight;
        });
        var editor = player.AddComponent<FP_EditController>(e =>
        {
            e.Terrain = terrain;
            e.Enabled = false;
        });
        var handController = player.AddComponent<HandController>(h => h.Hand = hand);
        var desktop = player.AddComponent<DesktopPlayerInput>(d =>
        {
            d.Input = input;
            d.Editor = editor;
            d.Look = look;
            d.Movement = controller;
            d.Controls = controls;
        });
        var pad = player.AddComponent<PadPlayerInput>(p =>
        {
            p.Input = input;
            p.Movement = controller;
            p.Look = look;
            p.FastTurn = fastTurn;
            p.Editor = editor;
            p.Desktop = desktop;
        });

        return new PlayerRig
        {
            Player = player,
            Mover = mover,
            StepSource = stepSource,
            Input = input,
            Controller = controller,
            FootSteps = footSteps,
            Look = look,
            FastTurn = fastTurn,
            Editor = editor,
            Hand = handController,
            Desktop = desktop,
            Pad = pad,
            Head = head.Transform,
            Camera = camera,
            Controls = controls,
        };
    }

    /// <summary>A forearm in a sleeve, low on the right of the view.</summary>
    private static SceneObject CreateHand(Transform camera)
    {
        var hand = new SceneObject("Hand", camera);
        hand.Transform.LocalPosition = new Vector3(0.36f, -0.34f, 0.5f);
        hand.Transform.LocalEulerAngles = new Vector3(-6f, -14f, 0f);
        AddPart(hand.Transform, "Sleeve", new Vector3(0f, 0f, -0.12f), new Vector3(0.15f, 0.15f, 0.3f), SolidMaterial("Sleeve", SleeveColor));
        var skin = SolidMaterial("Skin", new Color32(224, 172, 138));
        AddPart(hand.Transform, "Forearm", new Vector3(0f, 0f, 0.1f), new Vector3(0.11f, 0.11f, 0.22f), skin);
        AddPart(hand.Transform, "Fist", new Vector3(0f, 0.005f, 0.26f), new Vector3(0.14f, 0.12f, 0.13f), skin);
        return hand;
    }

    private static void AddPart(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.AddComponent<MeshHolder>(h => h.Mesh = MeshShapes.Box(name, size));
        part.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }

    private static Material SolidMaterial(string name, Color32 color)
    {
        var texture = new Texture2D(4, 4) { Name = name, FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // A faint grain keeps the flat faces from looking like holes in the view.
                int shade = ((x + y) % 2 == 0) ? 0 : -8;
                texture.SetPixel(x, y, new Color32((byte)Math.Clamp(color.R + shade, 0, 255), (byte)Math.Clamp(color.G + shade, 0, 255), (byte)Math.Clamp(color.B + shade, 0, 255)));
            }
        }

        texture.Apply();
        return new Material { Name = name, MainTexture = texture, Lit = true };
    }
}
