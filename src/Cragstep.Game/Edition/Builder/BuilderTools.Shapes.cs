using System.Globalization;
using System.Numerics;
using Cubeweave;
using Kiln.Rendering;

namespace Cragstep.Edition.Builder;

/// <summary>
/// Copy and paste of the marked box (turned and mirrored before it lands, its outline following the crosshair), and
/// the line and walls tools between the corners. Each change is one step of the history, like the box tools.
/// </summary>
public sealed partial class BuilderTools
{
    /// <summary>Carries the outline of where a paste would land.</summary>
    public MeshHolder? PasteOutline;

    private BlockBox? _pasteOutlined;

    /// <summary>The copied box; kept until the builder closes.</summary>
    public RegionCopy? Copied { get; private set; }

    /// <summary>True while the paste's outline follows the crosshair; pasting again places it.</summary>
    public bool Pasting { get; private set; }

    /// <summary>Where the paste would land now: its lowest corner on the cell in front of the face under the crosshair.</summary>
    public BlockBox? PasteTarget => Pasting && Copied is { } copy && PasteCorner() is { } corner ? copy.At(corner) : null;

    /// <summary>Copies every block of the marked box.</summary>
    public void CopyBox()
    {
        if (MarkedBox() is not { } box || _terrain is not { } terrain)
        {
            return;
        }

        Copied = RegionCopy.From(terrain, box);
        Pasting = false;
        ShowStatus(Text("copied", Copied.Blocks.Count.ToString("N0", CultureInfo.InvariantCulture)));
    }

    /// <summary>The first time shows where the copy would land; the second places it there.</summary>
    public void Paste()
    {
        if (Copied is null)
        {
            ShowStatus(Text("copy_first"));
            return;
        }

        if (!Pasting)
        {
            Pasting = true;
            ShowStatus(Text("paste_aim", BuilderKeys.LabelOf(BuilderKeys.Paste)));
            return;
        }

        if (PasteCorner() is not { } corner)
        {
            ShowStatus(Text("aim_at_block"));
            return;
        }

        PasteAt(corner);
    }

    /// <summary>Places the copy with its lowest corner at that cell, as one step.</summary>
    public void PasteAt((int X, int Y, int Z) corner)
    {
        if (Copied is not { } copy || _terrain is not { } terrain)
        {
            return;
        }

        var target = copy.At(corner);
        if (RefusedAsTooWide(terrain, target))
        {
            return;
        }

        Confirm(target, () =>
        {
            Pasting = false;
            Commit(copy.PasteAt(terrain, corner));
        });
    }

    /// <summary>Turns the copy a quarter about the vertical.</summary>
    public void TurnCopy()
    {
        if (Copied is null)
        {
            ShowStatus(Text("copy_first"));
            return;
        }

        Copied = Copied.Turned();
        ShowStatus(Text("paste_turned"));
    }

    /// <summary>Mirrors the copy left to right.</summary>
    public void MirrorCopy()
    {
        if (Copied is null)
        {
            ShowStatus(Text("copy_first"));
            return;
        }

        Copied = Copied.Mirrored();
        ShowStatus(Text("paste_mirrored"));
    }

    /// <summary>A line of the block in hand from corner 1 to corner 2.</summary>
    public void DrawLine()
    {
        if (MarkedBox() is null || _terrain is not { } terrain || _editor?.CurrentBlock is not { } block)
        {
            return;
        }

        Commit(ShapeEdits.Line(terrain, CornerOne!.Value, CornerTwo!.Value, block));
    }

    /// <summary>The four sides of the box (or all six, with floor and roof) in the block in hand.</summary>
    public void BuildWalls(bool floorAndRoof)
    {
        if (MarkedBox() is not { } box || _terrain is not { } terrain || _editor?.CurrentBlock is not { } block)
        {
            return;
        }

        if (RefusedAsTooWide(terrain, box))
        {
            return;
        }

        Confirm(box, () => Commit(floorAndRoof ? ShapeEdits.HollowBox(terrain, box, block) : ShapeEdits.Walls(terrain, box, block)));
    }

    /// <summary>"Done: …, N cells changed", N counting cells, not layers: a block moved to another layer is one cell.</summary>
    internal static string ChangedText(EditStep step)
    {
        int places = step.PlaceCount;
        string count = places.ToString("N0", CultureInfo.InvariantCulture);
        return places == 1 ? Text("done_one", StepName(step)) : Text("done", StepName(step), count);
    }

    /// <summary>A box this wide could not be saved whatever it holds; it is turned down before a cell is read.</summary>
    private bool RefusedAsTooWide(VoxelTerrain terrain, BlockBox box)
    {
        long spanned = BoxEdits.ChunksSpanned(terrain, box);
        if (spanned <= MapReading.MaxNewChunks)
        {
            return false;
        }

        ShowAlert(new LimitRefusal(LimitRefusal.TooManyChunks, spanned).Describe());
        return true;
    }

    private bool RunShapeTool(string action)
    {
        switch (action)
        {
            case BuilderKeys.Copy: CopyBox(); break;
            case BuilderKeys.Paste: Paste(); break;
            case BuilderKeys.Turn: TurnCopy(); break;
            case BuilderKeys.Mirror: MirrorCopy(); break;
            case BuilderKeys.Line: DrawLine(); break;
            case BuilderKeys.Walls: BuildWalls(floorAndRoof: false); break;
            case BuilderKeys.HollowBox: BuildWalls(floorAndRoof: true); break;
            default: return false;
        }

        return true;
    }

    private static IEnumerable<string> ShapeHints() =>
    [
        $"{BuilderKeys.LabelOf(BuilderKeys.Copy)} copy",
        $"{BuilderKeys.LabelOf(BuilderKeys.Paste)} paste",
        $"{BuilderKeys.LabelOf(BuilderKeys.Turn)} {BuilderKeys.LabelOf(BuilderKeys.Mirror)} turn, mirror",
        $"{BuilderKeys.LabelOf(BuilderKeys.Line)} line",
        $"{BuilderKeys.LabelOf(BuilderKeys.Walls)} walls",
    ];

    /// <summary>The empty cell in front of the face under the crosshair, where a placed block would go.</summary>
    private (int X, int Y, int Z)? PasteCorner()
    {
        var camera = _editor?.mCamera;
        if (_terrain is null || !ViewAim.ViewHit(ref camera, out var hit))
        {
            return null;
        }

        var p = hit.Point + (hit.Normal * 0.5f);
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
    }

    /// <summary>Shows the box's outline (rebuilt only when the box moved), or hides it for none.</summary>
    private static void ShowOutline(MeshHolder? holder, BlockBox? box, ref BlockBox? shown)
    {
        if (holder is null)
        {
            return;
        }

        if (box != shown)
        {
            shown = box;
            if (box is { } b)
            {
                holder.Mesh = MarkerMeshes.Outline(new Vector3(b.Min.X, b.Min.Y, b.Min.Z), new Vector3(b.Max.X, b.Max.Y, b.Max.Z));
            }
        }

        if (holder.SceneObject.ActiveSelf != box.HasValue)
        {
            holder.SceneObject.SetActive(box.HasValue);
        }
    }
}
