using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Look;

/// <summary>
/// Scene data for the two alert dialogs: each call makes a template under an inactive holder, so the template is
/// never drawn nor run while its copies (made by a screen's alert code and parented under its canvas) are active.
/// </summary>
public static class AlertTemplates
{
    public const string HolderName = "Templates";

    /// <summary>The scene's inactive holder of templates, made on first use.</summary>
    public static Transform Holder()
    {
        var holder = SceneObject.Find(HolderName, includeInactive: true);
        if (holder is null || holder.ActiveSelf)
        {
            holder = new SceneObject(HolderName, null, new RectTransform());
            holder.SetActive(false);
        }

        return holder.Transform;
    }

    /// <summary>A message with an OK button.</summary>
    public static MessageAlertController CreateMessageAlert(string name = "MessageAlert")
    {
        var (root, panel, message) = Frame(name);
        var ok = UiBuilder.Button("OkButton", panel.Transform, "OK", new Vector2(220, 72), GameLook.AlertAccent, 30, Color.White);
        ok.GetComponent<Image>()!.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(220, 72));
        Localize(ok, "ok");
        var alert = root.SceneObject.AddComponent<MessageAlertController>();
        alert.MessageText = message;
        alert.OkButton = ok;
        return alert;
    }

    /// <summary>A question with Yes and No buttons.</summary>
    public static YesNoAlertController CreateYesNoAlert(string name = "YesNoAlert")
    {
        var (root, panel, message) = Frame(name);
        var yes = UiBuilder.Button("YesButton", panel.Transform, "Yes", new Vector2(200, 72), GameLook.AlertAccent, 30, Color.White);
        yes.GetComponent<Image>()!.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-120, 28), new Vector2(200, 72));
        Localize(yes, "yes");
        var no = UiBuilder.Button("NoButton", panel.Transform, "No", new Vector2(200, 72), GameLook.AlertQuiet, 30, GameLook.AlertInk);
        no.GetComponent<Image>()!.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(120, 28), new Vector2(200, 72));
        Localize(no, "no");
        var alert = root.SceneObject.AddComponent<YesNoAlertController>();
        alert.MessageText = message;
        alert.YesButton = yes;
        alert.NoButton = no;
        return alert;
    }

    private static (Image Root, Image Panel, TextLabel Message) Frame(string name)
    {
        // The dim cover stretches over the canvas it is parented to and takes every touch behind the dialog.
        var root = UiBuilder.Image(name, Holder(), GameLook.Dim);
        root.RectTransform.Stretch();
        var panel = UiBuilder.Image("Panel", root.Transform, GameLook.Paper);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 340));
        var message = UiBuilder.Text("MessageText", panel.Transform, "", 32, TextAlignment.MiddleCenter, GameLook.AlertInk);
        message.RectTransform.Stretch(36, 120, 36, 30);
        message.RaycastTarget = false;
        return (root, panel, message);
    }

    private static void Localize(Button button, string key)
    {
        var label = button.SceneObject.Transform.Find("Text")!.SceneObject;
        label.AddComponent<LocalizedText>().WordKey = key;
    }
}
