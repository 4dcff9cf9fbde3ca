using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

/// <summary>
/// Maps JSON text to typed records and lists of records (keys a record does not have are ignored) and writes records
/// back as compact JSON (public fields in declaration order, enumerations as numbers, non-ASCII as "\u" escapes).
/// Main thread only (the description cache is not locked).
/// </summary>
public static class DataSynHelper
{
    public static readonly Dictionary<Type, ClassInfo> classInfoMap = new();

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static T? ToObject<T>(string jsonData) => (T?)ToObject(jsonData, typeof(T));

    /// <summary>The value of <paramref name="type"/> read from <paramref name="jsonData"/>; JSON that does not parse raises <see cref="JsonException"/>.</summary>
    public static object? ToObject(string? jsonData, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (ListElementType(type) is { } element)
        {
            if (string.IsNullOrEmpty(jsonData))
            {
                return Activator.CreateInstance(type);
            }

            using var doc = JsonDocument.Parse(jsonData);
            return FieldList.ReadList(type, element, doc.RootElement);
        }

        if (FieldTypeHelper.IsPrimitive(type))
        {
            return FieldTypeHelper.ToPrimitiveValue(type, jsonData);
        }

        return GetClassInfo(type).FromJson(jsonData);
    }

    /// <summary>Empty text for null, a primitive's text form, otherwise the compact JSON of the object.</summary>
    public static string ToJson(object? obj)
    {
        if (obj is null)
        {
            return string.Empty;
        }

        if (FieldTypeHelper.IsPrimitive(obj.GetType()))
        {
            return Convert.ToString(obj, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        return JsonEscape.EscapeNonAscii(JsonSerializer.Serialize(obj, obj.GetType(), WriteOptions));
    }

    internal static ClassInfo GetClassInfo(Type type)
    {
        if (!classInfoMap.TryGetValue(type, out var info))
        {
            info = new ClassInfo(type);
            classInfoMap[type] = info;
            info.Build();
        }

        return info;
    }

    /// <summary>The element type of a generic list type (indexed and addable), or null.</summary>
    internal static Type? ListElementType(Type type) =>
        !type.IsArray && typeof(IList).IsAssignableFrom(type) && type.IsGenericType && type.GetGenericArguments().Length == 1
            ? type.GetGenericArguments()[0]
            : null;

    internal static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!typeof(IDictionary).IsAssignableFrom(type) || !type.IsGenericType || type.GetGenericArguments().Length != 2)
        {
            return null;
        }

        var args = type.GetGenericArguments();
        return (args[0], args[1]);
    }

    // Records are written by their public fields; properties are derived values (cached lower-case paths and the like).
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
