using System.Numerics;
using Cragstep.Edition.Look;
using Kiln.UI;

namespace Cragstep.Edition.Sharing;

/// <summary>The message alert of the sharing screens: wider and with smaller type, as it shows folder paths and lists of files.</summary>
public static class SharingAlert
{
    public static MessageAlertController Create()
    {
        var alert = AlertTemplates.CreateMessageAlert("SharingAlert");
        if (alert.Transform.Find("Panel")?.SceneObject.GetComponent<Image>() is { } panel)
        {
            panel.RectTransform.SizeDelta = new Vector2(1000, 460);
        }

        if (alert.MessageText is { } message)
        {
            message.FontSize = 26;
        }

        return alert;
    }
}
