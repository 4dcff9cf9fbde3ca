namespace Orrery.Engine;

/// <summary>
/// A part attached to a scene object. Components without per-frame work derive from this;
/// components with lifecycle callbacks derive from <see cref="Behaviour"/>. Main thread only.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    internal bool IsAttached => owner is not null;

    internal virtual void Attach(SceneObject sceneObject)
    {
        owner = sceneObject;
        Name = sceneObject.Name;
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => IsDestroyed || owner is null ? "null" : $"{owner.Name} ({GetType().Name})";
}
