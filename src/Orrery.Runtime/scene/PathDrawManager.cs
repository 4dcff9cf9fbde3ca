/// <summary>One quadratic Bézier segment of a value path: start, control and end.</summary>
public readonly record struct BezierSegment(float Start, float Control, float End);

/// <summary>
/// Quadratic Bézier paths through (or controlled by) sets of values, one path per named property, and their value
/// at a progress from 0 to 1. Any thread.
/// </summary>
public static class PathDrawManager
{
    /// <summary>The squared distance of (a, y1) and (b, y2).</summary>
    public static float Dist(float a, float y1, float b, float y2) => ((b - a) * (b - a)) + ((y2 - y1) * (y2 - y1));

    /// <summary>
    /// The segments of each named value list. With <paramref name="through"/> the curve passes through every value;
    /// otherwise the inner values are control points. Fewer than 2 values give no segment.
    /// </summary>
    public static Dictionary<string, List<BezierSegment>> ParseBeziers(IReadOnlyDictionary<string, float[]> props, bool through)
    {
        ArgumentNullException.ThrowIfNull(props);
        var result = new Dictionary<string, List<BezierSegment>>(StringComparer.Ordinal);
        foreach (var (name, a) in props)
        {
            result[name] = through ? Through(a) : Controlled(a);
        }

        return result;
    }

    /// <summary>Writes each path's value at progress <paramref name="n"/> into <paramref name="target"/>.</summary>
    public static void Bezier(IDictionary<string, float> target, IReadOnlyDictionary<string, List<BezierSegment>> beziers, float n)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(beziers);
        foreach (var (name, segments) in beziers)
        {
            if (segments.Count == 0)
            {
                continue;
            }

            if (n == 1)
            {
                target[name] = segments[^1].End;
                continue;
            }

            var l = segments.Count;
            var i = n < 0 ? 0 : n >= 1 ? l - 1 : (int)(l * n);
            var t = (n - ((float)i / l)) * l;
            var s = segments[i];
            target[name] = s.Start + (t * ((2 * (1 - t) * (s.Control - s.Start)) + (t * (s.End - s.Start))));
        }
    }

    private static List<BezierSegment> Through(float[] a)
    {
        var list = new List<BezierSegment>();
        if (a.Length < 2)
        {
            return list;
        }

        if (a.Length == 2)
        {
            list.Add(new BezierSegment(a[0], (a[0] + a[1]) / 2, a[1]));
            return list;
        }

        list.Add(new BezierSegment(a[0], a[1] - ((a[2] - a[0]) / 4), a[1]));
        for (var i = 2; i < a.Length; i++)
        {
            list.Add(new BezierSegment(a[i - 1], (2 * a[i - 1]) - list[i - 2].Control, a[i]));
        }

        return list;
    }

    private static List<BezierSegment> Controlled(float[] a)
    {
        var list = new List<BezierSegment>();
        var k = a.Length;
        if (k < 2)
        {
            return list;
        }

        if (k == 2)
        {
            list.Add(new BezierSegment(a[0], (a[0] + a[1]) / 2, a[1]));
            return list;
        }

        if (k == 3)
        {
            list.Add(new BezierSegment(a[0], a[1], a[2]));
            return list;
        }

        list.Add(new BezierSegment(a[0], a[1], (a[1] + a[2]) / 2));
        for (var i = 3; i <= k - 2; i++)
        {
            list.Add(new BezierSegment(list[^1].End, a[i - 1], (a[i - 1] + a[i]) / 2));
        }

        list.Add(new BezierSegment(list[^1].End, a[k - 1], a[k - 1]));
        return list;
    }
}
