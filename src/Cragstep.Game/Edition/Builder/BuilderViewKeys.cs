using Cragstep.Edition.Input;
using Kiln.Input;

namespace Cragstep.Edition.Builder;

/// <summary>
/// The builder's keys for seeing and trying the course: the test run on and off, the mid-air aim (held), the fly
/// speed and the grid around the aimed cell. They sit in the builder tools' key list, so they are rebound there.
/// </summary>
public static class BuilderViewKeys
{
    public const string TestRun = "test_run";
    public const string MidAir = "mid_air";
    public const string FlySpeed = "fly_speed";
    public const string Grid = "grid";

    /// <summary>Every one of these actions, in the order the key list shows them after the tools.</summary>
    public static IReadOnlyList<string> All { get; } = [TestRun, MidAir, FlySpeed, Grid];

    /// <summary>The binding of one of these actions.</summary>
    public static string BindingId(string action) => BuilderKeys.BindingId(action);

    internal static IEnumerable<BindingAction> Actions()
    {
        yield return Action(TestRun, "Test run on / off", InputChord.Of(Key.T));
        yield return Action(MidAir, "Place in mid-air (hold)", InputChord.Of(Key.LeftAlt)) with { ExactModifiers = false };
        yield return Action(FlySpeed, "Fly speed", InputChord.Of(Key.V));
        yield return Action(Grid, "Grid around the target", InputChord.Of(Key.N));
    }

    /// <summary>The first key bound to one of these actions now, as the hints show it.</summary>
    public static string LabelOf(string action) => KeyBindings.FirstLabel(BindingId(action));

    private static BindingAction Action(string action, string title, params InputChord[] defaults) =>
        new(BindingId(action), title, BindingContext.Building, defaults) { List = BuilderKeys.ListName, ExactModifiers = true };
}
