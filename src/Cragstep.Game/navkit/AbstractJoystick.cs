using System.Numerics;
using Kiln;

namespace navkit;

/// <summary>A move control: x sideways (+1 right), y vertical, z forward (+1 ahead), each in −1…+1.</summary>
public abstract class AbstractJoystick : Component
{
    public abstract Vector3 MoveInput();
}
