namespace Orrery.Lua;

/// <summary>Settings of a <see cref="LuaState"/>.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Environment variable with extra C module folders (separated by the path separator), searched first.</summary>
    public const string CModulePathVariable = "ORRERY_LUA_CMODULES";

    /// <summary>Folders searched by <c>require</c> for C modules such as cjson and lpeg.</summary>
    public IReadOnlyList<string> CModuleFolders { get; init; } = DefaultCModuleFolders();

    /// <summary>
    /// How deep the "pb" module lets messages nest, in decoding (messages, map entries and groups, as
    /// Google.Protobuf counts them) and in encoding; deeper input raises a Lua error instead of exhausting the stack.
    /// </summary>
    public int PbRecursionLimit { get; init; } = 100;

    /// <summary>
    /// Calls bound members through the glue generated at build time where it has them (false: compile every
    /// invoker from reflection, as for the members it lacks). Both behave the same; the switch lets tests compare them.
    /// </summary>
    public bool GeneratedGlue { get; init; } = true;

    public static IReadOnlyList<string> DefaultCModuleFolders()
    {
        var folders = new List<string>();
        var extra = Environment.GetEnvironmentVariable(CModulePathVariable);
        if (!string.IsNullOrWhiteSpace(extra))
        {
            folders.AddRange(extra.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        }

        folders.Add(Path.Combine(AppContext.BaseDirectory, "lua"));
        folders.AddRange(
        [
            "/usr/lib/x86_64-linux-gnu/lua/5.1",
            "/usr/lib/aarch64-linux-gnu/lua/5.1",
            "/usr/local/lib/lua/5.1",
            "/usr/lib/lua/5.1",
        ]);
        return folders;
    }
}
