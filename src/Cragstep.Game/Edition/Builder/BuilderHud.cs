using System.Globalization;
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cubeweave;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using navkit;

namespace Cragstep.Edition.Builder;

/// <summary>
/// What the builder shows to place blocks by: the target cell's coordinates, the player's position and heading, the
/// fly speed, the keys of the mid-air aim and the test run, a grid on the faces around the target (its key turns it on and off), the block now in hand when it
/// changes, and plates over the start and every checkpoint that read from any distance, through walls and fog.
/// </summary>
public sealed class BuilderHud : Component
{
    /// <summary>Cells the grid reaches out from the target on each side.</summary>
    public const int GridReach = 3;

    /// <summary>At most this many checkpoint plates, the nearest first.</summary>
    public const int MaxCheckpointPlates = 24;

    /// <summary>Seconds the name of a block just taken stays on screen.</summary>
    public const float NoticeSeconds = 2.5f;

    // Checkpoints are looked for again this often, so new ones get their plates without a scan every frame.
    private const float CheckpointScanSeconds = 0.5f;

    private const float GridBar = 0.018f;

    public static readonly Color32 GridColor = new(255, 255, 255);

    public BuildLevelContoller? Controller;

    public FP_EditController? Editor;

    public MidAirAim? MidAir;

    public TextLabel? Readout;

    public TextLabel? Notice;

    /// <summary>The plates' parent: a full-screen element on a canvas of its own.</summary>
    public RectTransform? Plates;

    public MeshHolder? Grid;

    private readonly List<(RectTransform Plate, TextLabel Text, string Key, int Metres)> _plates = [];
    private readonly List<Vector3> _checkpoints = [];
    private PlayerTeleportationController? _teleport;
    private Camera? _camera;
    private BlockInfo? _inHand;
    private bool _handSeen;
    private float _noticeUntil = float.NegativeInfinity;
    private float _nextScan;
    private (int Chunks, int Edits)? _scannedFor;
    private Vector3 _eye;
    private Comparison<Vector3>? _nearerFirst;
    private (int Axis, float Plane, int U, int V)? _gridAt;
    private ((int X, int Y, int Z)? Target, bool MidAir, int Reach, int X, int Y, int Z, string Heading, string Speed, bool Grid, int Keys)? _readoutFor;

    /// <summary>The grid is on (its key toggles it).</summary>
    public bool GridOn { get; set; }

    /// <summary>The cell a place would fill now, or none.</summary>
    public (int X, int Y, int Z)? Target { get; private set; }

    /// <summary>The checkpoint groups' plate points, as last found.</summary>
    public IReadOnlyList<Vector3> CheckpointPoints => _checkpoints;

    protected override void Awake()
    {
        Controller ??= GetComponent<BuildLevelContoller>();
        MidAir ??= GetComponent<MidAirAim>();
        _teleport = GetComponent<PlayerTeleportationController>();
        Grid?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        bool building = controller is { Failed: false, GameMode: BuildLevelGameMode.Building } && controller.State is BuildingLevelUiState.GamePlay;
        if (building && !BuildLevelDesktopKeys.IsShowingAlert(controller.RootCanvas) && KeyBindings.Pressed(BuilderViewKeys.BindingId(BuilderViewKeys.Grid)))
        {
            GridOn = !GridOn;
        }

        RaycastHit? hit = null;
        if (building && Editor is { IsActiveAndEnabled: true } && MidAir?.Cell is null && ViewAim.ViewHit(ref _camera, out var aimed))
        {
            hit = aimed;
        }

        Target = !building ? null : MidAir?.Cell ?? (hit is { } h ? Floor(h.Point + (h.Normal * 0.5f)) : null);
        ShowReadout(building, controller);
        ShowGrid(building && GridOn, hit);
        ShowInHand(building);
        ShowPlates(building, controller);
    }

    protected override void OnDestroy()
    {
        if (Grid is not null)
        {
            Destroy(Grid.SceneObject);
        }
    }

    /// <summary>The compass letter of a heading: yaw 0 faces north (+z), 90 east (+x).</summary>
    public static string Compass(float yaw)
    {
        float y = ((yaw % 360f) + 360f) % 360f;
        return y < 45f || y >= 315f ? "N" : y < 135f ? "E" : y < 225f ? "S" : "W";
    }

    private void ShowReadout(bool building, BuildLevelContoller controller)
    {
        if (Readout is null)
        {
            return;
        }

        if (Readout.Transform.Parent?.SceneObject is { } plate && plate.ActiveSelf != building)
        {
            plate.SetActive(building);
        }

        if (!building || controller.Player is not { } player)
        {
            Readout.Text = "";
            _readoutFor = null;
            return;
        }

        var p = player.Transform.Position;
        string heading = Compass(player.Transform.EulerAngles.Y);
        // Worked out again only when something it shows changes, so a still view costs no text a frame.
        var shown = (Target, MidAir?.Cell is not null, MidAirAim.Reach, Tenths(p.X), Tenths(p.Y), Tenths(p.Z), heading, GameSettings.FlySpeed.Value, GridOn, KeyBindings.Revision);
        if (shown == _readoutFor)
        {
            return;
        }

        _readoutFor = shown;
        string target = Target is { } t ? BuilderText.Get("hud_target", Cell(t)) : BuilderText.Get("hud_no_target");
        if (MidAir?.Cell is not null)
        {
            target += "   " + BuilderText.Get("hud_mid_air", MidAirAim.Reach.ToString(CultureInfo.InvariantCulture));
        }

        string you = BuilderText.Get("hud_you", string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}"), heading);
        string fly = BuilderText.Get("hud_fly", FlySpeeds.Title(GameSettings.FlySpeed.Value), BuilderViewKeys.LabelOf(BuilderViewKeys.FlySpeed),
            BuilderViewKeys.LabelOf(BuilderViewKeys.Grid), BuilderText.Get(GridOn ? "hud_on" : "hud_off"));
        string keys = BuilderText.Get("hud_keys", BuilderViewKeys.LabelOf(BuilderViewKeys.MidAir), BuilderViewKeys.LabelOf(BuilderViewKeys.TestRun));
        Readout.Text = target + "\n" + you + "\n" + fly + "\n" + keys;
    }

    private void ShowGrid(bool show, RaycastHit? hit)
    {
        if (Grid is null)
        {
            return;
        }

        (int Axis, float Plane, int U, int V)? at = null;
        if (show && MidAir?.Cell is { } air)
        {
            // In mid-air the grid lies under the outlined cell, level.
            at = (1, air.Y, air.X, air.Z);
        }
        else if (show && hit is { } h)
        {
            var behind = BlockOutline.CellBehind(h);
            int axis = MathF.Abs(h.Normal.X) > 0.5f ? 0 : MathF.Abs(h.Normal.Y) > 0.5f ? 1 : 2;
            float sign = axis == 0 ? h.Normal.X : axis == 1 ? h.Normal.Y : h.Normal.Z;
            int across = axis == 0 ? behind.X : axis == 1 ? behind.Y : behind.Z;
            float plane = across + (sign > 0 ? 1f : 0f) + (sign > 0 ? 0.012f : -0.012f);
            var (u, v) = axis switch { 0 => (behind.Y, behind.Z), 1 => (behind.X, behind.Z), _ => (behind.X, behind.Y) };
            at = (axis, plane, u, v);
        }

        if (at != _gridAt)
        {
            _gridAt = at;
            if (at is { } g)
            {
                Grid.Mesh = GridMesh(g.Axis, g.Plane, g.U, g.V);
            }
        }

        if (Grid.SceneObject.ActiveSelf != at.HasValue)
        {
            Grid.SceneObject.SetActive(at.HasValue);
        }
    }

    /// <summary>Lines on the plane across <paramref name="axis"/> at <paramref name="plane"/>, every cell around (u, v).</summary>
    public static Mesh GridMesh(int axis, float plane, int u, int v)
    {
        int lines = (2 * GridReach) + 2;
        float span = (2 * GridReach) + 1;
        var bars = new (Vector3 Centre, Vector3 Size)[2 * lines];
        for (int i = 0; i < lines; i++)
        {
            float at = i - GridReach;
            // Along v at a fixed u, then along u at a fixed v, in plane coordinates (u, v) around the target cell's corner.
            bars[i] = (Place(axis, plane, u + at, v + 0.5f), Size(axis, GridBar, span));
            bars[lines + i] = (Place(axis, plane, u + 0.5f, v + at), Size(axis, span, GridBar));
        }

        return MarkerMeshes.Boxes("Builder grid", bars);

        static Vector3 Place(int axis, float plane, float a, float b) => axis switch
        {
            0 => new Vector3(plane, a, b),
            1 => new Vector3(a, plane, b),
            _ => new Vector3(a, b, plane),
        };

        static Vector3 Size(int axis, float a, float b) => axis switch
        {
            0 => new Vector3(GridBar, a, b),
            1 => new Vector3(a, GridBar, b),
            _ => new Vector3(a, b, GridBar),
        };
    }

    private void ShowInHand(bool building)
    {
        var held = Editor?.CurrentBlock;
        if (!_handSeen)
        {
            // The block the builder opens with is no news.
            _handSeen = true;
            _inHand = held;
        }
        else if (!ReferenceEquals(held, _inHand))
        {
            _inHand = held;
            _noticeUntil = GameTime.Time + NoticeSeconds;
        }

        if (Notice is not null)
        {
            Notice.Text = building && held is not null && GameTime.Time < _noticeUntil ? BlockKinds.Describe(held) : "";
        }
    }

    private void ShowPlates(bool building, BuildLevelContoller controller)
    {
        if (Plates is null)
        {
            return;
        }

        // Scanned again only when the level may hold other checkpoints: while it loads and after an edit.
        if (building && GameTime.Time >= _nextScan && controller.VoxelTerrain is { } terrain
            && (terrain.chunks.Count, controller.History?.Version ?? 0) is var scanned && scanned != _scannedFor)
        {
            _nextScan = GameTime.Time + CheckpointScanSeconds;
            _scannedFor = scanned;
            FindCheckpoints(terrain);
        }

        var eye = Camera.Main?.Transform.Position ?? Vector3.Zero;
        int used = 0;
        if (building && _teleport is not null)
        {
            var (start, _) = _teleport.StartPose;
            Plate(ref used, start + new Vector3(0f, 1.6f, 0f), "hud_start_plate", eye);
            if (_checkpoints.Count > MaxCheckpointPlates)
            {
                // Through a comparison made once: a lambda taking the eye would make its closure on every frame.
                _eye = eye;
                _checkpoints.Sort(_nearerFirst ??= (a, b) => Vector3.DistanceSquared(a, _eye).CompareTo(Vector3.DistanceSquared(b, _eye)));
            }

            for (int i = 0; i < _checkpoints.Count && i < MaxCheckpointPlates; i++)
            {
                Plate(ref used, _checkpoints[i], "hud_checkpoint_plate", eye);
            }
        }

        for (int i = used; i < _plates.Count; i++)
        {
            if (_plates[i].Plate.SceneObject.ActiveSelf)
            {
                _plates[i].Plate.SceneObject.SetActive(false);
            }
        }
    }

    private void Plate(ref int used, Vector3 point, string key, Vector3 eye)
    {
        float distance = Vector3.Distance(point, eye);
        if (Camera.Main is not { } camera || distance < BuilderTools.MarkerHiddenWithin)
        {
            return;
        }

        var viewport = camera.WorldToViewportPoint(point);
        if (viewport.Z <= camera.NearClip || viewport.X is < 0f or > 1f || viewport.Y is < 0f or > 1f)
        {
            return;
        }

        if (used == _plates.Count)
        {
            var (newPlate, newLabel) = MakePlate(Plates!);
            _plates.Add((newPlate, newLabel, "", -1));
        }

        var (plate, label, shownKey, shownMetres) = _plates[used];
        int metres = (int)MathF.Round(distance);
        if (shownKey != key || shownMetres != metres)
        {
            label.Text = BuilderText.Get(key, metres.ToString(CultureInfo.InvariantCulture));
            _plates[used] = (plate, label, key, metres);
        }

        used++;
        // Moved only when it moved: every move of a rect tells its children.
        var anchor = new Vector2(viewport.X, viewport.Y);
        if (plate.AnchorMin != anchor || plate.AnchorMax != anchor)
        {
            plate.AnchorMin = anchor;
            plate.AnchorMax = anchor;
        }
        if (!plate.SceneObject.ActiveSelf)
        {
            plate.SceneObject.SetActive(true);
        }
    }

    private static (RectTransform, TextLabel) MakePlate(RectTransform parent)
    {
        var plate = UiBuilder.Image("MarkerPlate", parent, GameLook.PauseFace);
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 30));
        plate.RaycastTarget = false;
        var label = UiBuilder.Text("MarkerText", plate.Transform, "", 20, TextAlignment.MiddleCenter, Color.White);
        label.RectTransform.Stretch();
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        return (plate.RectTransform, label);
    }

    // One point per connected group of checkpoint blocks: above the middle of its top.
    private void FindCheckpoints(VoxelTerrain terrain)
    {
        _checkpoints.Clear();
        var cells = BuildingLevelUtils.GetBlocks(terrain, ChunkType.Checkpoint).Select(b => (b.x, b.y, b.z)).ToHashSet();
        var queue = new Queue<(int X, int Y, int Z)>();
        while (cells.Count > 0)
        {
            var first = cells.First();
            cells.Remove(first);
            queue.Enqueue(first);
            var sum = Vector3.Zero;
            int count = 0, top = first.y;
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                sum += new Vector3(c.X + 0.5f, 0f, c.Z + 0.5f);
                count++;
                top = Math.Max(top, c.Y);
                foreach (var n in (ReadOnlySpan<(int, int, int)>)[(c.X + 1, c.Y, c.Z), (c.X - 1, c.Y, c.Z), (c.X, c.Y + 1, c.Z), (c.X, c.Y - 1, c.Z), (c.X, c.Y, c.Z + 1), (c.X, c.Y, c.Z - 1)])
                {
                    if (cells.Remove(n))
                    {
                        queue.Enqueue(n);
                    }
                }
            }

            _checkpoints.Add(new Vector3(sum.X / count, top + 1.6f, sum.Z / count));
        }
    }

    private static int Tenths(float v) => (int)MathF.Round(v * 10f);

    private static string Cell((int X, int Y, int Z) c) => string.Create(CultureInfo.InvariantCulture, $"{c.X}, {c.Y}, {c.Z}");

    private static (int X, int Y, int Z) Floor(Vector3 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
}
