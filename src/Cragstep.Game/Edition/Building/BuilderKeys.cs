using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>
/// The builder tools' actions and their default keys, in one table so that key settings can take them over.
/// The middle mouse button also picks a block; it is not a key and stays fixed.
/// </summary>
public static class BuilderKeys
{
    public const string Undo = "undo";
    public const string Redo = "redo";
    public const string CornerOne = "box_corner_1";
    public const string CornerTwo = "box_corner_2";
    public const string Fill = "box_fill";
    public const string Clear = "box_clear";
    public const string Replace = "box_replace";
    public const string Forget = "box_forget";
    public const string Pick = "pick_block";

    /// <summary>Action name → default key; an action may have more than one.</summary>
    public static IReadOnlyList<BuilderKeyBinding> Defaults { get; } =
    [
        new(Undo, Key.Z, Ctrl: true),
        new(Redo, Key.Y, Ctrl: true),
        new(Redo, Key.Z, Ctrl: true, Shift: true),
        new(CornerOne, Key.Alpha1),
        new(CornerTwo, Key.Alpha2),
        new(Fill, Key.F),
        new(Clear, Key.X),
        new(Replace, Key.R),
        new(Forget, Key.Backspace),
        new(Pick, Key.G),
    ];

    /// <summary>The first default key of an action, as the hints show it.</summary>
    public static string LabelOf(string action) => Defaults.First(b => b.Action == action).Label;
}
