/*
 * Three private gates, Create, Enable and Disable, decide from flags on the behaviour whether its
 * callback runs, so the public entry points can call them repeatedly without running a callback
 * twice. Adding a component or a tree puts its behaviours in the shared list even while inactive;
 * their creation then waits for a change of activity or of the enabled flag. Create must come
 * before Enable, which ignores a behaviour not yet created. Enable also feeds startQueue, which
 * RunStarts empties later.
 */
namespace Orrery.Engine;

// Creation, enable and disable of behaviours as components are added and objects change activity.
internal sealed partial class Lifecycle
{
    public void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }

        b.order = nextOrder++;
        behaviours.Add(b);
        if (b.SceneObject.ActiveInHierarchy)
        {
            Create(b);
            Enable(b);
        }
    }

    /// <summary>Runs creation and enable for every behaviour of a freshly built tree, in tree order.</summary>
    public void ActivateNewTree(SceneObject root)
    {
        // Inactive behaviours are collected too, so they are registered and numbered now. With
        // nextOrder at 4, a root holding one behaviour and a child holding two get 4, 5 and 6.
        var list = new List<Behaviour>();
        CollectBehaviours(root, list, includeInactive: true);
        foreach (var b in list)
        {
            b.order = nextOrder++;
            behaviours.Add(b);
        }

        // Creation finishes for the whole tree before any enable callback from this method, so
        // OnEnabled can rely on its active neighbours having been created. The conditions are
        // tested per item because an earlier callback may have destroyed, detached or deactivated
        // a later one.
        foreach (var b in list)
        {
            if (b.IsAttached && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Create(b);
            }
        }

        foreach (var b in list)
        {
            if (b.IsAttached && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Enable(b);
            }
        }
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> list, bool includeInactive)
    {
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                list.Add(b);
            }
        }

        foreach (var child in obj.Transform.children)
        {
            if (includeInactive || child.SceneObject.ActiveInHierarchy)
            {
                CollectBehaviours(child.SceneObject, list, includeInactive);
            }
        }
    }

    public void OnActiveInHierarchyChanged(SceneObject obj, bool active)
    {
        // The list is gathered before any callback runs, so callbacks can alter the hierarchy
        // without disturbing these loops.
        var list = new List<Behaviour>();
        CollectActiveChange(obj, list);
        if (active)
        {
            foreach (var b in list)
            {
                if (!b.created && b.SceneObject.ActiveInHierarchy)
                {
                    Create(b);
                }
            }

            foreach (var b in list)
            {
                if (b.SceneObject.ActiveInHierarchy)
                {
                    Enable(b);
                }
            }
        }
        else
        {
            foreach (var b in list)
            {
                Disable(b);
                // Deactivation also stops the behaviour's tasks, whereas clearing Enabled in
                // OnEnabledChanged only runs Disable.
                engine.Tasks.StopAll(b);
            }
        }
    }

    private static void CollectActiveChange(SceneObject obj, List<Behaviour> list)
    {
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                list.Add(b);
            }
        }

        foreach (var child in obj.Transform.children)
        {
            // Children that are inactive themselves do not change state with their parent.
            if (child.SceneObject.ActiveSelf)
            {
                CollectActiveChange(child.SceneObject, list);
            }
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            if (!b.created)
            {
                Create(b);
            }

            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    private void Create(Behaviour b)
    {
        if (b.created)
        {
            return;
        }

        // Set before the callback, so a nested call returns early and an OnCreate that throws is
        // not retried.
        b.created = true;
        Guard(b, "OnCreate", static x => x.InvokeCreate());
    }

    private void Enable(Behaviour b)
    {
        if (!b.Enabled || b.enabledCallbackRan || b.IsDestroyed || !b.created)
        {
            return;
        }

        b.enabledCallbackRan = true;
        Guard(b, "OnEnabled", static x => x.InvokeEnabled());
        // A behaviour disabled before its start is dropped from the queue by RunStarts with
        // started still false, so the next enable queues it again. startQueued prevents a second
        // entry when it is toggled within one frame.
        if (!b.started && !b.startQueued && !b.IsDestroyed)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // OnDisabled runs only to match an earlier OnEnabled; a behaviour that was never enabled
        // gets neither.
        if (!b.enabledCallbackRan)
        {
            return;
        }

        b.enabledCallbackRan = false;
        Guard(b, "OnDisabled", static x => x.InvokeDisabled());
    }
}
