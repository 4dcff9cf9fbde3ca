/*
 * Turns marked-up text into a flat list of styled elements in source order. Parse walks the string
 * once; at a '<' it asks TryTag to split the tag, and its switch then decides whether the tag
 * applies. An applied tag changes the running counters and stacks or adds a placeholder, while a
 * refused one goes down the ordinary character path. Colours and sizes sit in per-thread lists
 * that Parse clears before use, so tags left open in one text do not style the next.
 */
using System.Globalization;

namespace Orrery.Engine.UI.Typography;

/// <summary>One visible element of a text after markup: a code point or a placeholder quad, with its style.</summary>
internal struct TextElement
{
    public int Codepoint;
    /// <summary>
    /// Counted in UTF-16 units of the source. Applied style tags leave no element, so list index
    /// and source index drift apart: an x right after an opening b tag at the start is element 0
    /// with SourceIndex 3.
    /// </summary>
    public int SourceIndex;
    /// <summary>
    /// 2 for a surrogate pair, 1 for other characters; for a quad, the length of the whole tag with
    /// its brackets.
    /// </summary>
    public int SourceLength;
    /// <summary>
    /// Null when no colour tag is open, and also for quads, which Parse gives no colour.
    /// </summary>
    public Color32? Color;
    public bool Bold;
    public bool Italic;
    public int Size;
    public bool IsQuad;
    public float QuadSize;
    public float QuadWidth;

    /// <summary>White space and line breaks take room but get no quad.</summary>
    public readonly bool IsWhiteSpace => !IsQuad && Codepoint is ' ' or '\t' or '\n' or '\r';
}

/// <summary>
/// Splits a text into styled elements, reading the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA] or name&gt;,
/// &lt;size=N&gt; (each with its closing tag) and &lt;quad size=N width=W /&gt;. A malformed tag, an unknown
/// one, or a closing tag without its opening is kept as text. Any thread.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Only read once built, so threads can share it without a lock.
    /// </summary>
    private static readonly Dictionary<string, Color32> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255), ["cyan"] = new(0, 255, 255), ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lime"] = new(0, 255, 0), ["magenta"] = new(255, 0, 255),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0), ["brown"] = new(165, 42, 42), ["aqua"] = new(0, 255, 255), ["navy"] = new(0, 0, 128),
    };

    // The open colour and size tags of the text being parsed, kept for the next parse: text is parsed again at
    // every change, and a parse never runs inside another on the same thread.
    [ThreadStatic] private static List<Color32>? colorStack;
    [ThreadStatic] private static List<int>? sizeStack;

    /// <summary>
    /// The caller owns output; its old content is dropped. A tag that is not closed stays in force
    /// to the end of the text.
    /// </summary>
    public static void Parse(string text, bool richText, int baseSize, FontStyle baseStyle, List<TextElement> output)
    {
        output.Clear();
        // Created on first use per thread, because an initialiser on a ThreadStatic field runs for
        // one thread only and the others would find null.
        var colors = colorStack ??= new List<Color32>();
        var sizes = sizeStack ??= new List<int>();
        colors.Clear();
        sizes.Clear();
        // Counts rather than flags, so nesting works: with b opened twice and closed once the
        // count is 1 and the text stays bold.
        var bold = 0;
        var italic = 0;
        var i = 0;
        while (i < text.Length)
        {
            // True here means only that the tag is well formed; its name and value are judged by
            // the switch.
            if (richText && text[i] == '<' && TryTag(text, i, out var tag, out var value, out var end, out var closing, out var attrs))
            {
                var handled = true;
                switch (tag)
                {
                    case "b" when !closing && value is null:
                        bold++;
                        break;
                    case "b" when closing && bold > 0:
                        bold--;
                        break;
                    case "i" when !closing && value is null:
                        italic++;
                        break;
                    case "i" when closing && italic > 0:
                        italic--;
                        break;
                    // The colour is parsed in the guard, so a bad one reaches default and the tag
                    // stays visible instead of vanishing.
                    case "color" when !closing && value is not null && TryColor(value, out var c):
                        colors.Add(c);
                        break;
                    // Dropping the last entry brings back the enclosing colour: red then blue,
                    // closed once, gives red again.
                    case "color" when closing && colors.Count > 0:
                        colors.RemoveAt(colors.Count - 1);
                        break;
                    case "size" when !closing && value is not null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
                        sizes.Add(s);
                        break;
                    case "size" when closing && sizes.Count > 0:
                        sizes.RemoveAt(sizes.Count - 1);
                        break;
                    // Attributes are optional: a bare quad takes the size in force and width 1.
                    case "quad" when !closing:
                        var size = Attr(attrs, "size", sizes.Count > 0 ? sizes[^1] : baseSize);
                        var width = Attr(attrs, "width", 1);
                        output.Add(new TextElement
                        {
                            IsQuad = true,
                            SourceIndex = i,
                            SourceLength = end - i,
                            QuadSize = size,
                            QuadWidth = width,
                            Size = sizes.Count > 0 ? sizes[^1] : baseSize,
                        });
                        break;
                    default:
                        handled = false;
                        break;
                }

                if (handled)
                {
                    i = end;
                    continue;
                }
            }

            // A surrogate half without its partner passes through as its own value with length 1.
            // After a refused tag only the '<' is consumed here, so a valid tag inside the refused
            // stretch is still found.
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1])
                : text[i];
            var length = cp > 0xFFFF ? 2 : 1;
            output.Add(new TextElement
            {
                Codepoint = cp,
                SourceIndex = i,
                SourceLength = length,
                Color = colors.Count > 0 ? colors[^1] : null,
                Bold = bold > 0 || (baseStyle & FontStyle.Bold) != 0,
                Italic = italic > 0 || (baseStyle & FontStyle.Italic) != 0,
                Size = sizes.Count > 0 ? sizes[^1] : baseSize,
            });
            i += length;
        }
    }

    /// <summary>Reads &lt;name&gt;, &lt;name=value&gt;, &lt;/name&gt; or &lt;name a=b c=d /&gt; starting at <paramref name="start"/>.</summary>
    private static bool TryTag(string text, int start, out string tag, out string? value, out int end, out bool closing, out Dictionary<string, string>? attrs)
    {
        tag = string.Empty;
        value = null;
        attrs = null;
        closing = false;
        end = text.IndexOf('>', start + 1);
        // Gives up when the '>' is missing or more than 128 units away, so a stray '<' in prose
        // does not swallow a long stretch.
        if (end < 0 || end - start > 128)
        {
            return false;
        }

        var body = text.Substring(start + 1, end - start - 1).Trim();
        // Now one past the '>': a b tag at index 0 gives 3, which Parse uses both as its next
        // position and for SourceLength.
        end++;
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            closing = true;
            tag = body[1..].Trim().ToLowerInvariant();
            return tag.Length > 0;
        }

        if (body.EndsWith('/'))
        {
            body = body[..^1].Trim();
        }

        var space = body.IndexOf(' ', StringComparison.Ordinal);
        var eq = body.IndexOf('=', StringComparison.Ordinal);
        // A space before the first '=' means attributes: "quad size=20" has them at 4 and 9. In
        // "color= red" the '=' at 5 comes before the space at 6, so it is read as a single value.
        if (space > 0 && (eq < 0 || space < eq))
        {
            tag = body[..space].ToLowerInvariant();
            attrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var part in body[(space + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split('=', 2);
                // Words without '=' are skipped; a repeated key keeps its last value.
                if (kv.Length == 2)
                {
                    attrs[kv[0]] = kv[1].Trim('"', '\'');
                }
            }

            return true;
        }

        if (eq > 0)
        {
            tag = body[..eq].Trim().ToLowerInvariant();
            value = body[(eq + 1)..].Trim().Trim('"', '\'');
            return tag.Length > 0;
        }

        tag = body.ToLowerInvariant();
        return true;
    }

    /// <summary>
    /// The invariant culture keeps "1.5" the same on every machine. A missing or unreadable number,
    /// such as "1,5", gives the fallback.
    /// </summary>
    private static float Attr(Dictionary<string, string>? attrs, string key, float fallback) =>
        attrs is not null && attrs.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    private static bool TryColor(string value, out Color32 color)
    {
        // A '#' value that does not parse still reaches the table, where no key starts with '#',
        // so the result is false.
        if (value.StartsWith('#') && Color.TryParseHtml(value, out var c))
        {
            color = c.ToColor32();
            return true;
        }

        return NamedColors.TryGetValue(value, out color);
    }
}
