namespace Kiln;

internal sealed partial class Lifecycle
{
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
}
