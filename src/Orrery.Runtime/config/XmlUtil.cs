using System.Globalization;
using System.Xml;
using System.Xml.XPath;

/// <summary>Path lookups below an XML node, for the SDK bridges. A malformed path selects nothing. Any thread.</summary>
public static class XmlUtil
{
    public static string? TryGetValue(XmlNode? data, string key) => Select(data, key)?.FirstOrDefault()?.InnerText;

    public static string? TryGetValue(XmlNode? data, string key, string? defaultValue) => TryGetValue(data, key) ?? defaultValue;

    public static float TryGetValue(XmlNode? data, string key, float defaultValue) =>
        float.TryParse(TryGetValue(data, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static int TryGetValue(XmlNode? data, string key, int defaultValue) =>
        int.TryParse(TryGetValue(data, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    /// <summary>The first node selected by <paramref name="key"/> whose attribute equals <paramref name="attributeValue"/>; null when none.</summary>
    public static XmlNode? TryGetValueByAttribute(XmlNode? data, string key, string attribute, string attributeValue) =>
        Select(data, key)?.FirstOrDefault(n => n.Attributes?[attribute]?.Value == attributeValue);

    private static IEnumerable<XmlNode>? Select(XmlNode? data, string key)
    {
        if (data is null || string.IsNullOrEmpty(key))
        {
            return null;
        }

        try
        {
            return data.SelectNodes(key)?.Cast<XmlNode>().ToList();
        }
        catch (XPathException)
        {
            return null;
        }
    }
}
