using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>A message with an OK button; the screen that shows it wires the button.</summary>
public class MessageAlertController : Component
{
    public TextLabel? MessageText;

    public Button? OkButton;
}
