/*
 * Turns the text of one table cell into a number, flag, enum, config object or list. The number
 * methods go through Parse and the lists of converted items through ToList, which calls the
 * matching single-cell method for each part. Lists split on '|' and objects on ',', so a list of
 * objects nests the two. Empty or null text is not an error: it gives the type's default, null or
 * an empty list.
 */
using System.Globalization;

/// <summary>A cell that cannot be converted; the message names the cell text and the wanted type.</summary>
public sealed class TableCellException : FormatException
{
    public TableCellException()
    {
    }

    public TableCellException(string message)
        : base(message)
    {
    }

    public TableCellException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Conversions of table cell texts (plain invariant decimal numbers). Failures raise <see cref="TableCellException"/>. Any thread.</summary>
public static class TableToType
{
    public static int ToInt(string? str) =>
        Parse<int>(str, "int", static s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);

    public static long ToLong(string? str) =>
        Parse<long>(str, "long", static s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);

    public static float ToFloat(string? str) =>
        Parse<float>(str, "float", static s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null);

    /// <summary>
    /// Only the exact text "1" is true; "true", " 1" and null give false, and nothing throws.
    /// </summary>
    public static bool ToBool(string? str) => str == "1";

    public static T ToEnum<T>(string? str)
        where T : struct, Enum
    {
        if (string.IsNullOrEmpty(str))
        {
            return default;
        }

        // Only numbers are accepted, not member names. Enum.ToObject does not check that the
        // number is defined, so callers can receive a value without a name.
        return int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? (T)Enum.ToObject(typeof(T), value)
            : throw new TableCellException(str + "不能转换为枚举" + typeof(T).Name + "类型");
    }

    public static T? ToObject<T>(string? str)
        where T : class, ICfgObject, new()
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        try
        {
            var value = new T();
            value.AutoParse(str.Split(','));
            return value;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever AutoParse throws on a malformed cell becomes the one exception type that
            // ToList and callers catch.
            throw new TableCellException(str + "不能转换为" + typeof(T).Name + "类型" + "-->" + ex.Message, ex);
        }
    }

    public static List<int> ToListInt(string? str) => ToList(str, ToInt, "List<int>");

    public static List<float> ToListFloat(string? str) => ToList(str, ToFloat, "List<float>");

    /// <summary>
    /// Empty parts are kept: "a||b" gives three items, the middle one empty.
    /// </summary>
    public static List<string> ToListString(string? str) => string.IsNullOrEmpty(str) ? new List<string>() : str.Split('|').ToList();

    public static List<T> ToListEnum<T>(string? str)
        where T : struct, Enum => ToList(str, ToEnum<T>, "枚举List<" + typeof(T).Name + ">");

    public static List<T> ToListObject<T>(string? str)
        where T : class, ICfgObject, new()
    {
        var list = ToList(str, ToObject<T>, "List<" + typeof(T).Name + ">");
        // ToObject gives null for an empty part, so "1,2||3,4" yields two objects. Removing the
        // nulls is what makes the null-forgiving return valid.
        list.RemoveAll(item => item is null);
        return list!;
    }

    private static T Parse<T>(string? str, string typeName, Func<string, T?> parse)
        where T : struct
    {
        if (string.IsNullOrEmpty(str))
        {
            return default;
        }

        // The delegate returns null only on failure, so a parsed 0 is kept and does not throw.
        return parse(str) ?? throw new TableCellException(str + "不能转换为" + typeName + "类型");
    }

    private static List<T> ToList<T>(string? str, Func<string, T> convert, string typeName)
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(str))
        {
            return list;
        }

        try
        {
            foreach (var part in str.Split('|'))
            {
                // An empty part still adds an item: "1||3" as integers gives 1, 0, 3.
                list.Add(convert(part));
            }
        }
        catch (TableCellException ex)
        {
            // Wraps the part's error so that the message shows the whole cell first, then the part
            // that failed.
            throw new TableCellException(str + "不能转换为" + typeName + "类型" + "-->" + ex.Message, ex);
        }

        return list;
    }
}
