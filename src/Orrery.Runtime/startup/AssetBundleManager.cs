using System.Text.Json;
using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// The manifest registry: which record belongs to a bundle name. Filled at the end of the start-up chain and read by
/// the loaders for the rest of the run. Dependency cycles are found when a manifest is registered, logged, and cut
/// at the edge that closes them, so the loaders always walk an acyclic graph. Main thread only.
/// </summary>
public sealed partial class AssetBundleManager : PureSingleton<AssetBundleManager>
{
    public readonly Dictionary<string, ManifestData> manifestDatas = new(StringComparer.Ordinal);

    /// <summary>Dependency edges (bundle, dependency) left out because they close a cycle.</summary>
    private readonly HashSet<(string From, string To)> brokenEdges = new();

    /// <summary>Registers the final manifest of the update; an empty list is the fatal cache error (its box quits).</summary>
    public void RecoverManifestDataFromLocal(List<ManifestData> temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        if (temp.Count == 0)
        {
            StartupFailures.MajorException("ManifestData列表为空!");
            return;
        }

        Logger.LogReleaseFormat("初始化 'ManifestData.ab' 成功, count:{0}", temp.Count);
        Register(temp);
    }

    /// <summary>Parses a manifest text and registers it (no empty check). Malformed JSON throws <see cref="JsonException"/>.</summary>
    public void RecoverManifestDataFromLocal(string text) => Register(RecordFiles.ParseManifest(text));

    /// <summary>The record of <paramref name="abName"/>: network resources by their rule, others from the manifest; null when unknown.</summary>
    public ManifestData? GetAssetBundleDataAtPath(string? abName)
    {
        if (string.IsNullOrEmpty(abName))
        {
            return null;
        }

        if (abName.StartsWith("prefabs/networkres", StringComparison.Ordinal))
        {
            foreach (var rule in AssetBundleResources.GetNetworkResListResources())
            {
                if (abName.StartsWith(rule.pathToLower + "/", StringComparison.Ordinal))
                {
                    return new ManifestData
                    {
                        abName = abName,
                        ds = new List<string>(),
                        abt = rule.abt,
                        isMem = rule.isMem,
                        isEncrypt = rule.isEncry,
                        dt = DependenciesType.HotUpdate,
                    };
                }
            }
        }

        return manifestDatas.GetValueOrDefault(abName);
    }

    public bool ContainsAtPath(string? path) => !string.IsNullOrEmpty(path) && manifestDatas.ContainsKey(path);

    /// <summary>The dependencies of <paramref name="abName"/> in manifest order, without edges that close a cycle.</summary>
    public IReadOnlyList<string> GetLoadDependencies(string abName)
    {
        if (GetAssetBundleDataAtPath(abName) is not { ds: { Count: > 0 } ds })
        {
            return [];
        }

        return brokenEdges.Count == 0 ? ds : ds.Where(d => !brokenEdges.Contains((abName, d))).ToList();
    }

    private void Register(List<ManifestData> entries)
    {
        foreach (var entry in entries)
        {
            entry.ds ??= new List<string>();
            manifestDatas[entry.abName] = entry;
        }

        FindCycles();
    }

    /// <summary>Depth-first walk in manifest order; an edge back to a bundle on the walk's path closes a cycle.</summary>
    private void FindCycles()
    {
        brokenEdges.Clear();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in manifestDatas.Keys)
        {
            Visit(name, done, path, onPath);
        }
    }

    private void Visit(string name, HashSet<string> done, List<string> path, HashSet<string> onPath)
    {
        if (done.Contains(name) || !manifestDatas.TryGetValue(name, out var entry))
        {
            return;
        }

        path.Add(name);
        onPath.Add(name);
        foreach (var dependency in entry.ds)
        {
            if (onPath.Contains(dependency))
            {
                brokenEdges.Add((name, dependency));
                var cycle = path.Skip(path.IndexOf(dependency)).Append(dependency);
                Logger.LogError("资源依赖存在循环，已忽略最后一个依赖：" + string.Join(" -> ", cycle));
                continue;
            }

            Visit(dependency, done, path, onPath);
        }

        path.RemoveAt(path.Count - 1);
        onPath.Remove(name);
        done.Add(name);
    }

    /// <summary>Forgets every record (a new engine in tests).</summary>
    internal static void ResetInstance() => Instance = null;
}
