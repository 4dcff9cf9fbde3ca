namespace Orrery.Lua.Binding;

/// <summary>The binding layer's own Lua sources, embedded in the assembly under their module paths ("orrery/looper.lua").</summary>
internal static class EmbeddedSources
{
    public static byte[]? Read(string path)
    {
        var name = path.Replace('\\', '/');
        using var stream = typeof(EmbeddedSources).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>A module path without extension ("orrery/looper") or with ".lua".</summary>
    public static byte[]? ReadModule(string modulePath) =>
        modulePath.EndsWith(".lua", StringComparison.Ordinal) ? Read(modulePath) : Read(modulePath + ".lua");
}
