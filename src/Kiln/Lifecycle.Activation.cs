/*
 * Switches components on and off and carries a change of active state down an object's tree.
 * Enable and Disable are paired through EnabledCalled, so OnEnable and OnDisable alternate, and
 * Enable also queues the Start call that RunStarts makes later. HierarchyActivationChanged awakens
 * new components at once, except during a build, when they go to _pendingAwake for EndBuild to
 * serve.
 */
namespace Kiln;

internal sealed partial class Lifecycle
{
    public void Enable(Component c)
    {
        if (c.EnabledCalled || !c.IsAlive)
        {
            return;
        }

        // Set before the call, so an OnEnable that leads back here returns at once.
        c.EnabledCalled = true;
        Invoke(c, static x => x.OnEnable());
        // Start is due only in the Awoken stage, so a component that has started isn't queued
        // again. StartQueued prevents a second entry when it is disabled and re-enabled before
        // RunStarts.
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
                            // ComponentAdded may have queued it already in this build.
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
                // A snapshot, because the calls below run component code that may add or remove
                // components.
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
}
