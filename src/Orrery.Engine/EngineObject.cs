using System.Runtime.CompilerServices;

namespace Orrery.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to null through <c>==</c> and converts to false,
/// so a stale reference tests as gone everywhere. Use <c>is null</c> only to ask
/// whether the reference itself is empty. Main thread only.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    /// <summary>The object's name; never null.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is a live (not destroyed) object.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB)
        {
            return !aliveA && !aliveB;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) =>
        obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => OrreryEngine.Current.Lifecycle.Destroy(obj, 0);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled game time; the earliest schedule wins.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => OrreryEngine.Current.Lifecycle.Destroy(obj, delaySeconds);

    /// <summary>Destroys the object now, running its callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => OrreryEngine.Current.Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root scene object (or the root above a component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (IsAlive(target))
        {
            target.Transform.Root.SceneObject.SurvivesSceneLoad = true;
        }
    }

    /// <summary>Called when an asset or other non-scene object is destroyed.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    internal void InvokeObjectDestroyed() => OnObjectDestroyed();
}
