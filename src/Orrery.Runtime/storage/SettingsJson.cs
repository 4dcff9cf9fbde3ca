using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quelt.LocalCache;

/// <summary>
/// The settings file format: one flat JSON object, written compactly with short escapes for quote, backslash and
/// the five control characters, "\uXXXX" (upper-case) for every other character outside 32..126, reals always with a
/// decimal point or exponent and integers without; read back so each value keeps the type it was written with
/// (integers that fit 32 bits as int, other numbers as double). Values of other shapes (nested objects and arrays)
/// are kept as they were read and written back unchanged. Any thread.
/// </summary>
internal static class SettingsJson
{
    /// <summary>Parses <paramref name="text"/>; empty text gives an empty map. Malformed text or a non-object raises <see cref="JsonException"/>.</summary>
    public static Dictionary<string, object?> Parse(string? text)
    {
        var map = new Dictionary<string, object?>();
        if (string.IsNullOrEmpty(text))
        {
            return map;
        }

        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the settings text is not a JSON object");
        }

        foreach (var member in doc.RootElement.EnumerateObject())
        {
            map[member.Name] = ValueOf(member.Value);
        }

        return map;
    }

    public static string Write(IReadOnlyDictionary<string, object?> map)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in map)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, key);
            text.Append(':');
            WriteValue(text, value);
        }

        return text.Append('}').ToString();
    }

    private static object? ValueOf(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                var isInteger = raw.IndexOfAny(['.', 'e', 'E']) < 0;
                return isInteger && value.TryGetInt32(out var integer) ? (object)integer : value.GetDouble();
            default:
                return new RawJson(value.GetRawText());
        }
    }

    private static void WriteValue(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case int i:
                text.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                text.Append(RealText(d));
                break;
            case RawJson raw:
                text.Append(raw.Text);
                break;
            default:
                WriteString(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                break;
        }
    }

    private static string RealText(double d)
    {
        if (!double.IsFinite(d))
        {
            // JSON has no form for these; null reads back as "absent", which every getter answers with its default.
            return "null";
        }

        var text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.IndexOfAny(['.', 'E', 'e']) < 0 ? text + ".0" : text;
    }

    private static void WriteString(StringBuilder text, string s) => JsonEscape.AppendString(text, s);

    /// <summary>A value of a shape the store does not use, kept as its JSON text.</summary>
    internal sealed record RawJson(string Text);
}
