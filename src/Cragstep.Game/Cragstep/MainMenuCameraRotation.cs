using System.Numerics;
using Kiln;

namespace Cragstep;

/// <summary>Turns the menu camera slowly about the vertical axis, a fixed step per frame.</summary>
public class MainMenuCameraRotation : Component
{
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 0.2f, Space.World);
}
