using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cubeweave;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The builder's tools beside placing and breaking, and the dispatch of their keys and buttons: undo and redo of
/// the visit's history (which the controller owns), picking the block under the crosshair, the box tool
/// (BuilderTools.Box.cs), the shape tools (BuilderTools.Shapes.cs) and what they show (BuilderTools.Status.cs).
/// Their keys are the player's bindings of <see cref="BuilderKeys"/>; the on-screen buttons run the same actions.
/// </summary>
public sealed partial class BuilderTools : Component
{
    /// <summary>Seconds a message stays on the status line.</summary>
    public const float MessageSeconds = 4f;

    public BuildLevelContoller? Controller;

    public TextLabel? Status;

    public TextLabel? KeyHint;

    /// <summary>The on-screen tool buttons, shown in building mode.</summary>
    public SceneObject? TouchButtons;

    /// <summary>Carries the outline mesh of the marked box.</summary>
    public MeshHolder? Outline;

    /// <summary>Stands where the test run starts, turned the way it faces.</summary>
    public SceneObject? StartMarker;

    /// <summary>The marker is not drawn while the player stands this close to the start.</summary>
    public const float MarkerHiddenWithin = 1.5f;

    private VoxelTerrain? _terrain;
    private PlayerTeleportationController? _teleport;
    private FP_EditController? _editor;
    private string _message = "";
    private float _messageUntil = float.NegativeInfinity;
    private BlockBox? _outlined;
    private Vector3? _markerTurn;

    /// <summary>The visit's undo history, which the builder's controller makes and owns.</summary>
    public EditHistory? History => Controller?.History;

    /// <summary>The status line as it reads now.</summary>
    public string StatusText => Status?.Text ?? "";

    protected override void Awake()
    {
        Controller ??= GetComponent<BuildLevelContoller>();
        _terrain = Controller?.VoxelTerrain;
        _teleport = GetComponent<PlayerTeleportationController>();
        _editor = Controller?.Player?.GetComponent<FP_EditController>();
    }

    protected override void Update()
    {
        if (Controller is null)
        {
            return;
        }

        if (CanEdit)
        {
            ReadKeys();
        }

        ShowWorldMarks();
        if (Status is not null)
        {
            Status.Text = GameTime.Time < _messageUntil ? _message : BoxText();

            // Under the pause menu and the palette the line would run through their titles; in a test run the box
            // and the tools' news mean nothing and would sit over the run's own report.
            bool playing = Controller.State == BuildingLevelUiState.GamePlay && Building;
            if (Status.SceneObject.ActiveSelf != playing)
            {
                Status.SceneObject.SetActive(playing);
            }
        }

        if (KeyHint is not null)
        {
            KeyHint.Text = Application.TouchMode || !Building ? "" : Hint;
        }

        if (TouchButtons is not null && TouchButtons.ActiveSelf != Building)
        {
            TouchButtons.SetActive(Building);
        }
    }

    /// <summary>Runs one of the actions of <see cref="BuilderKeys"/>; false when there is no such action or editing is not possible now.</summary>
    public bool Run(string action)
    {
        if (!CanEdit)
        {
            return false;
        }

        switch (action)
        {
            case BuilderKeys.Undo: Undo(); break;
            case BuilderKeys.Redo: Redo(); break;
            case BuilderKeys.CornerOne: MarkCorner(1); break;
            case BuilderKeys.CornerTwo: MarkCorner(2); break;
            case BuilderKeys.Fill: FillBox(); break;
            case BuilderKeys.Clear: ClearBox(); break;
            case BuilderKeys.Replace: ReplaceInBox(); break;
            case BuilderKeys.Forget: ForgetBox(); break;
            case BuilderKeys.Pick: PickBlock(); break;
            default: return RunShapeTool(action);
        }

        return true;
    }

    public void Undo()
    {
        var step = History?.Undo();
        ShowStatus(step is null ? Text("nothing_to_undo") : Text("undone", StepName(step)));
    }

    public void Redo()
    {
        var step = History?.Redo();
        ShowStatus(step is null ? Text("nothing_to_redo") : Text("redone", StepName(step)));
    }

    /// <summary>Selects in the palette the block under the crosshair.</summary>
    public void PickBlock()
    {
        if (AimedBlock() is not { } aimed || _terrain?.blockDictionary?.blocksInfo is not { } blocks)
        {
            ShowStatus(Text("aim_at_block"));
            return;
        }

        int index = Array.FindIndex(blocks, b => b is not null && b.id == aimed.Id && b.chunkType == aimed.Layer);
        if (index < 0)
        {
            index = Array.FindIndex(blocks, b => b is not null && b.id == aimed.Id);
        }

        if (index >= 0 && Controller is not null && Controller.SelectBlockAt(index))
        {
            ShowStatus(Text("picked", blocks[index].blockName));
        }
    }

    private bool Building => Controller?.GameMode == BuildLevelGameMode.Building;

    private bool CanEdit =>
        Controller is { Failed: false, State: BuildingLevelUiState.GamePlay } controller
        && controller.GameMode == BuildLevelGameMode.Building
        && History is not null
        && !BuildLevelDesktopKeys.IsShowingAlert(controller.RootCanvas);

    /// <summary>The tools' keys as bound now; worked out again only when a binding changes, as it is shown every frame.</summary>
    public static string Hint
    {
        get
        {
            if (t_hint is null || t_hintRevision != KeyBindings.Revision)
            {
                t_hint = BuildHint();
                t_hintRevision = KeyBindings.Revision;
            }

            return t_hint;
        }
    }

    [ThreadStatic]
    private static string? t_hint;

    [ThreadStatic]
    private static int t_hintRevision;

    private static string BuildHint() => string.Join("  ", new[]
    {
        $"{BuilderKeys.LabelOf(BuilderKeys.Undo)} undo",
        $"{BuilderKeys.LabelOf(BuilderKeys.Redo)} redo",
        $"{BuilderKeys.LabelOf(BuilderKeys.CornerOne)} {BuilderKeys.LabelOf(BuilderKeys.CornerTwo)} box corners",
        $"{BuilderKeys.LabelOf(BuilderKeys.Fill)} fill",
        $"{BuilderKeys.LabelOf(BuilderKeys.Clear)} clear",
        $"{BuilderKeys.LabelOf(BuilderKeys.Replace)} replace",
        $"{BuilderKeys.LabelOf(BuilderKeys.Pick)} / middle click pick",
    }.Concat(ShapeHints()));

    private void ReadKeys()
    {
        var tools = BuilderKeys.Tools;
        var ids = BuilderKeys.ToolBindingIds;
        for (int i = 0; i < tools.Count; i++)
        {
            if (KeyBindings.Pressed(ids[i]) || KeyBindings.PadPressed(ids[i]))
            {
                Run(tools[i]);
                return;
            }
        }

        if (CurrentInput.GetMouseButtonDown((int)MouseButton.Middle))
        {
            PickBlock();
        }
    }

    /// <summary>The block under the crosshair: its cell, its layer (the first that holds one) and its id.</summary>
    private (int X, int Y, int Z, ChunkType Layer, short Id)? AimedBlock()
    {
        var camera = _editor?.mCamera;
        if (_terrain is null || !ViewAim.ViewHit(ref camera, out var hit))
        {
            return null;
        }

        var p = hit.Point - (hit.Normal * 0.5f);
        var (x, y, z) = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        foreach (var layer in (ReadOnlySpan<ChunkType>)[ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint])
        {
            short id = _terrain.GetBlockID(x, y, z, layer);
            if (id != -1)
            {
                return (x, y, z, layer, id);
            }
        }

        return null;
    }
}
