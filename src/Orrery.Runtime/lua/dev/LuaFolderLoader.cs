using Pellow.Loader;

/// <summary>
/// Developer mode's source loader: the same module names as the script bundle, read from a source folder that
/// holds "Game/" and "Binding/" (the game source's Assets/LuaOutFile/Lua). A name the folder lacks (the binding
/// layer's own modules, which a game folder does not carry) comes from the script bundle. Remembers what it read
/// from the folder so that changed files can be reloaded. Main thread only.
/// </summary>
public sealed class LuaFolderLoader : LuaLoader
{
    private const string LuaRoot = "Assets/LuaOutFile/Lua/";
    private readonly Dictionary<string, (string File, DateTime Written)> read = new(StringComparer.Ordinal);

    /// <param name="folder">The Lua source folder, or a game source folder that contains Assets/LuaOutFile/Lua.</param>
    public LuaFolderLoader(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        var nested = Path.Combine(full, "Assets", "LuaOutFile", "Lua");
        Folder = Directory.Exists(nested) ? nested : full;
    }

    public string Folder { get; }

    public override byte[] ReadFile(string resPath)
    {
        var bytes = base.ReadFile(resPath);
        if (FileOf(FindLuaPath(resPath) + AssetSuffix) is { } file && File.Exists(file))
        {
            read[resPath] = (file, File.GetLastWriteTimeUtc(file));
        }

        return bytes;
    }

    /// <summary>The names read so far whose files changed since; each is reported once per change.</summary>
    public IReadOnlyList<string> TakeChanged()
    {
        var changed = new List<string>();
        foreach (var (name, (file, written)) in read.ToList())
        {
            var now = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : written;
            if (now != written)
            {
                read[name] = (file, now);
                changed.Add(name);
            }
        }

        return changed;
    }

    protected override bool HasAsset(string assetPath) => (FileOf(assetPath) is { } f && File.Exists(f)) || base.HasAsset(assetPath);

    protected override byte[]? ReadAsset(string assetPath) =>
        FileOf(assetPath) is { } f && File.Exists(f) ? File.ReadAllBytes(f) : base.ReadAsset(assetPath);

    /// <summary>The file of an asset path inside <see cref="Folder"/>; null for names that would leave it.</summary>
    private string? FileOf(string assetPath)
    {
        if (!assetPath.StartsWith(LuaRoot, StringComparison.Ordinal) || !assetPath.EndsWith(AssetSuffix, StringComparison.Ordinal))
        {
            return null;
        }

        var relative = assetPath[LuaRoot.Length..^".bytes".Length];
        var file = Path.GetFullPath(Path.Combine(Folder, relative));
        return file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? file : null;
    }
}
