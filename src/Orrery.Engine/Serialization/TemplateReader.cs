using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Engine.Serialization;

/// <summary>
/// Builds scene objects from the JSON object format (see docs/object-format.md). Objects and components are
/// created first, then fields are set, so references may point anywhere inside the same file.
/// Main thread only. Malformed input throws <see cref="TemplateFormatException"/>.
/// </summary>
public sealed class TemplateReader
{
    private readonly OrreryEngine engine;
    private readonly Dictionary<long, EngineObject> byId = new();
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
                if (item is not JsonObject componentNode)
                {
                    throw Fail("a component entry is not an object");
                }

                var typeName = componentNode["type"]?.GetValue<string>() ?? throw Fail("a component has no \"type\"");
                var type = ComponentTypes.Find(typeName) ?? throw Fail($"unknown component type \"{typeName}\"");
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    throw Fail("transforms are given in \"transform\", not as components");
                }

                var component = (Component)Activator.CreateInstance(type)!;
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
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject childNode)
                {
                    throw Fail("a child entry is not an object");
                }

                BuildTree(childNode, obj.Transform);
            }
        }

        return obj;
    }

    /// <summary>Sets every component's fields once the whole tree exists.</summary>
    internal void ApplyFields()
    {
        foreach (var (component, node) in pendingFields)
        {
            if (node["fields"] is JsonObject fields)
            {
                var type = component.GetType();
                foreach (var (key, value) in fields)
                {
                    var member = SerializedMembers.Find(type, key);
                    if (member is null)
                    {
                        EngineLog.Warning($"{sourceName}: {type.Name} has no field \"{key}\"; the value is ignored.");
                        continue;
                    }

                    member.Set(component, ReadValue(value, member.Type, $"{type.Name}.{key}"));
                }
            }

            if (component is ICustomSerialized custom)
            {
                custom.ReadCustom(node, this);
            }
        }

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

        var t = obj.Transform;
        var position = node["position"] is { } p ? ReadVector3(p) : Vector3.Zero;
        var rotation = node["rotation"] is { } r ? (Quaternion)ReadValue(r, typeof(Quaternion), "rotation")!
            : node["euler"] is { } e ? EngineMath.FromEulerDegrees(ReadVector3(e))
            : Quaternion.Identity;
        var scale = node["scale"] is { } s ? ReadVector3(s) : Vector3.One;
        t.SetLocalSilently(position, rotation, scale);
        if (node["id"] is JsonValue tid)
        {
            Register(tid, t);
        }

        if (t is ICustomSerialized custom)
        {
            custom.ReadCustom(node, this);
        }
    }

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

    /// <summary>Reads a JSON value as <paramref name="type"/>. Used by custom readers too.</summary>
    public object? ReadValue(JsonNode? node, Type type, string what)
    {
        try
        {
            return ReadValueCore(node, type, what);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException or OverflowException or ArgumentException)
        {
            throw Fail($"{what}: {ex.Message}");
        }
    }

    private object? ReadValueCore(JsonNode? node, Type type, string what)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return node is null ? null : ReadValueCore(node, underlying, what);
        }

        if (node is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type == typeof(string))
        {
            return node.GetValue<string>();
        }

        if (type == typeof(bool))
        {
            return node.GetValue<bool>();
        }

        if (type.IsEnum)
        {
            var value = (JsonValue)node;
            return value.TryGetValue<string>(out var text)
                ? Enum.Parse(type, text, ignoreCase: false)
                : Enum.ToObject(type, value.GetValue<long>());
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(node, 2);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(node, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(node, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(node, 4);
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }

        if (type == typeof(Color))
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var html))
            {
                return Color.TryParseHtml(html, out var c) ? c : throw new FormatException($"\"{html}\" is not a colour");
            }

            var f = Floats(node, 4, 1f);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color32))
        {
            return ((Color)ReadValueCore(node, typeof(Color), what)!).ToColor32();
        }

        if (type == typeof(Rect))
        {
            var f = Floats(node, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference((JsonObject)node, type, what);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = (JsonArray)node;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(ReadValueCore(items[i], elementType, what), i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (JsonArray)node)
            {
                list.Add(ReadValueCore(item, elementType, what));
            }

            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (key, value) in (JsonObject)node)
            {
                dict[key] = ReadValueCore(value, valueType, what);
            }

            return dict;
        }

        if (node is JsonObject plain && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var instance = Activator.CreateInstance(type)!;
            foreach (var (key, value) in plain)
            {
                var member = SerializedMembers.Find(type, key) ?? throw new FormatException($"{type.Name} has no field \"{key}\"");
                member.Set(instance, ReadValueCore(value, member.Type, what + "." + key));
            }

            return instance;
        }

        throw new FormatException($"a {type.Name} cannot be read from {node.ToJsonString()}");
    }

    private EngineObject? ReadReference(JsonObject node, Type type, string what)
    {
        if (node["ref"] is JsonValue refValue)
        {
            var id = refValue.GetValue<long>();
            if (!byId.TryGetValue(id, out var target))
            {
                throw new FormatException($"the reference {id} points at nothing in this file");
            }

            return Adapt(target, type) ?? throw new FormatException($"the reference {id} is not a {type.Name}");
        }

        if (node["asset"] is JsonValue assetValue)
        {
            var reference = new AssetReference(assetValue.GetValue<string>(), node["bundle"]?.GetValue<string>(), node["part"]?.GetValue<string>());
            var asset = engine.Builtin.ResolveReference(reference, type);
            if (asset is null)
            {
                EngineLog.Warning($"{sourceName}: {what} refers to the missing asset \"{reference.Asset}\"{(reference.Bundle is null ? string.Empty : " in " + reference.Bundle)}.");
            }

            return asset;
        }

        throw new FormatException("an object reference needs \"ref\" or \"asset\"");
    }

    private static EngineObject? Adapt(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var obj = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (obj is null)
        {
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return obj;
        }

        return typeof(Component).IsAssignableFrom(type) ? obj.GetComponent(type) : null;
    }

    private static float[] Floats(JsonNode node, int count, float fill = 0f)
    {
        var result = new float[count];
        Array.Fill(result, fill);
        if (node is JsonArray array)
        {
            if (array.Count > count)
            {
                throw new FormatException($"expected at most {count} numbers");
            }

            for (var i = 0; i < array.Count; i++)
            {
                result[i] = array[i]!.GetValue<float>();
            }

            if (array.Count < Math.Min(count, 2))
            {
                throw new FormatException($"expected {count} numbers");
            }

            if (fill == 0f && array.Count < count && count != 4)
            {
                // A 3-vector may be given as 2 numbers (z = 0).
            }

            return result;
        }

        if (node is JsonObject obj)
        {
            string[] names = ["x", "y", "z", "w"];
            string[] colorNames = ["r", "g", "b", "a"];
            for (var i = 0; i < count; i++)
            {
                var value = obj[names[i]] ?? obj[colorNames[i]];
                if (value is not null)
                {
                    result[i] = value.GetValue<float>();
                }
            }

            return result;
        }

        throw new FormatException("expected an array of numbers");
    }

    private TemplateFormatException Fail(string message) => new($"{sourceName}: {message}");
}

/// <summary>A template or scene file that does not follow the object format.</summary>
public sealed class TemplateFormatException(string message) : Exception(message)
{
}
