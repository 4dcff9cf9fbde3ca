using System.Globalization;

/// <summary>Reads field values from text for the JSON mapper. Any thread.</summary>
public static class FieldTypeHelper
{
    /// <summary>
    /// The value of <paramref name="type"/> parsed from <paramref name="value"/>: real, text, boolean ("True"/"False"
    /// in any case), 64-bit real and integer, and 32-bit integer for every other type (enumerations by number).
    /// An unreadable text is logged and returned as it is, which the field then rejects.
    /// </summary>
    public static object? ToPrimitiveValue(Type type, string? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        var text = value ?? string.Empty;
        if (type == typeof(string))
        {
            return value;
        }

        var ok = true;
        object? result = null;
        if (type == typeof(float))
        {
            ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
            result = f;
        }
        else if (type == typeof(double))
        {
            ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d);
            result = d;
        }
        else if (type == typeof(bool))
        {
            ok = bool.TryParse(text, out var b);
            result = b;
        }
        else if (type == typeof(long))
        {
            ok = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l);
            result = l;
        }
        else
        {
            ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
            result = type.IsEnum ? Enum.ToObject(type, i) : i;
        }

        if (!ok)
        {
            Logger.LogErrorFormat("FieldTypeHelper.ToPrimitiveValue转换类型错误，Type:{0}, Value:{1}", type, text);
            return text;
        }

        return result;
    }

    internal static bool IsPrimitive(Type type) => type.IsEnum || type.IsPrimitive || type == typeof(string) || type == typeof(decimal);
}
