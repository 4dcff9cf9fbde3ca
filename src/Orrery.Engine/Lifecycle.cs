using System.Reflection;

namespace Orrery.Engine;

/// <summary>
/// The engine's registry of live scene objects and behaviours, and the rules for their callbacks:
/// creation, enable and disable, start, per-frame calls, destruction, pause and quit.
/// Every callback runs behind its own exception barrier, so one failing component never stops the others.
/// </summary>
internal sealed class Lifecycle
{
    private readonly OrreryEngine engine;
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> timedDestroys = new();
    private long nextOrder;
    private bool behavioursDirty;

    public Lifecycle(OrreryEngine engine) => this.engine = engine;

    public IReadOnlyList<SceneObject> Roots => roots;

    public int BehaviourCount => behaviours.Count;

    public void RegisterRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
            obj.Scene ??= engine.Scenes.ActiveScene;
        }
    }

    public void UnregisterRoot(SceneObject obj) => roots.Remove(obj);

    public int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    public void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    // ---- creation and activation ----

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
        var list = new List<Behaviour>();
        CollectBehaviours(root, list, includeInactive: true);
        foreach (var b in list)
        {
            b.order = nextOrder++;
            behaviours.Add(b);
        }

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
        if (!b.started && !b.startQueued && !b.IsDestroyed)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCallbackRan)
        {
            return;
        }

        b.enabledCallbackRan = false;
        Guard(b, "OnDisabled", static x => x.InvokeDisabled());
    }

    // ---- per-frame ----

    public void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in batch)
        {
            b.startQueued = false;
            if (b.started || b.IsDestroyed)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            b.started = true;
            Guard(b, "OnStart", static x => x.InvokeStart());
        }
    }

    public void RunUpdates() => ForEachStarted("OnUpdate", static b => b.InvokeUpdate());

    public void RunLateUpdates() => ForEachStarted("OnLateUpdate", static b => b.InvokeLateUpdate());

    public void RunFixedUpdates() => ForEachStarted("OnFixedUpdate", static b => b.InvokeFixedUpdate());

    private void ForEachStarted(string what, Action<Behaviour> call)
    {
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && !b.IsDestroyed && b.IsActiveAndEnabled)
            {
                Guard(b, what, call);
            }
        }
    }

    public void Broadcast(string what, Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (b.created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Guard(b, what, call);
            }
        }
    }

    private void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{b.GetType().Name}.{what} on \"{(b.IsAttached ? b.SceneObject.Name : "?")}\"");
        }
    }

    // ---- destruction ----

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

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
                    timedDestroys.RemoveAt(i--);
                }
            }
        }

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
            if (b.created)
            {
                Disable(b);
            }

            engine.Tasks.StopAll(b);
            var created = b.created;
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
        destroyQueue.Clear();
        timedDestroys.Clear();
    }

    // ---- queries ----

    public SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in roots)
            {
                if (root.Name != rootName || root.IsDestroyed)
                {
                    continue;
                }

                var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && (includeInactive || found.SceneObject.ActiveInHierarchy))
                {
                    return found.SceneObject;
                }
            }

            return null;
        }

        foreach (var root in roots)
        {
            var found = FindByName(root, nameOrPath, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf))
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.children)
        {
            var found = FindByName(child.SceneObject, name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            var found = FindTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return null;
        }

        if (obj.Tag == tag)
        {
            return obj;
        }

        foreach (var child in obj.Transform.children)
        {
            var found = FindTag(child.SceneObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in roots.ToArray())
        {
            if (!root.IsDestroyed)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return list;
    }

    public bool SendMessage(SceneObject target, string methodName, string? argument)
    {
        var handled = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withText = type.GetMethod(methodName, flags, null, [typeof(string)], null);
            var withoutArgs = withText is null ? type.GetMethod(methodName, flags, null, Type.EmptyTypes, null) : null;
            var method = withText ?? withoutArgs;
            if (method is null)
            {
                continue;
            }

            handled = true;
            try
            {
                method.Invoke(c, withText is not null ? [argument] : null);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Exception(ex.InnerException ?? ex, $"{type.Name}.{methodName}");
            }
        }

        return handled;
    }
}
