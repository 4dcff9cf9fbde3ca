namespace Orrery.Lua.Binding;

/// <summary>
/// Entries by small integer id, for native entry points that receive an id: ids of removed entries are used
/// again, and id 0 is never given out. Main thread only.
/// </summary>
internal sealed class IdTable<T>
{
    private readonly Stack<int> free = new();
    private int next = 1;

    /// <summary>The entries by id; unused slots hold the default value. Read directly on the call paths.</summary>
    public T[] Items { get; private set; } = new T[64];

    public int Add(T entry)
    {
        var id = free.Count > 0 ? free.Pop() : next++;
        if (id >= Items.Length)
        {
            var grown = Items;
            Array.Resize(ref grown, Items.Length * 2);
            Items = grown;
        }

        Items[id] = entry;
        return id;
    }

    /// <summary>Clears the entry of <paramref name="id"/>; ids not in use are ignored.</summary>
    public void Remove(int id)
    {
        if (id > 0 && id < Items.Length && !EqualityComparer<T>.Default.Equals(Items[id], default))
        {
            Items[id] = default!;
            free.Push(id);
        }
    }
}
