using System.Runtime.CompilerServices;

namespace Orrery.Lua.Binding;

/// <summary>
/// The C# objects Lua holds, by handle. Each userdata owns one handle; an object with identity maps to the
/// handle of its current userdata, so pushing it again finds the same userdata. Main thread only.
/// </summary>
/// <remarks>
/// Struct values pushed by the binding (a position read, a vector made by a script) sit in boxes that this table
/// owns: when Lua collects the userdata, its box goes back to a pool of its type and carries the next value of that
/// type. A script that makes or reads vectors every frame then allocates no managed memory once the pools have filled.
/// </remarks>
internal sealed class ObjectTable
{
    /// <summary>Boxes kept per type at most: a burst of values beyond it leaves the extra boxes to the collector.</summary>
    private const int MaxPooledPerType = 4096;

    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, BoxPool> pools = new();
    private readonly Stack<int> free = new();
    private object?[] slots = new object?[256];
    private bool[] pooled = new bool[256];
    private int next = 1;

    public ObjectTable()
    {
        // A state starts with the strings of no earlier state. With them kept, a second game session in one process
        // lost its long presses (the island's plots); what holds on to the earlier strings is not found yet.
        Native.LuaNative.ShortStrings.Reset();
    }

    public int LiveCount { get; private set; }

    public bool TryGetHandle(object o, out int handle) => handles.TryGetValue(o, out handle);

    public int Add(object o, bool identity)
    {
        var h = free.Count > 0 ? free.Pop() : next++;
        if (h >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref pooled, slots.Length);
        }

        slots[h] = o;
        LiveCount++;
        if (identity)
        {
            handles[o] = h;
        }

        return h;
    }

    /// <summary>A handle for <paramref name="value"/> in a box of this table's pools (see the remarks).</summary>
    public int AddValue<T>(in T value)
        where T : struct
    {
        var box = Pool<T>().Rent(value);
        var h = Add(box, identity: false);
        pooled[h] = true;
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
        if (pooled[h])
        {
            pooled[h] = false;
            if (pools.TryGetValue(o.GetType(), out var pool))
            {
                pool.Return(o);
            }
        }
        else if (handles.TryGetValue(o, out var current) && current == h)
        {
            handles.Remove(o);
        }

        free.Push(h);
    }

    /// <summary>
    /// <paramref name="o"/> as C# code that keeps it may see it: a box of this table's pools is copied (its box carries
    /// another value once Lua has collected its userdata); anything else is itself.
    /// </summary>
    public object Detach(object o) =>
        o.GetType().IsValueType && pools.TryGetValue(o.GetType(), out var pool) ? pool.Copy(o) : o;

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

    private BoxPool<T> Pool<T>()
        where T : struct
    {
        if (!pools.TryGetValue(typeof(T), out var pool))
        {
            pool = new BoxPool<T>();
            pools.Add(typeof(T), pool);
        }

        return (BoxPool<T>)pool;
    }

    private abstract class BoxPool
    {
        public abstract void Return(object box);

        public abstract object Copy(object box);
    }

    private sealed class BoxPool<T> : BoxPool
        where T : struct
    {
        private readonly Stack<object> boxes = new();

        public object Rent(in T value)
        {
            if (boxes.TryPop(out var box))
            {
                Unsafe.Unbox<T>(box) = value;
                return box;
            }

            return value;
        }

        public override void Return(object box)
        {
            if (boxes.Count < MaxPooledPerType)
            {
                // A kept box must not keep what its last value referenced alive.
                if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
                {
                    Unsafe.Unbox<T>(box) = default;
                }

                boxes.Push(box);
            }
        }

        public override object Copy(object box) => (T)box;
    }
}
