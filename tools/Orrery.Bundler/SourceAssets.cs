/*
 * Walks the game's Assets/ folder and lists what is to be bundled, with the entry path, rule name,
 * kind and importer for later steps. Scan starts the recursive Walk, which picks files and special
 * folders by location and extension; Classify decides by extension where no folder rule applies,
 * and Make derives the names. Contents are not read here, only names. Scan finally sorts the list
 * and refuses clashing entry paths.
 */
using Orrery.Engine.Bundles;

namespace Orrery.Bundler;

/// <summary>How a source file or folder becomes an entry payload.</summary>
internal enum Importer
{
    Raw,
    /// <summary>
    /// Chosen for .txt and .tsv files under Assets/Prefabs/HostConfig/.
    /// </summary>
    Table,
    Atlas,
    /// <summary>
    /// A whole folder named *.video, whereas VideoFile is a single file in one of the
    /// VideoExtensions.
    /// </summary>
    Video,
    VideoFile,
    Font,
    /// <summary>
    /// Serves both templates and scenes; the asset's kind tells them apart.
    /// </summary>
    ObjectJson,
    Material,
    Mesh,
    Texture,
    Audio,
}

/// <summary>
/// One asset of the game source: its entry path inside a bundle ("Assets/..."), its name for the bundle rules
/// (lower case below "Assets/", no extensions) and where its bytes come from.
/// </summary>
internal sealed record SourceAsset(string EntryPath, string RuleName, string SourcePath, AssetKind Kind, Importer Importer);

/// <summary>Finds the assets under the game's Assets/ folder.</summary>
internal static class SourceScanner
{
    /// <summary>
    /// Written in lower case because they are compared with lower-cased file names.
    /// </summary>
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    /// <summary>Video files shipped as they are (or, when their sidecar asks, as frame sequences).</summary>
    internal static readonly string[] VideoExtensions = [".mp4", ".m4v", ".mov", ".webm", ".mkv"];

    public static List<SourceAsset> Scan(string sourceFolder, Action<string> warn)
    {
        var assets = Path.Combine(sourceFolder, "Assets");
        if (!Directory.Exists(assets))
        {
            throw new BuildException($"The game source {sourceFolder} has no Assets/ folder.");
        }

        var found = new List<SourceAsset>();
        Walk(sourceFolder, assets, found, warn);
        // One ordinal order over full entry paths keeps the result independent of the file
        // system's listing order and of the walk, which visits subfolders before files.
        found.Sort((a, b) => string.CompareOrdinal(a.EntryPath, b.EntryPath));
        // Different sources can meet in one entry path: x.txt and x.tsv in HostConfig both become
        // x.bytes, and a.lua and a.lua.bytes in LuaOutFile both become a.lua.bytes. Case is
        // ignored, so names differing only in case clash too.
        var duplicate = found.GroupBy(a => a.EntryPath, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new BuildException($"Two source files give the asset \"{duplicate.Key}\": {string.Join(", ", duplicate.Select(d => d.SourcePath))}.");
        }

        return found;
    }

    private static void Walk(string root, string folder, List<SourceAsset> found, Action<string> warn)
    {
        foreach (var dir in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (name.StartsWith('.'))
            {
                continue;
            }

            // An .atlas or .video folder is one asset, so the walk does not descend and the files
            // inside are not listed separately.
            if (name.EndsWith(".atlas", StringComparison.OrdinalIgnoreCase))
            {
                found.Add(Make(root, dir, AssetKind.SpriteAtlas, Importer.Atlas, null));
            }
            else if (name.EndsWith(".video", StringComparison.OrdinalIgnoreCase))
            {
                found.Add(Make(root, dir, AssetKind.Video, Importer.Video, null));
            }
            else
            {
                Walk(root, dir, found, warn);
            }
        }

        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            var lower = name.ToLowerInvariant();
            // Sidecars such as clip.mp4.json describe the font or video beside them; without this
            // test they would be listed as text assets of their own.
            if (name.StartsWith('.') || lower.EndsWith(".meta", StringComparison.Ordinal) || FontExtensions.Concat(VideoExtensions).Any(e => lower.EndsWith(e + ".json", StringComparison.Ordinal)))
            {
                continue;
            }

            var relative = Relative(root, file);
            // Must come before the Prefabs test, which would reject Lua files as lying outside.
            // The continue below keeps this folder's files from reaching the general rules.
            if (relative.StartsWith("Assets/LuaOutFile/", StringComparison.OrdinalIgnoreCase))
            {
                if (lower.EndsWith(".lua", StringComparison.Ordinal))
                {
                    found.Add(Make(root, file, AssetKind.Text, Importer.Raw, relative + ".bytes"));
                }
                else if (lower.EndsWith(".bytes", StringComparison.Ordinal))
                {
                    found.Add(Make(root, file, AssetKind.Text, Importer.Raw, null));
                }
                else
                {
                    warn($"{relative}: not a Lua source; left out.");
                }

                continue;
            }

            if (!relative.StartsWith("Assets/Prefabs/", StringComparison.OrdinalIgnoreCase))
            {
                warn($"{relative}: outside Assets/Prefabs/ and Assets/LuaOutFile/; left out.");
                continue;
            }

            if (relative.StartsWith("Assets/Prefabs/HostConfig/", StringComparison.OrdinalIgnoreCase) && (lower.EndsWith(".txt", StringComparison.Ordinal) || lower.EndsWith(".tsv", StringComparison.Ordinal)))
            {
                // The entry path swaps the last extension for .bytes, so
                // Assets/Prefabs/HostConfig/item.txt is stored as
                // Assets/Prefabs/HostConfig/item.bytes.
                found.Add(Make(root, file, AssetKind.Text, Importer.Table, relative[..relative.LastIndexOf('.')] + ".bytes"));
                continue;
            }

            var (kind, importer) = Classify(lower);
            found.Add(Make(root, file, kind, importer, null));
        }
    }

    /// <summary>
    /// Expects a lower-cased name. Double extensions such as .scene.json select JSON importers;
    /// other .json files and unknown extensions fall through to raw text.
    /// </summary>
    private static (AssetKind, Importer) Classify(string lower)
    {
        if (lower.EndsWith(".png", StringComparison.Ordinal) || lower.EndsWith(".jpg", StringComparison.Ordinal) || lower.EndsWith(".jpeg", StringComparison.Ordinal))
        {
            return (AssetKind.Texture, Importer.Texture);
        }

        if (lower.EndsWith(".template.json", StringComparison.Ordinal))
        {
            return (AssetKind.Template, Importer.ObjectJson);
        }

        if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            return (AssetKind.Scene, Importer.ObjectJson);
        }

        if (lower.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            return (AssetKind.Material, Importer.Material);
        }

        if (lower.EndsWith(".mesh.json", StringComparison.Ordinal))
        {
            return (AssetKind.Mesh, Importer.Mesh);
        }

        if (VideoExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
        {
            return (AssetKind.Video, Importer.VideoFile);
        }

        if (lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal))
        {
            return (AssetKind.Audio, Importer.Audio);
        }

        return FontExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)) ? (AssetKind.Font, Importer.Font) : (AssetKind.Text, Importer.Raw);
    }

    /// <summary>
    /// Here source may be a file or an asset folder, and must lie under Assets/ because that prefix
    /// is cut off by length. A null entryPath means the entry keeps its source path.
    /// </summary>
    private static SourceAsset Make(string root, string source, AssetKind kind, Importer importer, string? entryPath)
    {
        var relative = Relative(root, source);
        entryPath ??= relative;
        var inner = relative["Assets/".Length..];
        var slash = inner.LastIndexOf('/');
        // The search starts after the last slash, so dots in folder names do not count, and it
        // cuts at the first dot of the name. Assets/LuaOutFile/Main.lua gives
        // "LuaOutFile/Main.lua" with the slash at 10 and the dot at 15, hence "luaoutfile/main".
        // Without a dot the whole inner path is used.
        var dot = inner.IndexOf('.', slash + 1);
        var ruleName = (dot > slash + 1 ? inner[..dot] : inner).ToLowerInvariant();
        return new SourceAsset(entryPath, ruleName, source, kind, importer);
    }

    /// <summary>
    /// Forward slashes are needed on Windows as well, since the folder tests and entry paths are
    /// written with them.
    /// </summary>
    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
