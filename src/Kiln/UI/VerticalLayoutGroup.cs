/*
 * Works down from the top padding, handing each active child its slot through PlaceChild, then
 * gives the total height to FitHeight.
 */
namespace Kiln.UI;

/// <summary>Stacks the children top to bottom, each keeping its height; widths follow the group when <see cref="ChildControlWidth"/>.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    public override void Arrange()
    {
        var rect = RectTransform.Rect;
        float innerWidth = rect.Width - Padding.Left - Padding.Right;
        float y = Padding.Top;
        var children = ActiveChildren();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = child.Rect.Size;
            float width = ChildControlWidth ? innerWidth : size.X;
            float left = ChildControlWidth ? Padding.Left : Padding.Left + ((innerWidth - width) * 0.5f);
            PlaceChild(child, left, y, width, size.Y);
            // Spacing goes only between children: heights 20 and 30 with padding and spacing 8
            // place tops at 8 and 36, and FitHeight gets 74.
            y += size.Y + (i < children.Count - 1 ? Spacing : 0);
        }

        FitHeight(y + Padding.Bottom);
    }
}
