namespace Orrery.Engine;

/// <summary>
/// A named object in the scene tree carrying a transform and components. Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string? name = null)
        : this(name, OrreryEngine.Current)
    {
    }

    internal SceneObject(string? name, OrreryEngine engine, bool register = true)
    {
        Name = name ?? string.Empty;
        Engine = engine;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (register)
        {
            engine.Lifecycle.RegisterRoot(this);
        }
    }

    internal OrreryEngine Engine { get; }

    /// <summary>The object's transform; a UI object carries a subclass of it.</summary>
    public Transform Transform { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Set when this root object is kept across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The scene the object's root belongs to; null for objects kept across loads.</summary>
    public Scenes.Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the own active flag, running enable or disable callbacks in the subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.Lifecycle.OnActiveInHierarchyChanged(this, isActive);
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation step runs inside this call when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (which needs a public constructor without arguments).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachNew(component, runCreation: true);
        return component;
    }

    internal void AttachNew(Component component, bool runCreation)
    {
        component.Attach(this);
        components.Add(component);
        if (runCreation)
        {
            Engine.Lifecycle.OnComponentAdded(component);
        }
    }

    internal Transform ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }

        var replacement = (Transform)Activator.CreateInstance(type)!;
        var old = Transform;
        replacement.CopyPlacementFrom(old);
        replacement.Attach(this);
        Transform = replacement;
        components[components.IndexOf(old)] = replacement;
        old.IsDestroyed = true;
        replacement.InvokeTransformReplaced(old);
        return replacement;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an active object anywhere by name or by a slash path from a root ("Canvas/panel").</summary>
    public static SceneObject? Find(string nameOrPath) => OrreryEngine.Current.Lifecycle.Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/> but also returns inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string nameOrPath) => OrreryEngine.Current.Lifecycle.Find(nameOrPath, includeInactive: true);

    /// <summary>The first live object carrying <paramref name="tag"/>.</summary>
    public static SceneObject? FindWithTag(string tag) => OrreryEngine.Current.Lifecycle.FindWithTag(tag);

    /// <summary>Every live component of type T, active objects only unless asked otherwise.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => OrreryEngine.Current.Lifecycle.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> taking one text argument (or none) on every
    /// component of this object. Returns true when at least one component had it.
    /// </summary>
    public bool SendMessage(string methodName, string? argument = null) =>
        OrreryEngine.Current.Lifecycle.SendMessage(this, methodName, argument);
}
