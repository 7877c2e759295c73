using Kiln.Input;

namespace Cragstep.Edition;

/// <summary>
/// One action the player can rebind. <see cref="ReadAs"/> is the key the game's own code reads for it (the
/// movement axes, run, jump, the fast turns); actions without one are asked through <see cref="KeyBindings"/>.
/// </summary>
public sealed record BindingAction(string Id, string Title, BindingContext Context, IReadOnlyList<InputChord> Defaults, Key ReadAs = Key.None);
