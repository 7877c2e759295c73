using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>A yes/no question; the screen that shows it wires both buttons.</summary>
public class YesNoAlertController : Component
{
    public TextLabel? MessageText;

    public Button? YesButton;

    public Button? NoButton;
}
