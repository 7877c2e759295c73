/*
 * Destroys objects and components in two steps: RequestDestroy marks and queues, and
 * ProcessDestroys does the work. An object's children go before its own components, and each
 * component is disabled before its OnDestroy. Destroyed entries stay in _objects and _pendingStart
 * until ProcessDestroys compacts both lists at its end.
 */
namespace Kiln;

internal sealed partial class Lifecycle
{
    public void RequestDestroy(SceneObject o)
    {
        if (o.DestroyRequested || o.IsDestroyed)
        {
            return;
        }

        MarkDestroyRequested(o);
        _destroyObjects.Add(o);
    }

    /// <summary>
    /// Marks the whole subtree, though only its root is queued, since DestroyObjectNow descends by
    /// itself. A later request for a marked descendant then returns early.
    /// </summary>
    private static void MarkDestroyRequested(SceneObject o)
    {
        o.DestroyRequested = true;
        foreach (var child in o.Transform.Children)
        {
            MarkDestroyRequested(child.SceneObject);
        }
    }

    public void RequestDestroy(Component c)
    {
        if (c.DestroyRequested || c.Stage == ComponentStage.Destroyed)
        {
            return;
        }

        c.DestroyRequested = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out destroy requests; an OnDestroy that destroys more is served in the same pass.</summary>
    public void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Copied and cleared before any call, because OnDestroy may add requests to the same
            // list; those are picked up by the next turn of the loop.
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
                c.SceneObject.RemoveComponent(c);
            }

            var objects = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objects)
            {
                DestroyObjectNow(o);
            }
        }

        // One sweep for the whole batch, where removing objects singly would shift the list each
        // time.
        if (_compactNeeded)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.Stage == ComponentStage.Destroyed);
            _compactNeeded = false;
        }
    }

    /// <summary>
    /// With parentGoesToo the object doesn't detach itself, as the caller clears its child list in
    /// one go. An object queued on its own before its parent was can arrive here twice; the second
    /// visit returns at once.
    /// </summary>
    private void DestroyObjectNow(SceneObject o, bool parentGoesToo = false)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        if (o.Transform.ChildCount > 0)
        {
            foreach (var child in o.Transform.Children.ToArray())
            {
                DestroyObjectNow(child.SceneObject, parentGoesToo: true);
            }

            // Cleared at once: removing thousands of children one by one shifts the list each time.
            o.Transform.ClearChildrenForDestroy();
        }

        foreach (var c in o.ComponentList.ToArray())
        {
            DestroyComponentNow(c);
        }

        // Set after the components are done, so IsDestroyed is still false while their OnDestroy
        // runs.
        o.IsDestroyed = true;
        if (!parentGoesToo)
        {
            o.Transform.Parent?.RemoveChildForDestroy(o.Transform);
        }

        _compactNeeded = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Stage == ComponentStage.Destroyed)
        {
            return;
        }

        Disable(c);
        engine.Routines.StopAll(c);
        // Read before the stage is overwritten: a component that never got Awake gets no OnDestroy
        // either. The stage changes before the call so that a nested destroy finds nothing left to
        // do.
        bool awoken = c.Stage != ComponentStage.Created;
        c.Stage = ComponentStage.Destroyed;
        if (awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }

        _compactNeeded = true;
    }

    /// <summary>Destroys every object that does not survive loads, at once (a scene change).</summary>
    public void DestroyForSceneChange()
    {
        foreach (var o in _objects.ToArray())
        {
            // Only roots are tested, so SurvivesLoads on a child has no effect here; the child
            // shares its root's fate.
            if (o.Transform.Parent is null && !o.SurvivesLoads && !o.IsDestroyed)
            {
                RequestDestroy(o);
            }
        }

        ProcessDestroys();
    }
}
