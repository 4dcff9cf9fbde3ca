/*
 * Finds the repository by walking up from the test binaries to the first folder that holds
 * Orrery.slnx, once when the type is first used, and lists the sample game's Lua files below it.
 */
namespace Orrery.EndToEnd.Tests;

/// <summary>The sample game's folders in the repository.</summary>
internal static class GameScripts
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string LuaFolder => Path.Combine(RepositoryRoot, "game", "Assets", "LuaOutFile", "Lua", "Game");

    /// <summary>
    /// Sorted by ordinal value, because the file system promises no order.
    /// </summary>
    public static IEnumerable<string> All() => Directory.EnumerateFiles(LuaFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orrery.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Orrery.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
