using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Bundler;

/// <summary>
/// Every source asset with its bundle, found by entry path, by path below "Assets/", by path below "Assets/Prefabs/"
/// (the path scripts give the asset loader) or by rule name (all in any case, extensions optional). Rewrites
/// references in templates, scenes and materials to {"asset": entry path, "bundle": name}. A reference that names
/// neither a game asset nor a built-in resource is a build error (<see cref="Errors"/>, with file and line).
/// </summary>
internal sealed class AssetIndex
{
    private const string PrefabsFolder = "Assets/Prefabs/";
    private readonly Dictionary<string, (SourceAsset Asset, string Bundle)> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> builtin;
    private readonly Dictionary<string, int> missingSeen = new(StringComparer.Ordinal);
    private string text = string.Empty;
    private string where = string.Empty;

    /// <param name="builtinNames">The built-in resources every package carries, by name without extension ("Fonts/DejaVuSans").</param>
    public AssetIndex(IEnumerable<string>? builtinNames = null)
    {
        builtin = new HashSet<string>(builtinNames ?? [], StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>"file:line: ..." for each reference to an asset that does not exist.</summary>
    public List<string> Errors { get; } = new();

    public void Add(SourceAsset asset, string bundle)
    {
        byName.TryAdd(asset.EntryPath, (asset, bundle));
        byName.TryAdd(asset.EntryPath["Assets/".Length..], (asset, bundle));
        byName.TryAdd(asset.RuleName, (asset, bundle));
        if (asset.EntryPath.StartsWith(PrefabsFolder, StringComparison.OrdinalIgnoreCase))
        {
            var loaderPath = asset.EntryPath[PrefabsFolder.Length..];
            byName.TryAdd(loaderPath, (asset, bundle));
            byName.TryAdd(WithoutExtensions(loaderPath), (asset, bundle));
        }
    }

    /// <summary>A name without the extensions of its last part ("UI/Prefab/Hello.template.json" -> "UI/Prefab/Hello").</summary>
    public static string WithoutExtensions(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.IndexOf('.', slash + 1);
        return dot > slash + 1 ? path[..dot] : path;
    }

    public bool TryFind(string name, out SourceAsset asset, out string bundle)
    {
        var found = byName.TryGetValue(name.Replace('\\', '/'), out var hit);
        (asset, bundle) = found ? hit : (null!, string.Empty);
        return found;
    }

    /// <summary>The JSON with references made explicit, and the bundles they point into.</summary>
    public (string Json, IReadOnlyCollection<string> Bundles) RewriteReferences(string json, string where)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{where}: not valid JSON: {ex.Message}");
        }

        var bundles = new SortedSet<string>(StringComparer.Ordinal);
        text = json;
        this.where = where;
        missingSeen.Clear();
        Visit(root, bundles);
        return (root?.ToJsonString() ?? "null", bundles);
    }

    /// <summary>
    /// The line of {"asset": NAME} in the text being rewritten: the n-th time a name is reported, its n-th place
    /// (references are visited in document order); 1 when it cannot be found.
    /// </summary>
    private int LineOf(string asset)
    {
        var nth = missingSeen.GetValueOrDefault(asset);
        missingSeen[asset] = nth + 1;
        var quoted = JsonSerializer.Serialize(asset)[1..^1];
        var matches = System.Text.RegularExpressions.Regex.Matches(text, "\"asset\"\\s*:\\s*\"" + System.Text.RegularExpressions.Regex.Escape(quoted) + "\"");
        return matches.Count > nth ? text.AsSpan(0, matches[nth].Index).Count('\n') + 1 : 1;
    }

    private void Visit(JsonNode? node, SortedSet<string> bundles)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["asset"] is JsonValue assetValue && assetValue.TryGetValue<string>(out var asset))
                {
                    if (obj["bundle"] is JsonValue bundleValue && bundleValue.TryGetValue<string>(out var given))
                    {
                        bundles.Add(given.ToLowerInvariant());
                    }
                    else if (TryFind(asset, out var source, out var bundle))
                    {
                        obj["asset"] = source.EntryPath;
                        obj["bundle"] = bundle;
                        bundles.Add(bundle);
                    }
                    else if (!builtin.Contains(WithoutExtensions(asset.Replace('\\', '/'))))
                    {
                        Errors.Add($"{where}:{LineOf(asset)}: {{\"asset\": \"{asset}\"}} names no asset of the game and no built-in resource (give the path below Assets/Prefabs/, as scripts give it to the asset loader, e.g. \"UI/Atlas/Skin\").");
                    }

                    return;
                }

                foreach (var (_, child) in obj.ToList())
                {
                    Visit(child, bundles);
                }

                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    Visit(child, bundles);
                }

                break;
        }
    }
}
