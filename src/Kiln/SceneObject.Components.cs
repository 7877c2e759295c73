/*
 * Looks up components by type on one scene object, down its subtree or up its chain of parents.
 * Single lookups stop at the first match and return null when there is none; the array lookups
 * pass one list through the recursive Collect and return it as a new array, empty when nothing
 * matches. Components that are destroyed, or whose destroy is requested, are passed over.
 */
namespace Kiln;

public sealed partial class SceneObject
{
    /// <summary>The first live component of type T (a class or an interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // A component stays in the list until RemoveComponent takes it out, so one already on
            // its way out has to be filtered here.
            if (c is T t && c.Stage != ComponentStage.Destroyed && !c.DestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-null type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        // Passing true keeps the components of an inactive object, as GetComponent does.
        Collect(list, includeChildren: false, includeInactive: true);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An object under an inactive parent is inactive too, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.IsAlive)
            {
                continue; // Absent from the moment its destroy is requested.
            }

            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeChildren: true, includeInactive);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends own components before those of each child's subtree: for A with children B and C,
    /// and D under B, the order is A, B, D, C.
    /// </summary>
    private void Collect<T>(List<T> into, bool includeChildren, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && c.Stage != ComponentStage.Destroyed && !c.DestroyRequested)
            {
                into.Add(t);
            }
        }

        if (includeChildren)
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].SceneObject.Collect(into, includeChildren: true, includeInactive);
            }
        }
    }
}
