/*
 * Builds scene objects from JSON in two passes. BuildTree creates objects, transforms and
 * components recursively, records their ids in byId and queues each component's node in
 * pendingFields; ApplyFields then sets the fields from that queue. The caller must finish building
 * before it calls ApplyFields, or references to later objects would not resolve. ApplyFields
 * empties the queue but byId is kept, so ids must differ across all trees that one reader builds.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orrery.Engine.Serialization;

/// <summary>
/// Builds scene objects from the JSON object format (see docs/object-format.md). Objects and components are
/// created first, then fields are set, so references may point anywhere inside the same file.
/// Main thread only. Malformed input throws <see cref="TemplateFormatException"/>.
/// </summary>
public sealed partial class TemplateReader
{
    private readonly OrreryEngine engine;
    /// <summary>
    /// Scene objects, transforms and components share this one set of ids.
    /// </summary>
    private readonly Dictionary<long, EngineObject> byId = new();
    /// <summary>
    /// In file order, a parent's components before those of its children; ApplyFields sets fields
    /// in the same order.
    /// </summary>
    private readonly List<(Component Component, JsonObject Node)> pendingFields = new();
    private readonly string sourceName;

    internal TemplateReader(OrreryEngine engine, string sourceName)
    {
        this.engine = engine;
        this.sourceName = sourceName;
    }

    /// <summary>Builds the object tree of <paramref name="node"/> without running any callbacks.</summary>
    internal SceneObject BuildTree(JsonObject node, Transform? parent)
    {
        var name = node["name"]?.GetValue<string>() ?? "Object";
        var obj = new SceneObject(name, engine, register: false);
        if (node["id"] is JsonValue idValue)
        {
            Register(idValue, obj);
        }

        obj.Tag = node["tag"]?.GetValue<string>() ?? "Untagged";
        obj.Layer = node["layer"]?.GetValue<int>() ?? 0;
        if (node["active"] is JsonValue active && !active.GetValue<bool>())
        {
            SetActiveSilently(obj, false);
        }

        // Must come before attaching and before the children: "type" can replace the Transform,
        // and both later steps use obj.Transform.
        if (node["transform"] is JsonObject transformNode)
        {
            ReadTransform(obj, transformNode);
        }

        if (parent is not null)
        {
            obj.Transform.AttachUnder(parent);
        }

        if (node["components"] is JsonArray components)
        {
            foreach (var item in components)
            {
                AddComponent(obj, item as JsonObject ?? throw Fail("a component entry is not an object"));
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject childNode)
                {
                    throw Fail("a child entry is not an object");
                }

                // The result is not needed, since the child attaches itself under the given
                // parent.
                BuildTree(childNode, obj.Transform);
            }
        }

        return obj;
    }

    /// <summary>Attaches a component without its creation callbacks; its fields wait for <see cref="ApplyFields"/>.</summary>
    private void AddComponent(SceneObject obj, JsonObject componentNode)
    {
        var typeName = componentNode["type"]?.GetValue<string>() ?? throw Fail("a component has no \"type\"");
        var type = ComponentTypes.Find(typeName) ?? throw Fail($"unknown component type \"{typeName}\"");
        // Also catches classes derived from Transform; those are chosen by "type" inside
        // "transform".
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw Fail("transforms are given in \"transform\", not as components");
        }

        var component = (Component)Activator.CreateInstance(type)!;
        // Set before attaching, so the component joins its object already in its final state. The
        // key has no effect on a component that is not a Behaviour.
        if (componentNode["enabled"] is JsonValue enabled && component is Behaviour behaviour)
        {
            behaviour.Enabled = enabled.GetValue<bool>();
        }

        obj.AttachNew(component, runCreation: false);
        if (componentNode["id"] is JsonValue cid)
        {
            Register(cid, component);
        }

        pendingFields.Add((component, componentNode));
    }

    /// <summary>Sets every component's fields once the whole tree exists.</summary>
    internal void ApplyFields()
    {
        // ReadCustom must not lead to BuildTree on this same reader: queuing a component while
        // this loop runs would make the enumeration throw.
        foreach (var (component, node) in pendingFields)
        {
            if (node["fields"] is JsonObject fields)
            {
                var type = component.GetType();
                foreach (var (key, value) in fields)
                {
                    var member = SerializedMembers.Find(type, key);
                    // An unknown field costs only that value, so a template still loads after a
                    // field is removed from a class; an unknown component type stops the load.
                    if (member is null)
                    {
                        EngineLog.Warning($"{sourceName}: {type.Name} has no field \"{key}\"; the value is ignored.");
                        continue;
                    }

                    member.Set(component, ReadValue(value, member.Type, $"{type.Name}.{key}"));
                }
            }

            // Runs after the component's own fields are set, even when there is no "fields" entry,
            // and gets the whole component node.
            if (component is ICustomSerialized custom)
            {
                custom.ReadCustom(node, this);
            }
        }

        // Keeps a second call from setting the same fields again.
        pendingFields.Clear();
    }

    private void ReadTransform(SceneObject obj, JsonObject node)
    {
        if (node["type"] is JsonValue typeValue)
        {
            var typeName = typeValue.GetValue<string>();
            var type = ComponentTypes.Find(typeName) ?? throw Fail($"unknown transform type \"{typeName}\"");
            obj.ReplaceTransform(type);
        }

        // Read only after a possible replacement, so the values and the id go to the transform the
        // object keeps.
        var t = obj.Transform;
        var position = node["position"] is { } p ? ReadVector3(p) : Vector3.Zero;
        // "rotation" wins over "euler" when both are given; with neither the rotation is the
        // identity.
        var rotation = node["rotation"] is { } r ? (Quaternion)ReadValue(r, typeof(Quaternion), "rotation")!
            : node["euler"] is { } e ? EngineMath.FromEulerDegrees(ReadVector3(e))
            : Quaternion.Identity;
        var scale = node["scale"] is { } s ? ReadVector3(s) : Vector3.One;
        t.SetLocalSilently(position, rotation, scale);
        if (node["id"] is JsonValue tid)
        {
            Register(tid, t);
        }

        // Unlike custom component data, this is read while the tree is still being built, so ids
        // registered later cannot be resolved yet.
        if (t is ICustomSerialized custom)
        {
            custom.ReadCustom(node, this);
        }
    }

    /// <summary>
    /// The cast holds because the Vector3 reader returns a boxed Vector3; two numbers are enough
    /// and give z = 0.
    /// </summary>
    private Vector3 ReadVector3(JsonNode node) => (Vector3)ReadValue(node, typeof(Vector3), "vector")!;

    private static void SetActiveSilently(SceneObject obj, bool value)
    {
        // Not yet attached to anything live, so no callbacks are due.
        obj.SetActive(value);
    }

    private void Register(JsonValue id, EngineObject obj)
    {
        var key = id.GetValue<long>();
        if (!byId.TryAdd(key, obj))
        {
            throw Fail($"the id {key} is used twice");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)" and
    /// the compiler sees that the path ends.
    /// </summary>
    private TemplateFormatException Fail(string message) => new($"{sourceName}: {message}");
}

/// <summary>A template or scene file that does not follow the object format.</summary>
public sealed class TemplateFormatException(string message) : Exception(message)
{
}
