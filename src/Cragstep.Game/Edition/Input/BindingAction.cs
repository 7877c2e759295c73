using Kiln.Input;

namespace Cragstep.Edition.Input;

/// <summary>
/// One action the player can rebind. <see cref="ReadAs"/> is the key the game's own code reads for it (the
/// movement axes, run, jump, the fast turns); actions without one are asked through <see cref="KeyBindings"/>.
/// Its keys and mouse (<see cref="Defaults"/>) and its gamepad buttons (<see cref="PadDefaults"/>) are two columns
/// of the key list, bound and stored apart.
/// </summary>
public sealed record BindingAction(string Id, string Title, BindingContext Context, IReadOnlyList<InputChord> Defaults, Key ReadAs = Key.None)
{
    public IReadOnlyList<InputChord> PadDefaults { get; init; } = [];

    /// <summary>The key list the action is shown in; actions of one context may be split over several.</summary>
    public string List { get; init; } = Context == BindingContext.Play ? "Play keys" : "Building keys";

    /// <summary>
    /// Runs only with exactly the modifiers of its chord held, so a tool on Z never runs from Ctrl+Z whatever
    /// Ctrl+Z is bound to; other actions (flying, say) go on while a modifier is held for something else.
    /// </summary>
    public bool ExactModifiers { get; init; }
}
