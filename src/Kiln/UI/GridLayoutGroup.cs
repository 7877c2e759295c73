namespace Kiln.UI;

/// <summary>Places the children in rows of equal cells, left to right and top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int ColumnCount { get; set; }

    public override void Arrange()
    {
        var rect = RectTransform.Rect;
        float innerWidth = rect.Width - Padding.Left - Padding.Right;
        int columns = ColumnCount > 0
            ? ColumnCount
            : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X)));
        var children = ActiveChildren();
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / columns;
            int column = i % columns;
            PlaceChild(children[i], Padding.Left + (column * (CellSize.X + Spacing.X)), Padding.Top + (row * (CellSize.Y + Spacing.Y)), CellSize.X, CellSize.Y);
        }

        int rows = (children.Count + columns - 1) / columns;
        FitHeight(Padding.Top + Padding.Bottom + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y));
    }
}
