/*
 * Makes the recurring calls: queued Starts, Update and FixedUpdate, and pause notices. Enable
 * fills _pendingStart, RunStarts moves those components from Awoken to Started, and RunFrameCalls
 * serves only Started ones, so no component is updated before its Start was due.
 */
namespace Kiln;

internal sealed partial class Lifecycle
{
    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Components that a Start call enables land in the emptied list and wait for the next
        // RunStarts.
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

            // The stage advances even when the type has no Start or its Start throws, as updates
            // depend on it.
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
        // The count is fixed up front: objects created by an update are appended and get their
        // first call in a later run. Indexing also tolerates such growth, where an enumerator
        // would throw.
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
            // The first bound leaves out components added during the loop, the second guards
            // against a list that shrinks. With three components, a fourth added by the first
            // isn't visited in this run.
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

                // The call may have destroyed or deactivated its own object; the components after
                // it are then skipped.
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
                // Checked just before each call, so a component disabled by an earlier handler is
                // not notified.
                if (c.IsActiveAndEnabled)
                {
                    Invoke(c, x => x.OnApplicationPause(paused));
                }
            }
        }
    }
}
