/*
 * Destroy only records a request, in destroyQueue or with a due time in timedDestroys, and
 * RunDeferredDestroys later carries it out through DestroyNow. A tree goes depth first: children,
 * then the object's own components, then the object itself. Destroyed behaviours are only flagged
 * at first and stay in the shared list until a sweep removes them, so code that walks the list has
 * to test IsDestroyed.
 */
namespace Orrery.Engine;

// Destruction: immediate, deferred to the end of the frame, timed, per scene and at shut-down.
internal sealed partial class Lifecycle
{
    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        // The due time is in game time: a delay of 2 asked for at 10 falls due at 12. Zero and
        // negative delays go straight to the queue.
        if (delaySeconds > 0)
        {
            timedDestroys.Add((obj, engine.Time.GameTime + delaySeconds));
            return;
        }

        if (!destroyQueue.Contains(obj))
        {
            destroyQueue.Add(obj);
        }
    }

    public void RunDeferredDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = engine.Time.GameTime;
            for (var i = 0; i < timedDestroys.Count; i++)
            {
                if (timedDestroys[i].Due <= now)
                {
                    Destroy(timedDestroys[i].Target, 0);
                    // Stepping i back keeps the scan from skipping an entry: removing index 1
                    // moves the old index 2 into its place, and the loop's increment returns to 1.
                    timedDestroys.RemoveAt(i--);
                }
            }
        }

        // Loops until the queue stays empty, because a destruction callback may queue more
        // objects, which then go in this same call. DestroyNow tests again for life, so a child
        // queued beside its parent is not destroyed twice.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }

        if (behavioursDirty)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            behavioursDirty = false;
        }
    }

    public void DestroyNow(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so, detach: true);
                break;
            case Transform t:
                // Destroying a transform takes its whole scene object and everything beneath it.
                DestroyTree(t.SceneObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.components.Remove(c);
                break;
            default:
                obj.IsDestroyed = true;
                try
                {
                    obj.InvokeObjectDestroyed();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"destroying {obj.GetType().Name}");
                }

                break;
        }
    }

    private void DestroyTree(SceneObject so, bool detach)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        // Only the top of the tree is unlinked; descendants go down with their parent, so their
        // links are left alone.
        if (detach)
        {
            var parent = so.Transform.Parent;
            if (parent is null)
            {
                roots.Remove(so);
            }
            else
            {
                parent.children.Remove(so.Transform);
                parent.NotifyChildrenChanged();
            }
        }

        foreach (var child in so.Transform.children.ToArray())
        {
            DestroyTree(child.SceneObject, detach: false);
        }

        foreach (var c in so.components.ToArray())
        {
            DestroyComponent(c);
        }

        // Flagged last, so the callbacks of its components run while the object still counts as
        // not destroyed.
        so.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            // A created behaviour gets OnDisabled, if it was enabled, and then OnDestroyed. One
            // that was never created gets neither.
            if (b.created)
            {
                Disable(b);
            }

            engine.Tasks.StopAll(b);
            var created = b.created;
            // Set before OnDestroyed, so destroying the same component again from inside that
            // callback returns at once.
            b.IsDestroyed = true;
            behavioursDirty = true;
            if (created)
            {
                Guard(b, "OnDestroyed", static x => x.InvokeDestroyed());
            }
        }
        else
        {
            c.IsDestroyed = true;
        }
    }

    /// <summary>Destroys every root that does not survive scene loads.</summary>
    public void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                DestroyNow(root);
            }
        }

        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    public void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            DestroyNow(root);
        }

        behaviours.RemoveAll(static b => b.IsDestroyed);
        // Requests still waiting are dropped, leaving nothing for a later deferred pass.
        destroyQueue.Clear();
        timedDestroys.Clear();
    }
}
