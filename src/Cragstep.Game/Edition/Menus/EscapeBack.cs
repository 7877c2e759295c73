using Cragstep.Edition.Input;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>
/// Esc (and the pad's B) is Back on a menu screen: it clicks the topmost back, close, cancel or no button that a click at its
/// centre would reach, so a cover, a fade or an alert over the screen stops it as it stops the pointer.
/// </summary>
public sealed class EscapeBack : Component
{
    /// <summary>The buttons that step back, by object name, on every screen and its alerts and panels.</summary>
    public static readonly IReadOnlySet<string> BackNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "BackButton", "CloseButton", "CancelButton", "NoButton", "OkButton", "ContinueButton",
    };

    /// <summary>Puts the key on the screen being built.</summary>
    public static EscapeBack Create() => new SceneObject("EscapeBack").AddComponent<EscapeBack>();

    /// <summary>The button Esc would click now, or none.</summary>
    public static Button? Target()
    {
        if (Engine.Current is not { } engine)
        {
            return null;
        }

        var ui = UiSystem.For(engine);
        ui.Layout();
        Button? target = null;
        foreach (var canvas in ui.Canvases)
        {
            // Later in a canvas and later canvases draw on top.
            foreach (var button in canvas.SceneObject.GetComponentsInChildren<Button>())
            {
                if (BackNames.Contains(button.Name) && button.IsInteractable() && Reachable(ui, button))
                {
                    target = button;
                }
            }
        }

        // OK is Back only where it is the one way out (a message): beside a Cancel or No it would accept what Esc means to drop.
        if (target is { Name: "OkButton" } ok && ok.Transform.Parent is { } panel)
        {
            foreach (var sibling in panel.SceneObject.GetComponentsInChildren<Button>())
            {
                if (sibling != ok && BackNames.Contains(sibling.Name) && sibling.IsInteractable() && Reachable(ui, sibling))
                {
                    target = sibling;
                }
            }
        }

        return target;
    }

    /// <summary>Back went down this frame (Esc or the pad's B), unless the settings screen is taking a key.</summary>
    public static bool Pressed => !SettingsScreen.IsCapturing && (CurrentInput.GetKeyDown(DesktopKeys.Back) || PadControls.BackPressed);

    protected override void Update()
    {
        if (Pressed)
        {
            Target()?.Click();
        }
    }

    private static bool Reachable(UiSystem ui, Button button) =>
        button.Transform is RectTransform rect &&
        ui.EventSystem.HitTest(rect.ScreenCenter) is { } hit &&
        (hit == button.SceneObject || hit.Transform.IsChildOf(button.Transform));
}
