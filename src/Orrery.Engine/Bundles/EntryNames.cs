namespace Orrery.Engine.Bundles;

/// <summary>
/// The names an entry answers to, case-insensitively, strongest first: its full path, the path without
/// "Assets/", either without the last extension or without all extensions, then the file name in the same three
/// forms ("Main.lua.bytes", "Main.lua", "Main").
/// </summary>
internal static class EntryNames
{
    public static IEnumerable<string> Of(string path)
    {
        var normal = path.Replace('\\', '/');
        var inner = normal.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase) ? normal["Assets/".Length..] : normal;
        var file = normal[(normal.LastIndexOf('/') + 1)..];
        foreach (var candidate in new[] { normal, inner })
        {
            yield return candidate;
            yield return WithoutLastExtension(candidate);
            yield return WithoutAllExtensions(candidate);
        }

        yield return file;
        yield return WithoutLastExtension(file);
        yield return WithoutAllExtensions(file);
    }

    /// <summary>The file name without any extension, the name loaded objects get.</summary>
    public static string DisplayName(string path)
    {
        var normal = path.Replace('\\', '/');
        return WithoutAllExtensions(normal[(normal.LastIndexOf('/') + 1)..]);
    }

    private static string WithoutLastExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    private static string WithoutAllExtensions(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.IndexOf('.', slash + 1);
        return dot > slash + 1 ? path[..dot] : path;
    }
}
