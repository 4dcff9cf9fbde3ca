using System.Globalization;
using System.Text;

/// <summary>
/// The one JSON string escaper of the runtime's files and peers: short escapes for quote, backslash and the five
/// control characters that have one, "\uXXXX" (upper-case hex, one per UTF-16 unit) for every other character outside
/// 32..126, so the text is plain ASCII. System.Text.Json's encoders are not used for this: the default one also
/// escapes HTML-sensitive characters ('&lt;', '&amp;', '+', ...) and the relaxed one leaves non-ASCII raw, and
/// the record files, the settings files and the peers that read them expect exactly this form. Stateless; any thread.
/// </summary>
internal static class JsonEscape
{
    /// <summary>Appends <paramref name="value"/> as a quoted JSON string literal.</summary>
    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            AppendStringChar(text, c);
        }

        text.Append('"');
    }

    /// <summary>Appends one character of a string literal's body, escaped as needed.</summary>
    public static void AppendStringChar(StringBuilder text, char c)
    {
        switch (c)
        {
            case '"': text.Append("\\\""); break;
            case '\\': text.Append("\\\\"); break;
            case '\b': text.Append("\\b"); break;
            case '\t': text.Append("\\t"); break;
            case '\n': text.Append("\\n"); break;
            case '\f': text.Append("\\f"); break;
            case '\r': text.Append("\\r"); break;
            default:
                if (c < 32 || c > 126)
                {
                    AppendUnicodeEscape(text, c);
                }
                else
                {
                    text.Append(c);
                }

                break;
        }
    }

    /// <summary>
    /// Rewrites every character above 126 of finished compact JSON as "\uXXXX". Outside strings compact JSON is plain
    /// ASCII, so every such character lies inside a string and may be escaped in place.
    /// </summary>
    public static string EscapeNonAscii(string json)
    {
        if (json.All(c => c <= 126))
        {
            return json;
        }

        var text = new StringBuilder(json.Length + 16);
        foreach (var c in json)
        {
            if (c > 126)
            {
                AppendUnicodeEscape(text, c);
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static void AppendUnicodeEscape(StringBuilder text, char c) =>
        text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
}
