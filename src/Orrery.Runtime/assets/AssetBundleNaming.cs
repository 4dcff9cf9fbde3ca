using Quelt.Updated;

namespace Pellow.Loader;

/// <summary>
/// Maps asset paths (lower case, below "prefabs/", without extension) to bundle names by the rule tables.
/// Names are remembered per rule list for the life of the session. Main thread (the build tool uses it alone).
/// </summary>
public static partial class AssetsLoaderAssist
{
    private static readonly SessionLocal<Dictionary<string, string>> assetBundleNameCacheSlot = new(() => new(StringComparer.Ordinal));
    public static Dictionary<string, string> s_AssetBundleNameCache => assetBundleNameCacheSlot.Value;

    private static readonly SessionLocal<Dictionary<string, string>> networkNameCacheSlot = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, string> NetworkNameCache => networkNameCacheSlot.Value;

    /// <summary>The bundle name of <paramref name="sabname"/> by the network rules or, otherwise, by the packaged rules.</summary>
    public static string GetAssetBundleName(string sabname, bool isNetwork)
    {
        ArgumentNullException.ThrowIfNull(sabname);
        var cache = isNetwork ? NetworkNameCache : s_AssetBundleNameCache;
        if (cache.TryGetValue(sabname, out var known))
        {
            return known;
        }

        var rules = isNetwork ? AssetBundleResources.GetNetworkResListResources() : AssetBundleResources.GetPackageResources();
        var name = BundleNameFor(sabname, FindRule(sabname, rules));
        cache[sabname] = name;
        return name;
    }

    /// <summary>"prefabs/" + the asset name + ".ab", with no rule lookup.</summary>
    public static string NetworkResSwitchingPath(string assetName) => "prefabs/" + assetName + ".ab";

    /// <summary>The first rule whose lower-case folder is a prefix of <paramref name="sabname"/>, or null.</summary>
    public static AssetBundleInfo? FindRule(string sabname, IReadOnlyList<AssetBundleInfo> rules)
    {
        ArgumentNullException.ThrowIfNull(sabname);
        ArgumentNullException.ThrowIfNull(rules);
        var lower = sabname.ToLowerInvariant();
        foreach (var rule in rules)
        {
            if (lower.StartsWith(rule.pathToLower, StringComparison.Ordinal))
            {
                return rule;
            }
        }

        return null;
    }

    /// <summary>The bundle name under <paramref name="rule"/> (null: no rule matched), always lower case.</summary>
    public static string BundleNameFor(string sabname, AssetBundleInfo? rule)
    {
        ArgumentNullException.ThrowIfNull(sabname);
        var lower = sabname.ToLowerInvariant();
        var baseName = rule?.abt switch
        {
            AssetBundleType.Character_Single => lower.IndexOf('_', StringComparison.Ordinal) is var cut and >= 0 ? lower[..cut] : lower,
            AssetBundleType.Folder_Single => rule.pathToLower,
            _ => lower,
        };
        return baseName + ".ab";
    }
}
