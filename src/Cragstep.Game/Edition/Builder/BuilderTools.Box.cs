using System.Globalization;

namespace Cragstep.Edition.Builder;

/// <summary>The box tool: two corners marked on cells, then filled, cleared or one kind replaced inside, each one undo step.</summary>
public sealed partial class BuilderTools
{
    /// <summary>Boxes of more cells than this ask before they change anything.</summary>
    public const long AskAbove = 32_768;

    public (int X, int Y, int Z)? CornerOne { get; private set; }

    public (int X, int Y, int Z)? CornerTwo { get; private set; }

    /// <summary>The box between both corners, or the single cell of the one marked so far.</summary>
    public BlockBox? Box => (CornerOne ?? CornerTwo, CornerTwo ?? CornerOne) is ({ } a, { } b) ? new BlockBox(a, b) : null;

    /// <summary>Marks the cell of the block under the crosshair (or the mid-air cell while its key is held) as one corner of the box.</summary>
    public void MarkCorner(int which)
    {
        // Held for mid-air building, the corner goes to the outlined cell, block or none.
        if (GetComponent<MidAirAim>()?.Cell is { } midAir)
        {
            MarkCorner(which, midAir);
            return;
        }

        if (AimedBlock() is not { } aimed)
        {
            ShowStatus(Text("aim_at_block"));
            return;
        }

        MarkCorner(which, (aimed.X, aimed.Y, aimed.Z));
    }

    /// <summary>Marks that cell as one corner (1 or 2) of the box.</summary>
    public void MarkCorner(int which, (int X, int Y, int Z) cell)
    {
        if (which == 1)
        {
            CornerOne = cell;
        }
        else
        {
            CornerTwo = cell;
        }

        ShowStatus(BoxText());
    }

    public void ForgetBox()
    {
        CornerOne = null;
        CornerTwo = null;
        Pasting = false;
        ShowStatus("");
    }

    public void FillBox()
    {
        if (MarkedBox() is not { } box || _terrain is not { } terrain || _editor?.CurrentBlock is not { } block)
        {
            return;
        }

        if (RefusedAsTooWide(terrain, box))
        {
            return;
        }

        Confirm(box, () => Commit(BoxEdits.Fill(terrain, box, block)));
    }

    public void ClearBox()
    {
        if (MarkedBox() is not { } box || _terrain is not { } terrain)
        {
            return;
        }

        Confirm(box, () => Commit(BoxEdits.Clear(terrain, box)));
    }

    /// <summary>Turns every block of the kind under the crosshair inside the box into the block in hand.</summary>
    public void ReplaceInBox()
    {
        if (MarkedBox() is not { } box || _terrain is not { } terrain || _editor?.CurrentBlock is not { } block)
        {
            return;
        }

        if (AimedBlock() is not { } aimed)
        {
            ShowStatus(Text("aim_at_kind"));
            return;
        }

        Confirm(box, () => Commit(BoxEdits.Replace(terrain, box, aimed.Id, aimed.Layer, block)));
    }

    private BlockBox? MarkedBox()
    {
        if (CornerOne is null || CornerTwo is null)
        {
            ShowStatus(Text("box_mark_both"));
            return null;
        }

        return Box;
    }

    private void Confirm(BlockBox box, Action then)
    {
        if (box.CellCount <= AskAbove || Controller is null)
        {
            then();
            return;
        }

        var alert = Controller.CreateAndShowYesNoAlert(Text("box_large_question", box.CellCount.ToString("N0", CultureInfo.InvariantCulture)));
        alert.NoButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
        alert.YesButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            then();
        });
    }

    private void Commit(EditStep step)
    {
        if (step.IsEmpty)
        {
            ShowStatus(Text("box_unchanged"));
            return;
        }

        if (History?.Do(step) == true)
        {
            ShowStatus(ChangedText(step));
        }
    }
}
