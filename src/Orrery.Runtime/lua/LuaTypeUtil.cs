using System.Globalization;
using Orrery.Lua;

/// <summary>Converts Lua tables that runtime code receives from scripts. Main thread only.</summary>
public static class LuaTypeUtil
{
    /// <summary>
    /// The table's array part in order: texts for <c>string</c>, texts parsed as integers for <c>int</c> and <c>long</c>
    /// (0 when they do not parse), the element itself otherwise. An element that is not a <typeparamref name="T"/> throws
    /// <see cref="InvalidCastException"/>.
    /// </summary>
    public static T[] ToArray<T>(LuaTable luatable)
    {
        ArgumentNullException.ThrowIfNull(luatable);
        var n = luatable.Length;
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            var element = luatable[i + 1];
            try
            {
                result[i] = Convert<T>(element);
            }
            finally
            {
                if (!ReferenceEquals(result[i], element))
                {
                    (element as IDisposable)?.Dispose();
                }
            }
        }

        return result;
    }

    /// <summary>Every key and value as text; an absent table gives an empty map. The table reference is released.</summary>
    public static Dictionary<string, string> ToDictionary(LuaTable? parameters)
    {
        if (parameters is null)
        {
            return new Dictionary<string, string>();
        }

        using (parameters)
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in parameters.Pairs())
            {
                var k = Text(key);
                if (k is not null && Text(value) is { } v)
                {
                    map[k] = v;
                }

                (value as IDisposable)?.Dispose();
            }

            return map;
        }
    }

    private static T Convert<T>(object? element)
    {
        if (typeof(T) == typeof(string))
        {
            return (T)(object)(Text(element) ?? string.Empty);
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int.TryParse(Text(element), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)(long.TryParse(Text(element), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L);
        }

        return element is T t ? t : throw new InvalidCastException($"a table element of type {element?.GetType().Name ?? "nil"} is not a {typeof(T).Name}");
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        LuaReference => null,
        _ => value.ToString(),
    };
}
