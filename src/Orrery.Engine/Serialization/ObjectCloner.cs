/*
 * Copies a live object tree in two passes joined by a map from each source object, transform and
 * component to its copy. CopyTree builds the whole tree and fills the map; only then does
 * CopyFields copy the stored members, with Remap swapping references found in the map.
 * ObjectFactory.Place comes last, attaching the copy to its parent and activating it, so callbacks
 * see finished fields.
 */
using System.Collections;

namespace Orrery.Engine.Serialization;

/// <summary>
/// Copies a live object tree: objects, components and their stored fields. References into the copied tree
/// are pointed at the copies; references outside it (assets, other objects) are kept. Main thread only.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(OrreryEngine engine, SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(engine, original, map, null);
        // Needs the complete map, since a field of the first component may point at an object deep
        // in the tree. Remap only reads the map, so it can be enumerated meanwhile.
        foreach (var (source, target) in map)
        {
            if (source is Component sc && target is Component tc)
            {
                CopyFields(sc, tc, map);
            }
        }

        copy.Name = original.Name + "(Clone)";
        // Local values are kept here: a source at local (1,0,0) under an unrotated, unscaled
        // parent at (5,0,0), copied without a parent, lands at world (1,0,0), not (6,0,0).
        if (!worldPositionStays || parent is null)
        {
            return ObjectFactory.Place(engine, copy, parent, false);
        }

        // In this mode Place takes the local values as the world placement, so the source's world
        // values are put there first. A world scale of 4 under a parent of scale 2 ends as local
        // scale 2.
        copy.Transform.SetLocalSilently(original.Transform.Position, original.Transform.Rotation, original.Transform.LossyScale);
        return ObjectFactory.Place(engine, copy, parent, true);
    }

    private static SceneObject CopyTree(OrreryEngine engine, SceneObject source, Dictionary<EngineObject, EngineObject> map, Transform? parent)
    {
        var copy = new SceneObject(source.Name, engine, register: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (copy.Transform.GetType() != source.Transform.GetType())
        {
            // Done before the transform is filled and mapped, so the map holds the one the copy
            // keeps.
            copy.ReplaceTransform(source.Transform.GetType());
        }

        var t = source.Transform;
        copy.Transform.SetLocalSilently(t.LocalPosition, t.LocalRotation, t.LocalScale);
        map[t] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.AttachUnder(parent);
        }

        foreach (var component in source.components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            if (component is Behaviour b && clone is Behaviour cb)
            {
                cb.Enabled = b.Enabled;
            }

            // Creation callbacks are held back because the stored fields have not been copied yet.
            copy.AttachNew(clone, runCreation: false);
            map[component] = clone;
        }

        foreach (var child in source.Transform.children)
        {
            CopyTree(engine, child.SceneObject, map, copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var member in SerializedMembers.Of(source.GetType()))
        {
            member.Set(target, Remap(member.Get(source), map));
        }

        if (target is ICustomSerialized custom)
        {
            // Runs after the stored members, so it can override what they set.
            custom.CopyCustomFrom(source);
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the tree has no entry and stays shared with the source: an
                // array [A, X] with only A in the tree becomes [copy of A, X].
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Remap(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, map));
                    }

                    return copy;
                }

            default:
                {
                    var type = value.GetType();
                    // A struct without stored members would lose its contents in the
                    // member-by-member copy below, so it is returned whole.
                    if (type.IsPrimitive || type.IsEnum || type.IsValueType && SerializedMembers.Of(type).Length == 0)
                    {
                        return value;
                    }

                    // A class instance is copied only if its type has a public parameterless
                    // constructor and is marked Serializable; otherwise source and copy share it.
                    if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is null)
                    {
                        return value;
                    }

                    if (type.IsClass && !type.IsDefined(typeof(SerializableAttribute), false))
                    {
                        return value;
                    }

                    var copy = Activator.CreateInstance(type)!;
                    foreach (var member in SerializedMembers.Of(type))
                    {
                        member.Set(copy, Remap(member.Get(value), map));
                    }

                    return copy;
                }
        }
    }
}
