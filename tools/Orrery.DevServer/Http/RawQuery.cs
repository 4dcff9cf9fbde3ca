namespace Orrery.DevServer.Http;

/// <summary>
/// Splits "a=1&amp;b=2" without form decoding: the game client sends values unescaped, so a '+'
/// is a plus sign, not a space. A value is percent-decoded only when it carries an escape.
/// </summary>
internal static class RawQuery
{
    public static Dictionary<string, string> Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                values.TryAdd(pair[..eq], pair[(eq + 1)..]);
            }
        }
        return values;
    }

    public static string Unescape(string value) =>
        value.Contains('%', StringComparison.Ordinal) ? Uri.UnescapeDataString(value) : value;
}
