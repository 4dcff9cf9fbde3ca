/*
 * Writes animated values into one member of a component found by child path, type name and member
 * name. SetFloat and SetObject both go through Resolve, which looks up the component and its
 * accessor and reuses them while the component is alive. Accessors are shared by all bindings
 * through a static cache, while the component and the failed flag belong to one binding. After
 * Fail has run, both setters return without doing anything.
 */
using System.Collections.Concurrent;

namespace Orrery.Engine.Animation;

/// <summary>
/// One animated member of one animator: the child path, the component type name and the member, resolved to a live
/// component and a compiled setter the first time it is used and kept after that (again only when the component was
/// destroyed). A target that cannot be found is reported once and skipped. Main thread only.
/// </summary>
internal sealed class TrackBinding
{
    private readonly Animator animator;
    private static readonly ConcurrentDictionary<(Type Type, string Member, bool Sprite), MemberAccessor> Accessors = new();
    private Component? component;
    private MemberAccessor? accessor;
    /// <summary>
    /// Nothing clears this once set, which is why a failure is logged a single time.
    /// </summary>
    private bool failed;

    public TrackBinding(Animator animator, string path, string componentName, string member, bool isSprite)
    {
        this.animator = animator;
        Path = path ?? string.Empty;
        ComponentName = componentName ?? string.Empty;
        Member = member ?? string.Empty;
        IsSprite = isSprite;
    }

    public string Path { get; }

    public string ComponentName { get; }

    public string Member { get; }

    /// <summary>
    /// Decides which delegates the accessor has: SetFloat needs this false, SetObject needs it
    /// true.
    /// </summary>
    public bool IsSprite { get; }

    /// <summary>
    /// The leading letter keeps a sprite track and a float track on the same member apart:
    /// "f|Body|Image|Alpha" against "s|Body|Image|Alpha".
    /// </summary>
    public static string Key(string path, string component, string member, bool sprite) => $"{(sprite ? 's' : 'f')}|{path}|{component}|{member}";

    public void SetFloat(float value)
    {
        if (!Resolve())
        {
            return;
        }

        try
        {
            accessor!.SetFloat!(component!, value);
        }
        catch (Exception ex)
        {
            // An exception thrown by the member's own setter lands here too and ends the binding.
            Fail("setting it failed: " + ex.Message);
        }
    }

    public void SetObject(object? value)
    {
        if (!Resolve())
        {
            return;
        }

        try
        {
            // Skips the write when the member already holds the same reference, so a property
            // setter does not run again for an unchanged sprite.
            if (!ReferenceEquals(accessor!.GetObject!(component!), value))
            {
                accessor.SetObject!(component!, value);
            }
        }
        catch (Exception ex)
        {
            Fail("setting it failed: " + ex.Message);
        }
    }

    private bool Resolve()
    {
        if (failed)
        {
            return false;
        }

        if (component is not null && EngineObject.IsAlive(component))
        {
            return true;
        }

        // A destroyed component is dropped and the search runs again from the path, so a
        // replacement can be picked up.
        component = null;
        var target = Path.Length == 0 ? animator.Transform : animator.Transform.Find(Path);
        if (target is null)
        {
            return Fail("no such child");
        }

        Component? found = null;
        // With several matching components, the first in the list is used.
        foreach (var c in target.SceneObject.components)
        {
            if (!c.IsDestroyed && Matches(c.GetType(), ComponentName))
            {
                found = c;
                break;
            }
        }

        if (found is null)
        {
            return Fail("no such component");
        }

        // An accessor with an Error is cached as well, so other bindings to that member get the
        // answer without a rebuild.
        var built = Accessors.GetOrAdd((found.GetType(), Member, IsSprite), static key => MemberAccessor.Build(key.Type, key.Member, key.Sprite));
        if (built.Error is { } error)
        {
            return Fail(error);
        }

        // Both are set only after every check has passed, so a non-null component implies a usable
        // accessor.
        accessor = built;
        component = found;
        return true;
    }

    private bool Fail(string why)
    {
        failed = true;
        EngineLog.Warning($"Animator on \"{animator.SceneObject.Name}\": cannot animate {ComponentName}.{Member} at \"{Path}\": {why}.");
        return false;
    }

    private static bool Matches(Type type, string name)
    {
        // Base types are compared too, so a track that names a base class also binds to a derived
        // component.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.Name == name || t.FullName == name || Serialization.PublishedNames.FullNameOf(t) == name)
            {
                return true;
            }
        }

        return false;
    }
}
