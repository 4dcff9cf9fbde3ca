using System.Collections;
using System.Globalization;
using System.Text;

namespace CS;

/// <summary>Text helpers for the runtime and the scripts. Stateless; any thread.</summary>
public static class StringUtil
{
    private const string SpecificChars =
        " []^-_*×―()$%~!/@#…&￥—+=<>《》|！?？:：•`·、。，；,.;\"‘’“”";

    public static bool Contains(string? str, string? value) => str is not null && value is not null && str.Contains(value, StringComparison.Ordinal);

    /// <summary>Display length: characters with a code of 128 or more count 2.</summary>
    public static int Length(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return 0;
        }

        var length = 0;
        foreach (var c in str)
        {
            length += c >= 128 ? 2 : 1;
        }

        return length;
    }

    /// <summary>Removes characters from the end until the display length is at most <paramref name="limitLen"/>.</summary>
    public static string InputRevise(string? str, int limitLen)
    {
        var text = str ?? string.Empty;
        while (text.Length > 0 && Length(text) > limitLen)
        {
            text = text[..^1];
        }

        return text;
    }

    public static string? Replace(string? str, string oldValue, string? newValue) =>
        string.IsNullOrEmpty(str) || string.IsNullOrEmpty(oldValue) ? str : str.Replace(oldValue, newValue, StringComparison.Ordinal);

    public static bool HasChinese(string? str) => str is not null && str.Any(c => c >= '\u4E00' && c <= '\u9FA5');

    public static bool isEmpty(string? value) => string.IsNullOrEmpty(value);

    public static string numberToThousands(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Parses an int32 with group separators, a zero fraction and a sign; 0 for empty or unreadable text.</summary>
    public static int thousandthToNumber(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return 0;
        }

        const NumberStyles Styles = NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign
            | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        return int.TryParse(value, Styles, CultureInfo.CurrentCulture, out var result) ? result : 0;
    }

    public static string? RemoveAllSpaces(string? str) => string.IsNullOrEmpty(str) ? str : str.Replace(" ", string.Empty, StringComparison.Ordinal);

    /// <summary>Replaces every "{i}" by the text of element i; other braces stay; an empty text is returned unchanged.</summary>
    public static string? ToFormat(string? str, IList? args)
    {
        if (string.IsNullOrEmpty(str) || args is null)
        {
            return str;
        }

        for (var i = 0; i < args.Count; i++)
        {
            str = str.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", TextOf(args[i]), StringComparison.Ordinal);
        }

        return str;
    }

    public static string? ToFormat(string? str, params object?[]? args) => ToFormat(str, (IList?)args);

    /// <summary>The bare file name: cut at the last ".", then after the last "\" and the last "/".</summary>
    public static string GetFileName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dot = path.LastIndexOf('.');
        if (dot >= 0)
        {
            path = path[..dot];
        }

        path = path[(path.LastIndexOf('\\') + 1)..];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>The name of the folder holding the file (or of the folder itself when the path has no ".").</summary>
    public static string GetFolderName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = path.Replace('\\', '/');
        var slash = text.LastIndexOf('/');
        if (slash >= 0 && path.Contains('.', StringComparison.Ordinal))
        {
            text = text[..slash];
        }

        return text[(text.LastIndexOf('/') + 1)..];
    }

    public static string? RemoverSpecificChar(string? word)
    {
        if (string.IsNullOrEmpty(word))
        {
            return word;
        }

        var text = new StringBuilder(word.Length);
        foreach (var c in word)
        {
            if (!SpecificChars.Contains(c, StringComparison.Ordinal))
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    /// <summary>The text form of a value as scripts and log lines show it (invariant culture; null as empty).</summary>
    internal static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
