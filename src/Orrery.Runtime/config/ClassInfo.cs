/*
 * Builds records of one type from JSON by reflection. Build maps each supported field name to a
 * reader suited to the field's type, and FromJson creates an instance and hands each JSON member
 * to the reader of that name. Readers of nested records call back into another ClassInfo, so
 * reading recurses through the shared cache in DataSynHelper. Build must run before FromJson,
 * since without readers every member would be ignored.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

/// <summary>A record type's description for the JSON mapper: its instance fields (public and non-public) and their readers.</summary>
public sealed class ClassInfo
{
    public readonly Type m_type;
    public readonly Dictionary<string, IFieldFromJson> fieldInfoMap = new();

    /// <summary>
    /// Leaves the map empty on purpose: DataSynHelper.GetClassInfo caches the instance before
    /// calling Build, so a type with a field of its own type finds this entry instead of recursing
    /// without end.
    /// </summary>
    internal ClassInfo(Type type)
    {
        m_type = type;
    }

    /// <summary>Fills the readers; nested record descriptions are taken from (or added to) the shared cache.</summary>
    internal void Build()
    {
        // Reflection does not return a base type's private fields through a derived type, so each
        // level is read separately. Going from derived to base lets the derived field win when
        // names repeat.
        for (var t = m_type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!fieldInfoMap.ContainsKey(field.Name) && ReaderFor(field) is { } reader)
                {
                    fieldInfoMap[field.Name] = reader;
                }
            }
        }
    }

    /// <summary>The record read from JSON text; null for empty text or a JSON null. Malformed text raises <see cref="JsonException"/>.</summary>
    public object? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        using var doc = JsonDocument.Parse(json);
        return FromJson(doc.RootElement);
    }

    public object? FromJson(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // For a nested record the enclosing FromJson catches this and the field keeps its value;
        // one such element in a list, as in [{}, 5], loses the whole list.
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Expected a JSON object for " + m_type.Name + " but found " + json.ValueKind);
        }

        var record = Activator.CreateInstance(m_type, true)!;
        foreach (var member in json.EnumerateObject())
        {
            if (!fieldInfoMap.TryGetValue(member.Name, out var reader))
            {
                continue;
            }

            // Caught per member, so one bad value is logged and the remaining members are still
            // read.
            try
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.Null:
                        // The cast selects the element overload: list and record fields become
                        // null, while dictionary and hash table fields keep their value.
                        reader.FromJson(record, (JsonElement?)null);
                        break;
                    case JsonValueKind.Object:
                    case JsonValueKind.Array:
                        reader.FromJson(record, member.Value);
                        break;
                    default:
                        // Scalars go as text, so a list field given the JSON string "[1,2]" parses
                        // that text as an array.
                        reader.FromJson(record, JsonText.Of(member.Value));
                        break;
                }
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException
                or InvalidCastException or MissingMethodException or OverflowException)
            {
                Logger.LogErrorFormat("ClassInfo[FromJson] erro when synData from serverList, class:{0} fieldName:{1} data:{2} error:{3}",
                    m_type.Name, member.Name, member.Value.GetRawText(), ex.Message);
            }
        }

        return record;
    }

    private static IFieldFromJson? ReaderFor(FieldInfo field)
    {
        var type = field.FieldType;
        if (FieldTypeHelper.IsPrimitive(type))
        {
            return new FieldPrimitive(field);
        }

        if (DataSynHelper.ListElementType(type) is { } element)
        {
            return NestedIsSupported(element, "List") ? new FieldList(field, element) : null;
        }

        if (type == typeof(Hashtable))
        {
            return new FieldHashTable(field);
        }

        // The pattern does not match null, so types that are not dictionaries fall through to the
        // record reader.
        if (DataSynHelper.DictionaryTypes(type) is var (key, value))
        {
            return NestedIsSupported(value, "Dictionary") ? new FieldDictionary(field, key, value) : null;
        }

        return new FieldClass(field, DataSynHelper.GetClassInfo(type));
    }

    /// <summary>
    /// On false the field gets no reader, so its JSON member is later skipped like an unknown key.
    /// </summary>
    private static bool NestedIsSupported(Type element, string container)
    {
        var owner = container == "List" ? "FieldList[FieldList]" : "FieldDictionary[FieldDictionary]";
        if (DataSynHelper.ListElementType(element) is not null)
        {
            Logger.LogError(owner + " erro, DynData not support generic type list in " + container + ";");
            return false;
        }

        if (element == typeof(Hashtable))
        {
            Logger.LogError(owner + " erro, DynData not support generic type Hashtable in " + container + ";");
            return false;
        }

        if (DataSynHelper.DictionaryTypes(element) is not null)
        {
            Logger.LogError("FieldDictionary[FieldDictionary] erro, DynData not support generic type Dictionary in " + container + ";");
            return false;
        }

        return true;
    }
}
