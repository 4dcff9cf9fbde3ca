namespace Orrery.Lua.Binding;

/// <summary>
/// The C# objects Lua holds, by handle. Each userdata owns one handle; an object with identity maps to the
/// handle of its current userdata, so pushing it again finds the same userdata. Main thread only.
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private object?[] slots = new object?[256];
    private int next = 1;

    public int LiveCount { get; private set; }

    public bool TryGetHandle(object o, out int handle) => handles.TryGetValue(o, out handle);

    public int Add(object o, bool identity)
    {
        var h = free.Count > 0 ? free.Pop() : next++;
        if (h >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }

        slots[h] = o;
        LiveCount++;
        if (identity)
        {
            handles[o] = h;
        }

        return h;
    }

    public object? Get(int h) => (uint)h < (uint)slots.Length ? slots[h] : null;

    public void Free(int h)
    {
        if ((uint)h >= (uint)slots.Length || slots[h] is not { } o)
        {
            return;
        }

        slots[h] = null;
        LiveCount--;
        if (handles.TryGetValue(o, out var current) && current == h)
        {
            handles.Remove(o);
        }

        free.Push(h);
    }

    /// <summary>Type names and counts of the objects still held, without the type objects behind class tables.</summary>
    public Dictionary<string, int> Census()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in slots)
        {
            if (o is not null and not Type)
            {
                var n = o.GetType().Name;
                counts[n] = counts.TryGetValue(n, out var c) ? c + 1 : 1;
            }
        }

        return counts;
    }
}
