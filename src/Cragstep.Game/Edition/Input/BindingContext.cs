namespace Cragstep.Edition;

/// <summary>Where a binding applies: a key must be unique within one of these, and may mean different things in each.</summary>
public enum BindingContext
{
    Play,
    Building,
}
