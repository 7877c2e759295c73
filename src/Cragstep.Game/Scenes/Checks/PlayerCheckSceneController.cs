/*
 * Drives the player check from map load to mode switching. Awake hooks the loader's events and
 * Start begins the load; the first event stores the start pose and moves the player there, the
 * second sets Loaded, which lets walking begin. Key, button and wheel input all end in ShowMode,
 * which derives the enabled components and HUD texts from Building and Loaded, so code that
 * changes either flag must call it afterwards.
 */
using System.Globalization;
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Cragstep.Edition.Player;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// Runs the player check scene: loads the map, puts the player at its start, and switches between walking and
/// building (B or the mode button). R returns to the start, the wheel changes the block in building mode, F2
/// opens the desktop editor on the same map.
/// </summary>
public sealed class PlayerCheckSceneController : Component, IVoxelProxy
{
    public const string WalkHint = "WASD move  mouse look  Shift run  Space jump  Q/E turn  B build  R restart  Tab cursor  F2 editor";

    public const string BuildHint = "WASD fly  Space up  Ctrl/C down  left click break  right click place  wheel block  B walk  Tab cursor";

    public VoxelTerrain? Terrain { get; set; }

    public SceneObject? PlayerObject { get; set; }

    public PlayerRig? Player;

    public PlayerControls? Controls;

    public string? MapText;

    public TextLabel? Hint;

    public TextLabel? BlockLabel;

    /// <summary>Where the player is and how fast it goes, for checking the movement by eye.</summary>
    public TextLabel? Status;

    public Button? ModeButton;

    public bool Building;

    /// <summary>The map finished loading; walking is allowed from then on.</summary>
    public bool Loaded;

    /// <summary>
    /// Index into the terrain's block list, kept within its bounds by StepBlock.
    /// </summary>
    public int blockIndex;

    private VoxelLoader? _loader;
    /// <summary>
    /// Null until the loader announces a load; Restart does nothing before then.
    /// </summary>
    private StartPositionInfo? _start;
    /// <summary>
    /// Last block total, kept between recounts so the status line can show it each frame.
    /// </summary>
    private int _blocks;

    protected override void Awake()
    {
        _loader = GetComponent<VoxelLoader>();
        if (Player is not null)
        {
            // Walking stays off until the map has loaded, as there are no blocks to stand on
            // before that.
            Player.Controller.Enabled = false;
        }

        // Listeners are attached in Awake and the load begins in Start, so neither event can fire
        // before it is heard.
        _loader?.VoxelWillLoad.AddListener(OnWillLoad);
        _loader?.VoxelDidLoad.AddListener(_ => OnDidLoad());
        ModeButton?.OnClick.AddListener(ToggleMode);
        ShowMode();
    }

    protected override void Start()
    {
        if (MapText is not null)
        {
            _loader?.Load(MapText);
        }
    }

    protected override void Update()
    {
        if (CurrentInput.GetKeyDown(Key.B))
        {
            ToggleMode();
        }

        if (CurrentInput.GetKeyDown(Key.R))
        {
            Restart();
        }

        if (CurrentInput.GetKeyDown(Key.F2))
        {
            // The name is qualified because plain Scenes would resolve to the enclosing
            // Cragstep.Scenes namespace.
            Kiln.Scenes.Load(EditorCheckScene.SceneName);
        }

        float wheel = CurrentInput.GetAxis("Mouse ScrollWheel");
        if (Building && wheel != 0f)
        {
            // Only the wheel's direction counts: a fast spin within one frame still moves one
            // block.
            StepBlock(wheel > 0f ? 1 : -1);
        }

        if (Status is not null && Player is not null)
        {
            var p = Player.Player.Transform.Position;
            var c = Player.Controller;
            // Summing over the chunks is done on every fifteenth frame only, so the total shown
            // can lag an edit by up to 14 frames.
            if (Building && Terrain is not null && GameTime.FrameCount % 15 == 0)
            {
                _blocks = Terrain.chunks.Values.Sum(chunk => chunk.count);
            }

            string state = Building ? $"building, {_blocks} blocks"
                : string.Create(CultureInfo.InvariantCulture, $"speed {c.HorizontalSpeed():F2}   {(c.grounded ? "grounded" : "in the air")}");
            // Invariant culture keeps the decimal point the same on every system, such as 2.10 and
            // not 2,10.
            Status.Text = string.Create(CultureInfo.InvariantCulture, $"x {p.X:F2}  y {p.Y:F2}  z {p.Z:F2}   {state}");
        }
    }

    public void ToggleMode()
    {
        Building = !Building;
        ShowMode();
    }

    /// <summary>Back to the start pose, level head.</summary>
    public void Restart()
    {
        if (Player is null || _start is null)
        {
            return;
        }

        // The look is reset separately because the transform below carries only the body's
        // position and yaw.
        Player.Look.Reset();
        Player.Player.Transform.Position = new Vector3(_start.posX, _start.posY, _start.posZ);
        Player.Player.Transform.EulerAngles = new Vector3(0f, _start.rotY, 0f);
    }

    public void StepBlock(int step)
    {
        var blocks = Terrain?.blockDictionary?.blocksInfo;
        if (Player is null || blocks is not { Length: > 0 })
        {
            return;
        }

        // Clamped, not wrapped: with five blocks, a step of 1 from index 4 stays at 4, and a step
        // of -1 from 0 stays at 0.
        blockIndex = Math.Clamp(blockIndex + step, 0, blocks.Length - 1);
        Player.Editor.CurrentBlock = blocks[blockIndex];
        ShowMode();
    }

    private void OnWillLoad(StartPositionInfo? start)
    {
        // A map without a start pose gets one at height 2. The pose is applied before the blocks
        // exist, while walking is still disabled.
        _start = start ?? new StartPositionInfo { posY = 2f };
        Restart();
    }

    private void OnDidLoad()
    {
        Loaded = true;
        ShowMode();
    }

    private void ShowMode()
    {
        if (Player is null)
        {
            return;
        }

        Player.Editor.Enabled = Building;
        // Editor and walking controller are never enabled together, and leaving building mode
        // during the load does not start walking early; OnDidLoad calls back here to do that.
        Player.Controller.Enabled = !Building && Loaded;
        Player.Hand.Hand?.SetActive(!Building);
        Controls?.ShowMode(Building);
        if (Hint is not null)
        {
            Hint.Text = Building ? BuildHint : WalkHint;
        }

        if (BlockLabel is not null)
        {
            BlockLabel.Text = Building ? $"Block: {Player.Editor.CurrentBlock?.blockName ?? "none"}" : "";
        }

        // The caption is looked up among the button's children, and a button without a label is
        // skipped.
        if (ModeButton?.GetComponentInChildren<TextLabel>() is { } label)
        {
            label.Text = Building ? "WALK" : "BUILD";
        }
    }
}
