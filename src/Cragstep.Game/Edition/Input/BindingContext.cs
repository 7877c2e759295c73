namespace Cragstep.Edition.Input;

/// <summary>Where a binding applies: a key must be unique within one of these, and may mean different things in each.</summary>
public enum BindingContext
{
    Play,
    Building,
}

/// <summary>The two halves of an action's binding: keyboard and mouse, and the gamepad. Each is bound and stored apart.</summary>
public enum BindingColumn
{
    Keys,
    Pad,
}
