using Kiln;

namespace Cragstep.Edition.Menus;

/// <summary>One element of a screen: an object of the canvas, or the object a component of the canvas sits on.</summary>
public readonly record struct UiElement(SceneObject? Object)
{
    public static implicit operator UiElement(SceneObject? element) => new(element);

    public static implicit operator UiElement(Component? element) => new(element?.SceneObject);
}
