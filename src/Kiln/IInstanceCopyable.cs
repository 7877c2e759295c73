namespace Kiln;

/// <summary>State a component owns (listener lists, say) that a copy of its object must not share.</summary>
public interface IInstanceCopyable
{
    object CopyForInstance();
}
