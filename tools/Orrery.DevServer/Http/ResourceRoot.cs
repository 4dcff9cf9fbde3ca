namespace Orrery.DevServer.Http;

/// <summary>
/// Maps request paths to files of the served folder, refusing anything that could leave it:
/// dot segments, hidden names, backslashes, symbolic links, and directories (no listings).
/// </summary>
internal sealed class ResourceRoot
{
    private readonly string root;

    public ResourceRoot(string directory)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"resource folder not found: {root}");
        }
    }

    public string FullPath => root;

    /// <summary>The file for a request path such as "/1.0/Android/versions.mab", or null.</summary>
    /// <param name="requestPath">The decoded request path below the resource prefix.</param>
    /// <param name="relative">The normalised path relative to the folder, "/"-separated.</param>
    public FileInfo? Resolve(string requestPath, out string relative)
    {
        relative = requestPath.TrimStart('/');
        var segments = relative.Split('/');
        if (relative.Length == 0 || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains('\0', StringComparison.Ordinal)
            || segments.Any(s => s.Length == 0 || s[0] == '.'))
        {
            return null;
        }
        var current = root;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!entry.Exists || entry.LinkTarget is not null)
            {
                return null;
            }
        }
        var full = Path.GetFullPath(current);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        return new FileInfo(full);
    }
}
