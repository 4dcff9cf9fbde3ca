/*
 * Turns a JSON node into a value of a requested .NET type, for component fields, transforms and
 * custom readers. ReadValue is the entry point and turns parsing failures into template errors;
 * ReadValueCore picks the way to read by the target type and calls itself for elements and
 * members. References are looked up in byId, so the objects they name must be registered before
 * the value is read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Engine.Serialization;

/// <summary>Field values: every JSON value a serialised field may hold, read as the field's type.</summary>
public sealed partial class TemplateReader
{
    /// <summary>
    /// The engine's value types, each read from a fixed number of numbers (an array, or an object of named
    /// components); colours also from an HTML colour text.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonNode, object>> FixedValueReaders = new()
    {
        [typeof(Vector2)] = node =>
        {
            var f = Floats(node, 2);
            return new Vector2(f[0], f[1]);
        },
        [typeof(Vector3)] = node =>
        {
            var f = Floats(node, 3);
            return new Vector3(f[0], f[1], f[2]);
        },
        [typeof(Vector4)] = node =>
        {
            var f = Floats(node, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        },
        [typeof(Quaternion)] = node =>
        {
            var f = Floats(node, 4);
            // Scales to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        },
        [typeof(Color)] = node => ReadColor(node),
        [typeof(Color32)] = node => ReadColor(node).ToColor32(),
        [typeof(Rect)] = node =>
        {
            var f = Floats(node, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        },
    };

    /// <summary>Reads a JSON value as <paramref name="type"/>. Used by custom readers too.</summary>
    public object? ReadValue(JsonNode? node, Type type, string what)
    {
        try
        {
            // Nested values recurse through ReadValueCore, not through this method, so a failure
            // deep inside a list or object is caught and prefixed once.
            return ReadValueCore(node, type, what);
        }
        // A value of the wrong JSON kind (an object where an array belongs) fails a cast: that is malformed input too.
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or FormatException or JsonException or OverflowException or ArgumentException)
        {
            // The message names the value the caller asked for, not the nested member that failed;
            // the longer path in what serves the missing-asset warning.
            throw Fail($"{what}: {ex.Message}");
        }
    }

    private object? ReadValueCore(JsonNode? node, Type type, string what)
    {
        // A nullable target keeps JSON null as null, where the plain type would get its default:
        // null gives null for int? but 0 for int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return node is null ? null : ReadValueCore(node, underlying, what);
        }

        if (node is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (TryReadScalar(node, type, out var scalar))
        {
            return scalar;
        }

        // Must come before the plain-object case: Vector3 is a struct too, and there an array
        // would be refused and "x" would not match its field X.
        if (FixedValueReaders.TryGetValue(type, out var readFixed))
        {
            return readFixed(node);
        }

        // Engine objects are linked, never built here. Without this case a component with a
        // parameterless constructor would be created as a new, unattached object. A node that is
        // not an object fails the cast, which ReadValue reports.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference((JsonObject)node, type, what);
        }

        if (TryReadCollection(node, type, what, out var collection))
        {
            return collection;
        }

        // A class needs a public parameterless constructor to be filled this way; a struct does
        // not, since it can be created without one.
        if (node is JsonObject plain && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            return ReadPlainObject(plain, type, what);
        }

        throw new FormatException($"a {type.Name} cannot be read from {node.ToJsonString()}");
    }

    /// <summary>Texts, booleans, enumeration values (by name or by number) and numbers.</summary>
    private static bool TryReadScalar(JsonNode node, Type type, out object? value)
    {
        if (type == typeof(string))
        {
            value = node.GetValue<string>();
        }
        else if (type == typeof(bool))
        {
            value = node.GetValue<bool>();
        }
        else if (type.IsEnum)
        {
            var json = (JsonValue)node;
            // Names must match in case. A number is converted without checking that a member has
            // that value, so combined flags can be given as one number.
            value = json.TryGetValue<string>(out var text)
                ? Enum.Parse(type, text, ignoreCase: false)
                : Enum.ToObject(type, json.GetValue<long>());
        }
        else if (type.IsPrimitive || type == typeof(decimal))
        {
            // Every number is read as a double and then converted: for an int field 2.5 rounds to
            // the even 2 and 3.5 to 4, while 300 for a byte overflows and is reported as
            // malformed.
            value = Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture);
        }
        else
        {
            value = null;
            return false;
        }

        return true;
    }

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var html))
        {
            return Color.TryParseHtml(html, out var c) ? c : throw new FormatException($"\"{html}\" is not a colour");
        }

        // Missing components are filled with 1 instead of 0, so [0.5, 0, 0] gets an alpha of 1.
        var f = Floats(node, 4, 1f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Arrays, lists, and dictionaries keyed by text.</summary>
    private bool TryReadCollection(JsonNode node, Type type, string what, out object? value)
    {
        // The generic checks compare exact definitions: a field declared as IList<T>, or as a
        // class derived from List<T>, does not match and goes on to the plain-object case.
        if (type.IsArray)
        {
            value = ReadArray((JsonArray)node, type.GetElementType()!, what);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            value = ReadList((JsonArray)node, type, what);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            value = ReadDictionary((JsonObject)node, type, what);
        }
        else
        {
            value = null;
            return false;
        }

        return true;
    }

    private Array ReadArray(JsonArray items, Type elementType, string what)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            // A null element becomes the element type's default, so [1, null] read as int[] gives
            // 1 and 0.
            array.SetValue(ReadValueCore(items[i], elementType, what), i);
        }

        return array;
    }

    private IList ReadList(JsonArray items, Type listType, string what)
    {
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            // The non-generic Add unboxes to the element type, which works because ReadValueCore
            // returns a value of that type.
            list.Add(ReadValueCore(item, elementType, what));
        }

        return list;
    }

    private IDictionary ReadDictionary(JsonObject entries, Type dictionaryType, string what)
    {
        var valueType = dictionaryType.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var (key, value) in entries)
        {
            dict[key] = ReadValueCore(value, valueType, what);
        }

        return dict;
    }

    /// <summary>A struct or a class with a parameterless constructor, field by field; an unknown field is an error.</summary>
    private object ReadPlainObject(JsonObject fields, Type type, string what)
    {
        // Kept as object on purpose: a struct stays in its box, so each Set below writes to the
        // same instance and not to a copy. Fields the JSON leaves out keep what construction gave
        // them.
        var instance = Activator.CreateInstance(type)!;
        foreach (var (key, value) in fields)
        {
            // Stricter than ApplyFields, which only warns when a component lacks the named field.
            var member = SerializedMembers.Find(type, key) ?? throw new FormatException($"{type.Name} has no field \"{key}\"");
            member.Set(instance, ReadValueCore(value, member.Type, what + "." + key));
        }

        return instance;
    }

    private EngineObject? ReadReference(JsonObject node, Type type, string what)
    {
        // When both keys are present, "ref" wins over "asset".
        if (node["ref"] is JsonValue refValue)
        {
            var id = refValue.GetValue<long>();
            // Holds only the ids this reader has registered. Component fields are read after the
            // tree is built, so they may name an object that comes later in the file.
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
            // A missing asset is not an error: the field is set to null and reading goes on,
            // whereas a "ref" that cannot be resolved throws.
            if (asset is null)
            {
                EngineLog.Warning($"{sourceName}: {what} refers to the missing asset \"{reference.Asset}\"{(reference.Bundle is null ? string.Empty : " in " + reference.Bundle)}.");
            }

            return asset;
        }

        throw new FormatException("an object reference needs \"ref\" or \"asset\"");
    }

    /// <summary>A reference to an object or a component may name its sibling component or its scene object.</summary>
    private static EngineObject? Adapt(EngineObject target, Type type)
    {
        // An exact fit is returned first, so a reference to one particular component is not
        // swapped for another of the same type on that object.
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        // Finds the scene object on which to look for the wanted type. For example, a SceneObject
        // field that refers to a component's id gets the object holding that component.
        var obj = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        // Other engine objects belong to no scene object, so there is nothing to convert;
        // ReadReference turns the null into an error.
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

    /// <summary>
    /// Up to <paramref name="count"/> numbers, the missing ones <paramref name="fill"/>; an array needs at least two
    /// (a 3-vector may be given as 2 numbers, z = 0), an object gives them by name (x y z w or r g b a).
    /// </summary>
    private static float[] Floats(JsonNode node, int count, float fill = 0f)
    {
        var result = new float[count];
        Array.Fill(result, fill);
        if (node is JsonArray array)
        {
            // Extra numbers are refused, not dropped.
            if (array.Count > count)
            {
                throw new FormatException($"expected at most {count} numbers");
            }

            for (var i = 0; i < array.Count; i++)
            {
                result[i] = array[i]!.GetValue<float>();
            }

            // With count 4, [1, 2] passes and the last two keep the fill value, but [1] throws.
            if (array.Count < Math.Min(count, 2))
            {
                throw new FormatException($"expected {count} numbers");
            }

            return result;
        }

        if (node is JsonObject obj)
        {
            string[] names = ["x", "y", "z", "w"];
            string[] colorNames = ["r", "g", "b", "a"];
            for (var i = 0; i < count; i++)
            {
                // Position decides the pairing: x or r fills slot 0, y or g slot 1, and so on,
                // with the x y z w name preferred. {"x": 1, "z": 3} read as a 3-vector gives (1,
                // 0, 3); names outside both sets are ignored.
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
}
