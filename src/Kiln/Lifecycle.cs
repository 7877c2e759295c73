namespace Kiln;

/// <summary>Owns the live objects and makes every lifecycle call, in creation order.</summary>
internal sealed class Lifecycle(Engine engine)
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _pendingAwake = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private long _nextIndex;
    private int _buildDepth;
    private bool _compactNeeded;

    public int ObjectCount => _objects.Count;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public long Register(SceneObject sceneObject)
    {
        _objects.Add(sceneObject);
        return _nextIndex++;
    }

    /// <summary>While building a scene or an instance, creation calls wait until the build ends, so references set after AddComponent are in place.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        // Creation calls of a build run in creation order of objects, then components on each.
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        var order = new (long Object, int Slot)[batch.Length];
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            c.AwakeQueued = false;
            order[i] = (c.SceneObject.CreationIndex, IndexOf(c.SceneObject.ComponentList, c));
        }

        Array.Sort(order, batch);
        foreach (var c in batch)
        {
            if (c.Stage == ComponentStage.Created && c.SceneObject.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                Awaken(c);
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }

        return -1;
    }

    public void ComponentAdded(Component component)
    {
        if (!component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (_buildDepth > 0)
        {
            component.AwakeQueued = true;
            _pendingAwake.Add(component);
        }
        else
        {
            Awaken(component);
        }
    }

    private void Awaken(Component c)
    {
        c.Stage = ComponentStage.Awoken;
        Invoke(c, static x => x.Awake());
        // A component whose object was destroyed during its creation call only gets OnDestroy.
        if (c.Stage == ComponentStage.Awoken && c.Enabled && c.SceneObject.ActiveInHierarchy && c.IsAlive)
        {
            Enable(c);
        }
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled || !c.IsAlive)
        {
            return;
        }

        c.EnabledCalled = true;
        Invoke(c, static x => x.OnEnable());
        if (c.Stage == ComponentStage.Awoken && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        Invoke(c, static x => x.OnDisable());
    }

    public void HierarchyActivationChanged(SceneObject root, bool nowActive)
    {
        if (nowActive)
        {
            if (_buildDepth > 0)
            {
                Walk(root, o =>
                {
                    foreach (var c in o.ComponentList)
                    {
                        if (c.Stage == ComponentStage.Created)
                        {
                            if (!c.AwakeQueued)
                            {
                                c.AwakeQueued = true;
                                _pendingAwake.Add(c);
                            }
                        }
                        else if (c.Enabled && c.Stage != ComponentStage.Destroyed)
                        {
                            Enable(c);
                        }
                    }
                });
                return;
            }

            Walk(root, o =>
            {
                foreach (var c in o.ComponentList.ToArray())
                {
                    if (c.Stage == ComponentStage.Created)
                    {
                        Awaken(c);
                    }
                    else if (c.Enabled && c.IsAlive)
                    {
                        Enable(c);
                    }
                }
            });
        }
        else
        {
            Walk(root, o =>
            {
                foreach (var c in o.ComponentList.ToArray())
                {
                    Disable(c);
                    engine.Routines.StopAll(c);
                }
            });
        }
    }

    // Visits the object and the descendants whose own flag is set: only they change state with it.
    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
            {
                Walk(child.SceneObject, visit);
            }
        }
    }

    public void RequestDestroy(SceneObject o)
    {
        if (o.DestroyRequested || o.IsDestroyed)
        {
            return;
        }

        MarkDestroyRequested(o);
        _destroyObjects.Add(o);
    }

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

        if (_compactNeeded)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.Stage == ComponentStage.Destroyed);
            _compactNeeded = false;
        }
    }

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
            if (o.Transform.Parent is null && !o.SurvivesLoads && !o.IsDestroyed)
            {
                RequestDestroy(o);
            }
        }

        ProcessDestroys();
    }

    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Stage != ComponentStage.Awoken || !c.IsAlive)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                continue; // Enabling it again queues it anew.
            }

            c.Stage = ComponentStage.Started;
            if (c.TypeInfo.HasStart)
            {
                Invoke(c, static x => x.Start());
            }
        }
    }

    public void RunUpdates() => RunFrameCalls(fixedStep: false);

    public void RunFixedUpdates() => RunFrameCalls(fixedStep: true);

    private void RunFrameCalls(bool fixedStep)
    {
        int count = _objects.Count;
        for (int i = 0; i < count; i++)
        {
            var o = _objects[i];
            if ((fixedStep ? o.FixedUpdateHooks : o.UpdateHooks) == 0 || !o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }

            var list = o.ComponentList;
            int n = list.Count;
            for (int k = 0; k < n && k < list.Count; k++)
            {
                var c = list[k];
                if (c.Stage != ComponentStage.Started || !c.Enabled || c.DestroyRequested)
                {
                    continue;
                }

                // Called directly, not through Invoke: this is the hot loop of every frame.
                try
                {
                    if (fixedStep)
                    {
                        if (c.TypeInfo.HasFixedUpdate)
                        {
                            c.FixedUpdate();
                        }
                    }
                    else if (c.TypeInfo.HasUpdate)
                    {
                        c.Update();
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, c);
                }

                if (!o.IsAlive || !o.ActiveInHierarchy)
                {
                    break;
                }
            }
        }
    }

    public void NotifyPause(bool paused)
    {
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsActiveAndEnabled)
                {
                    Invoke(c, x => x.OnApplicationPause(paused));
                }
            }
        }
    }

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
                if (c is T t && c.Stage != ComponentStage.Destroyed && !c.DestroyRequested)
                {
                    result.Add(t);
                }
            }
        }

        return [.. result];
    }

    /// <summary>Runs one lifecycle call; an exception is logged with the component and the frame goes on.</summary>
    public static void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, c);
        }
    }
}
