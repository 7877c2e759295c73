/*
 * Shows alerts by cloning a template onto the canvas, filling in its text and making its buttons
 * destroy the clone.
 */
using Kiln;
using Kiln.UI;

namespace Cragstep.Scenes.Checks;

/// <summary>The alert convention, as the gallery's buttons use it.</summary>
internal static class UiGalleryDialogs
{
    public static void ShowMessage(MessageAlertController template, Canvas canvas, string message)
    {
        var alert = Instantiation.Instantiate(template);
        // The template stays untouched, so each click can open a fresh alert; joining the canvas
        // last puts it above what is already there.
        alert.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        alert.MessageText!.Text = message;
        alert.OkButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
    }

    public static void Ask(YesNoAlertController template, Canvas canvas, string question)
    {
        var alert = Instantiation.Instantiate(template);
        alert.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        alert.MessageText!.Text = question;
        // Both answers only close the alert; the choice isn't reported to the caller.
        alert.YesButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
        alert.NoButton!.OnClick.AddListener(() => SceneObject.Destroy(alert.SceneObject));
    }
}
