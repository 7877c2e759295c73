namespace Kiln.UI;

/// <summary>Clips the drawing and the touches of everything under its element to the element's rectangle.</summary>
public sealed class RectMask : Component
{
}
