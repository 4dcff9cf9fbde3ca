namespace Orrery.Engine.Serialization;

/// <summary>Instantiation of templates and copies of live objects. Main thread only.</summary>
public static class Instantiation
{
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent, worldPositionStays);
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        return ObjectCloner.Clone(OrreryEngine.Current, original, parent, worldPositionStays);
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.SceneObject;
        var index = source.components.IndexOf(original);
        var copy = Instantiate(source, parent, worldPositionStays);
        return (T)copy.components[index];
    }
}
