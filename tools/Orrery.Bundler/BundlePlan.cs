using Orrery.Engine.Bundles;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Bundler;

/// <summary>One bundle to write: its rule-given flags, its assets and the bundles it depends on.</summary>
internal sealed class PlannedBundle(string name, AssetBundleType abt, DependenciesType dt, bool isMem, bool isEncrypt, bool isNetwork)
{
    public string Name { get; } = name;

    public AssetBundleType Abt { get; } = abt;

    public DependenciesType Dt { get; } = dt;

    public bool IsMem { get; } = isMem;

    public bool IsEncrypt { get; } = isEncrypt;

    /// <summary>A network resource: on the resource server only, listed in the network-resource record.</summary>
    public bool IsNetwork { get; } = isNetwork;

    public List<ImportedAsset> Assets { get; } = new();

    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    public bool IsSceneBundle => Assets.Count > 0 && Assets.All(a => a.Source.Kind == AssetKind.Scene);

    /// <summary>The bundle file as stored: written, then scrambled when the rule says so.</summary>
    public byte[] Write(byte scrambleKey, int scrambleStep)
    {
        var writer = new BundleWriter(Name, IsSceneBundle);
        foreach (var dependency in Dependencies)
        {
            writer.AddDependency(dependency);
        }

        foreach (var asset in Assets.OrderBy(a => a.Source.EntryPath, StringComparer.Ordinal))
        {
            writer.Add(asset.Source.EntryPath, asset.Source.Kind, asset.Payload);
        }

        var bytes = writer.ToArray();
        if (IsEncrypt)
        {
            EncryptionStream.Transform(bytes, scrambleKey, scrambleStep);
        }

        return bytes;
    }
}

/// <summary>Names bundles by the rule tables (network rules first for "prefabs/networkres/"), groups assets and checks the dependency graph.</summary>
internal static class BundlePlanner
{
    /// <summary>The bundle of one asset: its name and a fresh plan carrying the rule's flags.</summary>
    public static PlannedBundle Classify(SourceAsset asset, Action<string> warn)
    {
        var network = NetworkRuleAsRead(asset.RuleName) ?? AssetsLoaderAssist.FindRule(asset.RuleName, AssetBundleResources.GetNetworkResListResources());
        var rule = network ?? AssetsLoaderAssist.FindRule(asset.RuleName, AssetBundleResources.GetPackageResources());
        var name = EncryptHelper.Encrypt(AssetsLoaderAssist.BundleNameFor(asset.RuleName, rule));
        if (rule is null)
        {
            warn($"{asset.EntryPath}: no bundle rule covers it; packed alone as {name} in the package.");
            return new PlannedBundle(name, AssetBundleType.File_Single, DependenciesType.StreamingAssets, false, false, false);
        }

        return new PlannedBundle(name, rule.abt, rule.dt, rule.isMem, rule.isEncry, network is not null);
    }

    /// <summary>
    /// The network rule the runtime reads a downloaded bundle by: the one whose folder holds the asset. A plain prefix
    /// match would give "maplittle/..." the flags of "map" (scrambled) and "Clue_Small/..." those of "Clue", and the
    /// runtime, which opens the bundle by its folder's rule, could not read it. The names are the same either way.
    /// </summary>
    internal static AssetBundleInfo? NetworkRuleAsRead(string ruleName)
    {
        var lower = ruleName.ToLowerInvariant();
        return AssetBundleResources.GetNetworkResListResources().FirstOrDefault(r => lower.StartsWith(r.pathToLower + "/", StringComparison.Ordinal));
    }

    /// <summary>Adds each asset's referenced bundles as dependencies and refuses mixed scene bundles and cycles.</summary>
    public static void Link(IReadOnlyDictionary<string, PlannedBundle> bundles, Action<string> warn)
    {
        foreach (var bundle in bundles.Values)
        {
            if (bundle.Assets.Any(a => a.Source.Kind == AssetKind.Scene) && !bundle.IsSceneBundle)
            {
                throw new BuildException($"Bundle {bundle.Name} mixes scenes with other assets; scenes need bundles of their own.");
            }

            foreach (var referenced in bundle.Assets.SelectMany(a => a.ReferencedBundles))
            {
                if (referenced == bundle.Name)
                {
                    continue;
                }

                if (!bundles.ContainsKey(referenced))
                {
                    warn($"Bundle {bundle.Name} refers to {referenced}, which this build does not make.");
                }

                bundle.Dependencies.Add(referenced);
            }
        }

        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys.Order(StringComparer.Ordinal))
        {
            Visit(name, bundles, state, new Stack<string>());
        }
    }

    private static void Visit(string name, IReadOnlyDictionary<string, PlannedBundle> bundles, Dictionary<string, int> state, Stack<string> path)
    {
        if (state.GetValueOrDefault(name) == 2 || !bundles.TryGetValue(name, out var bundle))
        {
            return;
        }

        path.Push(name);
        if (state.GetValueOrDefault(name) == 1)
        {
            throw new BuildException("Bundles depend on each other in a cycle: " + string.Join(" -> ", path.Reverse()));
        }

        state[name] = 1;
        foreach (var dependency in bundle.Dependencies)
        {
            Visit(dependency, bundles, state, path);
        }

        state[name] = 2;
        path.Pop();
    }
}
