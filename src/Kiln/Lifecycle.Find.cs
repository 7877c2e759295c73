/*
 * Searches the registered objects by scanning _objects in creation order, so a single-result
 * search returns the oldest match. FindAny also accepts inactive objects; the other searches
 * require ActiveInHierarchy.
 */
namespace Kiln;

internal sealed partial class Lifecycle
{
    /// <summary>
    /// The predicate runs while the live list is being enumerated, so it must not create objects.
    /// </summary>
    public SceneObject? Find(Func<SceneObject, bool> match)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && match(o))
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindAny(Func<SceneObject, bool> match)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && match(o))
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject[] FindAll(Func<SceneObject, bool> match) =>
        [.. _objects.Where(o => o.IsAlive && o.ActiveInHierarchy && match(o))];

    public T[] FindComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.ComponentList)
            {
                // T may be an interface. Enabled is not tested, so disabled components are
                // returned too.
                if (c is T t && c.Stage != ComponentStage.Destroyed && !c.DestroyRequested)
                {
                    result.Add(t);
                }
            }
        }

        return [.. result];
    }
}
