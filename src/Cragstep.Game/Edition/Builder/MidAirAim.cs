using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Menus;
using Kiln;
using Kiln.Input;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Building in mid-air: while its key is held (Left Alt unless rebound) placing, breaking and the box corners go
/// to the cell at a fixed reach in front of the eye, outlined before the click, instead of the face under the
/// crosshair. The wheel with the key held changes the reach; the reach is a setting, so it is kept.
/// </summary>
public sealed class MidAirAim : Component
{
    public const float DefaultReach = 4f;
    public const float MinReach = 2f;
    public const float MaxReach = 12f;

    public static readonly Color32 OutlineColor = new(255, 96, 224);

    public BuildLevelContoller? Controller;

    public FP_EditController? Editor;

    private Camera? _camera;

    /// <summary>The outline of the cell a click would fill; made on creation.</summary>
    public SceneObject? Outline { get; private set; }

    /// <summary>The cell the edits go to now, or none while the key is not held or the player is not building.</summary>
    public (int X, int Y, int Z)? Cell { get; private set; }

    /// <summary>Cells from the eye, as set now.</summary>
    public static int Reach => (int)Math.Clamp(GameSettings.MidAirReach.Value, MinReach, MaxReach);

    /// <summary>The mid-air key is held (whether or not the aim can be used now).</summary>
    public static bool KeyHeld => KeyBindings.Held(BuilderViewKeys.BindingId(BuilderViewKeys.MidAir));

    protected override void Awake()
    {
        Outline = new SceneObject("MidAirOutline");
        Outline.AddComponent<MeshHolder>(h => h.Mesh = MarkerMeshes.Outline(Vector3.Zero, Vector3.Zero));
        Outline.AddComponent<MeshRenderer>(r => r.SharedMaterial = MarkerMeshes.Solid("Mid-air outline", OutlineColor));
        Outline.SetActive(false);
        if (Editor is not null)
        {
            Editor.AimOverride = Target;
        }
    }

    protected override void Update()
    {
        bool aiming = CanAim() && KeyHeld;
        if (aiming && CurrentInput.RawState.Wheel is var wheel && wheel != 0f)
        {
            float before = GameSettings.MidAirReach.Value;
            GameSettings.MidAirReach.Step(Math.Sign(wheel));
            if (GameSettings.MidAirReach.Value != before)
            {
                GameSettings.Changed(GameSettings.MidAirReach);
            }
        }

        Cell = aiming ? CellAhead(Reach) : null;
        if (Outline is null)
        {
            return;
        }

        if (Cell is { } cell)
        {
            Outline.Transform.Position = new Vector3(cell.X, cell.Y, cell.Z);
        }

        if (Outline.ActiveSelf != Cell.HasValue)
        {
            Outline.SetActive(Cell.HasValue);
        }
    }

    protected override void OnDestroy()
    {
        if (Editor is not null && Editor.AimOverride == Target)
        {
            Editor.AimOverride = null;
        }

        if (Outline is not null)
        {
            Destroy(Outline);
        }
    }

    /// <summary>The cell holding the point <paramref name="reach"/> units along the view from the eye.</summary>
    public (int X, int Y, int Z)? CellAhead(int reach)
    {
        if (!IsPresent(_camera))
        {
            _camera = Camera.Main;
        }

        if (_camera is null)
        {
            return null;
        }

        var view = _camera.Transform;
        var point = view.Position + (view.Forward * reach);
        return ((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y), (int)MathF.Floor(point.Z));
    }

    // The middle of the aimed cell, which the editor reads as the cell to fill or empty.
    private Vector3? Target() => Cell is { } c ? new Vector3(c.X + 0.5f, c.Y + 0.5f, c.Z + 0.5f) : null;

    private bool CanAim() =>
        Controller is { Failed: false, State: BuildingLevelUiState.GamePlay, GameMode: BuildLevelGameMode.Building } controller
        && Editor is { IsActiveAndEnabled: true }
        && !BuildLevelDesktopKeys.IsShowingAlert(controller.RootCanvas);
}
