using System.Numerics;

/// <summary>Collection helpers of the runtime. Stateless.</summary>
public static class ExtendUtil
{
    /// <summary>In-place exchange sort: swaps elements i and j (j from i on) whenever <paramref name="select"/>(i, j) is true.</summary>
    public static void Sort<T>(IList<T> list, Func<T, T, bool> select)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(select);
        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i; j < list.Count; j++)
            {
                if (select(list[i], list[j]))
                {
                    (list[i], list[j]) = (list[j], list[i]);
                }
            }
        }
    }

    public static T? Find<T>(T[] array, Func<T, bool> select) => array.FirstOrDefault(select);

    /// <summary>The element that <paramref name="select"/>(e, current) prefers over all earlier ones; ties keep the earlier.</summary>
    public static T? FindMinOrMax<T>(IEnumerable<T> list, Func<T, T, bool> select)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(select);
        var first = true;
        T? current = default;
        foreach (var e in list)
        {
            if (first || select(e, current!))
            {
                current = e;
                first = false;
            }
        }

        return current;
    }

    public static Vector3 ToVector3XZ(float x, float z, float y = 0) => new(x, y, z);

    public static List<TValue>? ToListValue<TKey, TValue>(IDictionary<TKey, List<TValue>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.Count == 0 ? null : map.Values.SelectMany(v => v).ToList();
    }
}

public static class ListUtil
{
    public static T GetLast<T>(IList<T> list) => list[^1];

    public static List<object?> ToObjectList<T>(IEnumerable<T> list) => list.Select(e => (object?)e).ToList();

    public static bool BoolKey<TKey, TValue>(IDictionary<TKey, TValue> map, TKey key) => map.ContainsKey(key);

    public static bool ListIsNoll<T>(ICollection<T>? list) => list is null || list.Count == 0;
}

public static class MathUtil
{
    public static bool Among(int v, int a, int b) => a <= v && v <= b;

    public static bool Among(float v, float a, float b) => a <= v && v <= b;

    public static bool Among(double v, double a, double b) => a <= v && v <= b;
}

public static class ObjectExtesion
{
    /// <summary>Replaces absent entries by "null" in place and returns the array.</summary>
    public static object?[] GenNullStrRep(object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Length; i++)
        {
            args[i] ??= "null";
        }

        return args;
    }

    public static object GenNullStrRep(object? value) => value ?? "null";
}

public static class GameUtil
{
    /// <summary>Runs <paramref name="act"/>; a failure is logged and handed to <paramref name="onError"/>.</summary>
    public static void SafeRun(Action act, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(act);
        try
        {
            act();
        }
        catch (Exception ex)
        {
            Logger.LogException(ex, "SafeRun: ");
            onError?.Invoke(ex);
        }
    }
}
