using System.Text.Json.Nodes;
using Orrery.Engine;
using Orrery.Engine.Serialization;
using Pellow.Loader;
using Quelt.Updated;

/// <summary>
/// Developer mode's templates: watches the object templates of a game source folder (Assets/Prefabs/**/*.template.json)
/// and, once a template's file changed while the game runs, hands out the template read from that file in place of
/// the bundle's copy. Templates that did not change come from their bundles as always, and the bundle load still runs
/// for a changed one (its bundle and dependencies open and count as usual), so only the template's own JSON differs.
/// References are made explicit as the Bundler does it: {"asset": X} naming an asset of the game folder becomes its
/// entry path and the bundle the packaged naming rules give it; other names (built-in resources) stay as written.
/// A referenced bundle that is not open (an asset the build did not make a dependency of) resolves only after a
/// rebuild. Main thread only.
/// </summary>
public sealed class DevTemplateSource
{
    public const string TemplateSuffix = ".template.json";

    private readonly Dictionary<string, Watched> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> fromSource = new(StringComparer.Ordinal);

    /// <param name="prefabsFolder">The game source's Assets/Prefabs folder.</param>
    public DevTemplateSource(string prefabsFolder)
    {
        ArgumentNullException.ThrowIfNull(prefabsFolder);
        PrefabsFolder = Path.GetFullPath(prefabsFolder);
        foreach (var (key, file) in Scan())
        {
            templates[key] = new Watched(file, File.GetLastWriteTimeUtc(file));
        }
    }

    public string PrefabsFolder { get; }

    /// <summary>
    /// Reads the templates whose files changed (or appeared) since they were last seen; from now on their loads get
    /// the new version. Returns their loader paths ("UI/Prefab/Hello", as scripts pass them to the asset loader);
    /// <paramref name="failed"/> is set when a changed file is not a valid template (logged; the previous version stays).
    /// </summary>
    public IReadOnlyList<string> TakeChanged(out bool failed)
    {
        failed = false;
        var changed = new List<string>();
        Dictionary<string, (string Entry, string Bundle)>? assets = null;
        foreach (var (key, file) in Scan())
        {
            var written = File.GetLastWriteTimeUtc(file);
            if (templates.TryGetValue(key, out var seen) && seen.Written == written && seen.File == file)
            {
                continue;
            }

            string json;
            try
            {
                json = File.ReadAllText(file);
            }
            catch (IOException)
            {
                // Still being written: seen again on the next check.
                continue;
            }

            templates[key] = new Watched(file, written);
            var name = LoaderPath(file);
            try
            {
                assets ??= IndexAssets();
                fromSource[key] = ObjectTemplate.Parse(Rewrite(json, assets, name), DisplayName(file));
                changed.Add(name);
                Logger.LogRelease("Template reloaded: " + name);
            }
            catch (TemplateFormatException ex)
            {
                failed = true;
                Logger.LogError("Template reload failed: " + ex.Message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failed = true;
                Logger.LogError("Template reload failed: " + name + ": " + ex.Message);
            }
        }

        return changed;
    }

    /// <summary>The asset loader's hook: a changed template's new version for a template the bundles handed out.</summary>
    public EngineObject? Override(string name, Type type, EngineObject? asset)
    {
        if (asset is not ObjectTemplate || !type.IsAssignableFrom(typeof(ObjectTemplate)))
        {
            return asset;
        }

        return fromSource.TryGetValue(WithoutExtensions(name.Replace('\\', '/')).ToLowerInvariant(), out var template) ? template : asset;
    }

    /// <summary>Every template file below the folder, by its lower-case loader path.</summary>
    private IEnumerable<(string Key, string File)> Scan()
    {
        if (!Directory.Exists(PrefabsFolder))
        {
            yield break;
        }

        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(PrefabsFolder, "*" + TemplateSuffix, SearchOption.AllDirectories).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        foreach (var file in files)
        {
            if (!Path.GetFileName(file).StartsWith('.'))
            {
                yield return (LoaderPath(file).ToLowerInvariant(), file);
            }
        }
    }

    private string LoaderPath(string file) => WithoutExtensions(Path.GetRelativePath(PrefabsFolder, file).Replace('\\', '/'));

    /// <summary>The game folder's assets below Assets/Prefabs by lower-case entry path without extensions, as the Bundler finds them.</summary>
    private Dictionary<string, (string Entry, string Bundle)> IndexAssets()
    {
        var index = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(PrefabsFolder);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            foreach (var dir in Directory.EnumerateDirectories(folder))
            {
                var name = Path.GetFileName(dir);
                if (name.StartsWith('.'))
                {
                    continue;
                }

                // An atlas or a video frame folder is one asset; any other folder is walked.
                if (name.EndsWith(".atlas", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".video", StringComparison.OrdinalIgnoreCase))
                {
                    Add(index, dir);
                }
                else
                {
                    pending.Push(dir);
                }
            }

            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (!name.StartsWith('.') && !name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
                {
                    Add(index, file);
                }
            }
        }

        return index;
    }

    private void Add(Dictionary<string, (string, string)> index, string path)
    {
        var inner = "Prefabs/" + Path.GetRelativePath(PrefabsFolder, path).Replace('\\', '/');
        var rule = WithoutExtensions(inner).ToLowerInvariant();
        index.TryAdd("assets/" + rule, ("Assets/" + inner, BundleOf(rule)));
    }

    /// <summary>The bundle the Bundler packs an asset of <paramref name="rule"/> into: network rules first, then the packaged ones.</summary>
    private static string BundleOf(string rule)
    {
        var found = AssetsLoaderAssist.FindRule(rule, AssetBundleResources.GetNetworkResListResources())
            ?? AssetsLoaderAssist.FindRule(rule, AssetBundleResources.GetPackageResources());
        return EncryptHelper.Encrypt(AssetsLoaderAssist.BundleNameFor(rule, found));
    }

    /// <summary>The template's JSON with references to game assets made explicit; throws <see cref="TemplateFormatException"/> for bad JSON.</summary>
    private static string Rewrite(string json, Dictionary<string, (string Entry, string Bundle)> assets, string name)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new TemplateFormatException($"{name}: not valid JSON: {ex.Message}");
        }

        Visit(root, assets);
        return root?.ToJsonString() ?? "null";
    }

    private static void Visit(JsonNode? node, Dictionary<string, (string Entry, string Bundle)> assets)
    {
        switch (node)
        {
            case JsonObject obj when obj["asset"] is JsonValue value && value.TryGetValue<string>(out var asset):
                if (obj["bundle"] is null && Find(asset, assets) is { } found)
                {
                    obj["asset"] = found.Entry;
                    obj["bundle"] = found.Bundle;
                }

                break;
            case JsonObject obj:
                foreach (var (_, child) in obj.ToList())
                {
                    Visit(child, assets);
                }

                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    Visit(child, assets);
                }

                break;
        }
    }

    /// <summary>The game asset a reference names: its full entry path, its path below Assets/ or below Assets/Prefabs/, extensions optional, any case.</summary>
    private static (string Entry, string Bundle)? Find(string asset, Dictionary<string, (string Entry, string Bundle)> assets)
    {
        var name = WithoutExtensions(asset.Replace('\\', '/')).ToLowerInvariant();
        foreach (var key in new[] { name, "assets/" + name, "assets/prefabs/" + name })
        {
            if (assets.TryGetValue(key, out var found))
            {
                return found;
            }
        }

        return null;
    }

    private static string DisplayName(string file) => WithoutExtensions(Path.GetFileName(file));

    private static string WithoutExtensions(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.IndexOf('.', slash + 1);
        return dot > slash + 1 ? path[..dot] : path;
    }

    private readonly record struct Watched(string File, DateTime Written);
}
