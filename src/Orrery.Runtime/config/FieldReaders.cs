using System.Collections;
using System.Reflection;
using System.Text.Json;

/// <summary>Fills one field of a record from JSON: from text, or from a parsed value (null when the JSON held null).</summary>
public interface IFieldFromJson
{
    FieldInfo GetFiledInfo();

    void FromJson(object target, string json);

    void FromJson(object target, JsonElement? json);
}

/// <summary>The reader of a field of a primitive type (number, boolean, text, enumeration).</summary>
public sealed class FieldPrimitive(FieldInfo field) : IFieldFromJson
{
    public FieldInfo GetFiledInfo() => field;

    public void FromJson(object target, string json)
    {
        try
        {
            field.SetValue(target, FieldTypeHelper.ToPrimitiveValue(field.FieldType, json ?? string.Empty));
        }
        catch (ArgumentException)
        {
            Logger.LogErrorFormat("FieldPrimitive赋值报错,Field:{0}, Json:{1}", field.Name, json);
        }
    }

    public void FromJson(object target, JsonElement? json) => FromJson(target, json is { } value ? JsonText.Of(value) : string.Empty);
}

/// <summary>The reader of a list field; elements are primitives or records.</summary>
public sealed class FieldList(FieldInfo field, Type elementType) : IFieldFromJson
{
    public FieldInfo GetFiledInfo() => field;

    public void FromJson(object target, string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            field.SetValue(target, Activator.CreateInstance(field.FieldType));
            return;
        }

        using var doc = JsonDocument.Parse(json);
        FromJson(target, doc.RootElement);
    }

    public void FromJson(object target, JsonElement? json)
    {
        if (json is not { } value)
        {
            field.SetValue(target, null);
            return;
        }

        field.SetValue(target, ReadList(field.FieldType, elementType, value));
    }

    internal static IList ReadList(Type listType, Type elementType, JsonElement array)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var element in array.EnumerateArray())
        {
            var text = element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
            list.Add(FieldTypeHelper.IsPrimitive(elementType)
                ? FieldTypeHelper.ToPrimitiveValue(elementType, text)
                : DataSynHelper.GetClassInfo(elementType).FromJson(element));
        }

        return list;
    }
}

/// <summary>The reader of a dictionary field: member names become keys, member values primitives or records.</summary>
public sealed class FieldDictionary(FieldInfo field, Type keyType, Type valueType) : IFieldFromJson
{
    public FieldInfo GetFiledInfo() => field;

    public void FromJson(object target, string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return;
        }

        using var doc = JsonDocument.Parse(json);
        var map = (IDictionary)Activator.CreateInstance(field.FieldType)!;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var key = keyType.IsEnum ? Enum.Parse(keyType, member.Name) : FieldTypeHelper.ToPrimitiveValue(keyType, member.Name);
            var text = JsonText.MemberText(member.Value);
            map.Add(key!, FieldTypeHelper.IsPrimitive(valueType)
                ? FieldTypeHelper.ToPrimitiveValue(valueType, text)
                : DataSynHelper.GetClassInfo(valueType).FromJson(text));
        }

        if (map.Count > 0)
        {
            field.SetValue(target, map);
        }
    }

    public void FromJson(object target, JsonElement? json) => FromJson(target, json?.GetRawText() ?? string.Empty);
}

/// <summary>The reader of an untyped hash table field: text keys; strings, numbers and booleans keep their JSON type, other values their JSON text.</summary>
public sealed class FieldHashTable(FieldInfo field) : IFieldFromJson
{
    public FieldInfo GetFiledInfo() => field;

    public void FromJson(object target, string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return;
        }

        using var doc = JsonDocument.Parse(json);
        var table = new Hashtable();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            table[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Number => member.Value.TryGetInt32(out var i) ? (object)i : member.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => member.Value.GetRawText(),
            };
        }

        if (table.Count > 0)
        {
            field.SetValue(target, table);
        }
    }

    public void FromJson(object target, JsonElement? json) => FromJson(target, json?.GetRawText() ?? string.Empty);
}

/// <summary>The reader of a nested record field.</summary>
public sealed class FieldClass(FieldInfo field, ClassInfo info) : IFieldFromJson
{
    public FieldInfo GetFiledInfo() => field;

    public void FromJson(object target, string json) => field.SetValue(target, info.FromJson(json));

    public void FromJson(object target, JsonElement? json) => field.SetValue(target, json is { } value ? info.FromJson(value) : null);
}

/// <summary>Text forms of JSON values as the mapper hands them to readers.</summary>
internal static class JsonText
{
    /// <summary>Numbers as written, strings without quotes, booleans as "True"/"False", null as empty.</summary>
    public static string Of(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        JsonValueKind.Null => string.Empty,
        _ => value.GetRawText(),
    };

    /// <summary>A dictionary member's text: strings without quotes, everything else as its JSON text.</summary>
    public static string MemberText(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
