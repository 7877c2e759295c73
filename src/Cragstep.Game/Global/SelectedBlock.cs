using Cubeweave;
using Kiln.UI;

/// <summary>The palette's choice: the atlas rectangle the clicked item shows and the block type behind it.</summary>
public readonly record struct SelectedBlock(Rect uvRect, BlockInfo BlockInfo);
