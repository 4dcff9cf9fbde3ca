using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Bundler;

/// <summary>
/// Every source asset with its bundle, found by entry path, by path below "Assets/" or by rule name (all in any
/// case). Rewrites references in templates, scenes and materials to {"asset": entry path, "bundle": name}.
/// </summary>
internal sealed class AssetIndex
{
    private readonly Dictionary<string, (SourceAsset Asset, string Bundle)> byName = new(StringComparer.OrdinalIgnoreCase);

    public void Add(SourceAsset asset, string bundle)
    {
        byName.TryAdd(asset.EntryPath, (asset, bundle));
        byName.TryAdd(asset.EntryPath["Assets/".Length..], (asset, bundle));
        byName.TryAdd(asset.RuleName, (asset, bundle));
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
        Visit(root, bundles);
        return (root?.ToJsonString() ?? "null", bundles);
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
