using Cragstep.Edition.Input;
using Kiln.Input;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The builder tools' actions and their default keys. They are actions of the key bindings (building context,
/// their own key list), so the player rebinds them in the settings; the tools read them there. The middle mouse
/// button also picks a block; it is not a key and stays fixed.
/// </summary>
public static class BuilderKeys
{
    public const string ListName = "Builder tools";

    public const string Undo = "undo";
    public const string Redo = "redo";
    public const string CornerOne = "box_corner_1";
    public const string CornerTwo = "box_corner_2";
    public const string Fill = "box_fill";
    public const string Clear = "box_clear";
    public const string Replace = "box_replace";
    public const string Forget = "box_forget";
    public const string Pick = "pick_block";
    public const string Copy = "box_copy";
    public const string Paste = "paste";
    public const string Turn = "paste_turn";
    public const string Mirror = "paste_mirror";
    public const string Line = "line";
    public const string Walls = "box_walls";
    public const string HollowBox = "box_hollow";

    // Made once per action, before the lists below are: the keys are asked for by binding every frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Ids = new(StringComparer.Ordinal);

    /// <summary>Every tool action, in the order the key list shows them and the keys are read.</summary>
    public static IReadOnlyList<string> Tools { get; } = [Undo, Redo, CornerOne, CornerTwo, Fill, Clear, Replace, Forget, Pick, Copy, Paste, Turn, Mirror, Line, Walls, HollowBox];

    /// <summary>The binding of each of <see cref="Tools"/>, in the same order; made once, as the keys are read every frame.</summary>
    public static IReadOnlyList<string> ToolBindingIds { get; } = [.. Tools.Select(BindingId)];

    /// <summary>The binding of a tool action.</summary>
    public static string BindingId(string tool) => Ids.GetOrAdd(tool, static t => "build." + t);

    /// <summary>The tools' actions with their defaults, as the key bindings register them.</summary>
    internal static IEnumerable<BindingAction> Actions()
    {
        yield return Tool(Undo, "Undo", InputChord.Of(Key.Z, ctrl: true));
        yield return Tool(Redo, "Redo", InputChord.Of(Key.Y, ctrl: true), InputChord.Of(Key.Z, ctrl: true, shift: true));
        yield return Tool(CornerOne, "Box corner 1", InputChord.Of(Key.Alpha1));
        yield return Tool(CornerTwo, "Box corner 2", InputChord.Of(Key.Alpha2));
        yield return Tool(Fill, "Fill the box", InputChord.Of(Key.F));
        yield return Tool(Clear, "Clear the box", InputChord.Of(Key.X));
        yield return Tool(Replace, "Replace in the box", InputChord.Of(Key.R));
        yield return Tool(Forget, "Forget the box", InputChord.Of(Key.Backspace));
        yield return Tool(Pick, "Pick block", InputChord.Of(Key.G));
        yield return Tool(Copy, "Copy the box", InputChord.Of(Key.C, ctrl: true));
        yield return Tool(Paste, "Paste (again to place)", InputChord.Of(Key.V, ctrl: true));
        yield return Tool(Turn, "Turn the paste a quarter", InputChord.Of(Key.R, ctrl: true));
        yield return Tool(Mirror, "Mirror the paste", InputChord.Of(Key.M, ctrl: true));
        yield return Tool(Line, "Line corner to corner", InputChord.Of(Key.L));
        yield return Tool(Walls, "Walls of the box", InputChord.Of(Key.H));
        yield return Tool(HollowBox, "Hollow box", InputChord.Of(Key.H, shift: true));
    }

    /// <summary>The first key bound to a tool now, as the hints show it ("" when it has only pad buttons).</summary>
    public static string LabelOf(string tool) => KeyBindings.FirstLabel(BindingId(tool));

    private static BindingAction Tool(string tool, string title, params InputChord[] defaults) =>
        new(BindingId(tool), title, BindingContext.Building, defaults) { List = ListName, ExactModifiers = true };
}
