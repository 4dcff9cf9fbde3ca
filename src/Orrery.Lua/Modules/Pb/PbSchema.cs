/*
 * Keeps the descriptor files given to one Lua state and looks up message and enum types by full
 * name. Load merges new files with those already held, orders them so that imports come first, has
 * Google.Protobuf build all of them again and then refills the lookup tables. The stored state
 * changes only after the build has succeeded, so a set that fails to build leaves the earlier
 * types usable. Descriptors obtained before a successful load belong to the previous build.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// The message and enum types loaded into one state from FileDescriptorSet bytes. Files loaded later may depend on
/// earlier ones; the well-known types (google/protobuf/*.proto) are supplied when a set imports them without
/// carrying them.
/// </summary>
internal sealed class PbSchema
{
    /// <summary>
    /// One type per file is enough, since its descriptor leads to the whole file: Int32Value brings
    /// in all the wrapper types.
    /// </summary>
    private static readonly Dictionary<string, FileDescriptor> WellKnown = new[]
    {
        Google.Protobuf.WellKnownTypes.Any.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Duration.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Empty.Descriptor.File,
        Google.Protobuf.WellKnownTypes.FieldMask.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Struct.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Timestamp.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Int32Value.Descriptor.File,
    }.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private readonly Dictionary<string, FileDescriptorProto> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageDescriptor> messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> enums = new(StringComparer.Ordinal);

    /// <summary>Adds the files of a serialized FileDescriptorSet; throws on malformed bytes or unresolved imports.</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        // The copy takes the changes; a file whose name is already present replaces the earlier
        // one.
        var next = new Dictionary<string, FileDescriptorProto>(files, StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            next[file.Name] = file;
        }

        // ToList takes a snapshot, because the loop adds to the dictionary being read. A file
        // already loaded or carried by the set wins over the built-in one.
        foreach (var dep in next.Values.SelectMany(f => f.Dependency).ToList())
        {
            if (!next.ContainsKey(dep) && WellKnown.TryGetValue(dep, out var wk))
            {
                next[dep] = wk.ToProto();
            }
        }

        var ordered = new List<FileDescriptorProto>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Depth-first walk that adds a file after its imports, the order BuildFromByteStrings
        // needs: if a imports b and b imports c, the list becomes c, b, a.
        void Visit(FileDescriptorProto f)
        {
            if (done.Contains(f.Name))
            {
                return;
            }

            // Finished files have returned above, so a name already in visiting is still being
            // walked further up the call chain, which means a cycle.
            if (!visiting.Add(f.Name))
            {
                throw new InvalidOperationException("import cycle at " + f.Name);
            }

            foreach (var dep in f.Dependency)
            {
                Visit(next.TryGetValue(dep, out var d) ? d : throw new InvalidOperationException($"{f.Name} imports {dep}, which is not loaded"));
            }

            done.Add(f.Name);
            ordered.Add(f);
        }

        foreach (var f in next.Values)
        {
            Visit(f);
        }

        var built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
        files.Clear();
        foreach (var (name, proto) in next)
        {
            files[name] = proto;
        }

        messages.Clear();
        enums.Clear();
        foreach (var file in built)
        {
            foreach (var e in file.EnumTypes)
            {
                enums[e.FullName] = e;
            }

            foreach (var m in file.MessageTypes)
            {
                Index(m);
            }
        }
    }

    private void Index(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        foreach (var e in m.EnumTypes)
        {
            enums[e.FullName] = e;
        }

        foreach (var n in m.NestedTypes)
        {
            Index(n);
        }
    }

    public MessageDescriptor Message(string name) =>
        messages.TryGetValue(name.TrimStart('.'), out var m) ? m : throw new ArgumentException($"unknown message type '{name}'");

    /// <summary>
    /// Returns null for an unknown name, where Message throws, and leaves the error to the caller.
    /// </summary>
    public EnumDescriptor? Enum(string name) => enums.TryGetValue(name.TrimStart('.'), out var e) ? e : null;

    public bool HasType(string name) => messages.ContainsKey(name.TrimStart('.')) || enums.ContainsKey(name.TrimStart('.'));
}
