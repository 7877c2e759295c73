/*
 * Builds the parts of the my-levels screen that deal with naming and deleting: the Rename and
 * Duplicate pair, the form that asks for a name, and the band that offers to undo a deletion. Each
 * method creates its widgets under the parent it is given and returns what the caller must wire
 * up. The form and the band start hidden, and their components carry the references needed to fill
 * and use them later.
 */
using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

public sealed partial class BuildingGameMyLevelsScene
{
    /// <summary>Rename and Duplicate side by side, one row of the actions panel.</summary>
    private static (Button Rename, Button Duplicate) RenameAndDuplicate(Transform column, Vector2 size)
    {
        // The pair shares one element of the column's row size, so the column counts it as a
        // single row.
        var row = UiBuilder.Element("RenameAndDuplicate", column);
        row.SizeDelta = size;
        // Takes the gap of 12 off before halving: a row of 440 gives two buttons of 214. Anchoring
        // one to the left edge and one to the right leaves the gap in the middle.
        var half = new Vector2((size.X - 12) / 2, size.Y);
        var rename = GameLook.Button("RenameButton", row, "rename_level", half, GameLook.Sky);
        ((RectTransform)rename.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, half);
        var duplicate = GameLook.Button("DuplicateButton", row, "duplicate_level", half, GameLook.Sky);
        ((RectTransform)duplicate.Transform).Place(new Vector2(1, 0.5f), Vector2.Zero, half);
        return (rename, duplicate);
    }

    /// <summary>The form that asks a level's name, over everything else.</summary>
    private static LevelNameForm NameForm(Transform root)
    {
        var (dim, card) = GameLook.ModalCard("LevelNamePanel", root, new Vector2(760, 360), Vector2.Zero);
        var title = GameLook.Heading("TitleText", card.Transform, 40, -24, new Vector2(700, 70));
        // Field places its input at a width of 700, made for full-screen forms. The placement
        // below narrows it to 680, which leaves 40 on each side of the card of 760.
        var field = Field(card.Transform, "NameInputField", "level_name", -120);
        ((RectTransform)field.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(680, 80));
        var cancel = GameLook.Button("CancelButton", card.Transform, "cancel", new Vector2(0.5f, 0), new Vector2(-170, 30), new Vector2(300, 80), GameLook.Quiet);
        var ok = GameLook.Button("OkButton", card.Transform, "ok", new Vector2(0.5f, 0), new Vector2(170, 30), new Vector2(300, 80), GameLook.Leaf);
        // Hides the dimmed backdrop and the card on it together. The component is put on that same
        // object, so whoever holds the form can reach the object to show it.
        dim.SceneObject.SetActive(false);
        return dim.SceneObject.AddComponent<LevelNameForm>(f =>
        {
            f.TitleText = title;
            f.NameField = field;
            f.OkButton = ok;
            f.CancelButton = cancel;
        });
    }

    /// <summary>The band along the bottom that says a level was deleted and offers Undo for a few seconds.</summary>
    private static UndoNotice DeletedNotice(Transform root)
    {
        var band = UiBuilder.Image("DeletedNotice", root, GameLook.HostCard);
        band.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 84));
        // Starts empty because the message depends on the level deleted; the component receives
        // the text to fill.
        var text = UiBuilder.Text("MessageText", band.Transform, "", 30, TextAlignment.MiddleLeft, Color.White);
        text.RectTransform.Stretch(24, 0, 250, 0);
        text.RaycastTarget = false;
        var undo = GameLook.Button("UndoButton", band.Transform, "undo_delete", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(210, 64), GameLook.Accent);
        // Hidden at the start, as there is nothing to undo when the screen opens.
        band.SceneObject.SetActive(false);
        return band.SceneObject.AddComponent<UndoNotice>(n =>
        {
            n.MessageText = text;
            n.UndoButton = undo;
        });
    }
}
