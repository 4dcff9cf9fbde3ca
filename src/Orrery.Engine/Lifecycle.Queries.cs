/*
 * Searches start from the shared root list and go depth first, a parent before its children, so
 * with several matches the earliest in tree order wins. Names, paths and tags are compared
 * exactly, including case, at least for the parts matched here. SendMessage works on one object
 * that the caller already has and finds the method by reflection, so a method's name is the only
 * link between sender and receiver.
 */
using System.Reflection;

namespace Orrery.Engine;

// Finding objects by name, path, tag and type, and sending messages to their behaviours.
internal sealed partial class Lifecycle
{
    public SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            // For "/Rig/Arm/Hand" the root name is "Rig" and "Arm/Hand" is left for
            // Transform.Find. For "/Rig" no slash remains, so the root itself is the result.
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
                // A miss moves on to the next root, since several roots may share a name.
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
        // An inactive object hides its whole subtree. ActiveSelf is enough here because the walk
        // starts at a root and has already passed each ancestor.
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
        // Tag searches have no option to include inactive objects; those and their descendants are
        // skipped.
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
        // The roots are copied first, and results are grouped by root in root order. No match
        // gives an empty list, not null.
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
        // Each component with a matching method is called, not just the first; the copy lets a
        // handler add or remove components.
        foreach (var c in target.components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // A method taking one string is preferred. The version without parameters is looked up
            // only when that is missing, and the argument is then dropped. Non-public methods
            // count, but private ones declared on a base class are not found.
            var withText = type.GetMethod(methodName, flags, null, [typeof(string)], null);
            var withoutArgs = withText is null ? type.GetMethod(methodName, flags, null, Type.EmptyTypes, null) : null;
            var method = withText ?? withoutArgs;
            if (method is null)
            {
                continue;
            }

            // Set before the call, so the result says that a method was found, even if it then
            // throws.
            handled = true;
            try
            {
                method.Invoke(c, withText is not null ? [argument] : null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method throws, so the inner exception is logged to
                // show the real cause, and the remaining components still get the message.
                EngineLog.Exception(ex.InnerException ?? ex, $"{type.Name}.{methodName}");
            }
        }

        return handled;
    }
}
