using System.Globalization;
using System.Text.Json;

/// <summary>Key lookups in a JSON object text, for the SDK bridges. Text that is not a JSON object counts as having no keys. Any thread.</summary>
public static class JsonUtil
{
    public static bool IsDataContainkeys(string? data, params string[]? keys) => IsDataContainkeys(data, out _, keys);

    /// <summary>Whether the object has every key; the missing ones are joined with ", " into <paramref name="ret"/>.</summary>
    public static bool IsDataContainkeys(string? data, out string ret, params string[]? keys)
    {
        ret = string.Empty;
        if (keys is null || keys.Length == 0)
        {
            return false;
        }

        var present = Keys(data);
        ret = string.Join(", ", keys.Where(k => !present.Contains(k)));
        return ret.Length == 0;
    }

    public static string? TryGetValue(string? data, string key, string? defaultValue) => Text(data, key) ?? defaultValue;

    public static float TryGetValue(string? data, string key, float defaultValue) =>
        float.TryParse(Text(data, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static int TryGetValue(string? data, string key, int defaultValue) =>
        int.TryParse(Text(data, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    private static HashSet<string> Keys(string? data)
    {
        var keys = new HashSet<string>();
        WithObject(data, root =>
        {
            foreach (var member in root.EnumerateObject())
            {
                keys.Add(member.Name);
            }
        });
        return keys;
    }

    private static string? Text(string? data, string key)
    {
        string? text = null;
        WithObject(data, root =>
        {
            if (root.TryGetProperty(key, out var value))
            {
                text = JsonText.Of(value);
            }
        });
        return text;
    }

    private static void WithObject(string? data, Action<JsonElement> action)
    {
        if (string.IsNullOrEmpty(data))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                action(doc.RootElement);
            }
        }
        catch (JsonException)
        {
            // Text that does not parse has no keys.
        }
    }
}
