/*
 * Recovers what the last build published so that a new build can keep version numbers for content
 * that did not change. Read follows the version file in the model folder to one version's Android
 * folder and fills the bundle map and network records; the two comparison methods then answer from
 * that memory without touching the disk. A first build simply gets an empty tree, which matches no
 * bundle.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Quelt.Updated;

namespace Orrery.Bundler;

/// <summary>
/// The resource-server tree of the previous build at the same output folder: its version, its manifest (with
/// bundle hashes) and its network-resource record (whose bundles are hashed from the files themselves).
/// </summary>
internal sealed class PreviousServerTree
{
    /// <summary>
    /// Keyed by bundle name with case kept. The hash comes from the manifest for packaged bundles
    /// and from the file's own bytes for network ones.
    /// </summary>
    private readonly Dictionary<string, (string Version, string Hash)> bundles = new(StringComparer.Ordinal);
    private readonly List<NetworkResVersionData> networkRecords = new();

    /// <summary>
    /// Null means no usable earlier build was found.
    /// </summary>
    public VersionsInfo? Version { get; private set; }

    public string? NetworkVersion { get; private set; }

    public static PreviousServerTree Read(string modelFolder)
    {
        var tree = new PreviousServerTree();
        var largeFile = Path.Combine(modelFolder, "versions.mab");
        // A missing file here or in the version folder below counts as no previous build, not as
        // an error.
        if (!File.Exists(largeFile))
        {
            return tree;
        }

        var large = VersionsInfo.FromLargeVersion(File.ReadAllText(largeFile)).GetLargeVersions();
        var folder = Path.Combine(modelFolder, large, "Android");
        var versionFile = Path.Combine(folder, "versions.mab");
        var manifestFile = Path.Combine(folder, "manifestmap.mab");
        if (!File.Exists(versionFile) || !File.Exists(manifestFile))
        {
            return tree;
        }

        tree.Version = new VersionsInfo(File.ReadAllText(versionFile));
        try
        {
            foreach (var entry in RecordFiles.ParseManifest(File.ReadAllText(manifestFile)))
            {
                // The indexer lets a later entry of the same name win, so network records read
                // below override manifest entries.
                tree.bundles[entry.abName] = (entry.ver, entry.hash);
            }

            var networkFolder = Path.Combine(folder, "prefabs", "networkres", "versionconfig");
            var recordFile = Path.Combine(networkFolder, "networkresversionrecord.mab");
            if (File.Exists(recordFile))
            {
                tree.NetworkVersion = File.ReadAllText(Path.Combine(networkFolder, "networkresversions.mab")).Trim();
                tree.networkRecords.AddRange(RecordFiles.ParseNetworkResVersions(File.ReadAllText(recordFile)));
                foreach (var record in tree.networkRecords)
                {
                    // A recorded bundle whose file is gone adds no entry from its record, so that
                    // record cannot pass its version on.
                    var file = Path.Combine(folder, record.abName);
                    if (File.Exists(file))
                    {
                        tree.bundles[record.abName] = (record.abVer, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new BuildException($"The previous server tree under {folder} is unreadable ({ex.Message}); move it away to build from scratch.");
        }

        return tree;
    }

    /// <summary>The previous version of the bundle when its file is byte for byte the same, else null.</summary>
    public string? VersionIfSame(string bundleName, string hash) =>
        bundles.TryGetValue(bundleName, out var known) && known.Hash == hash && known.Version.Length > 0 ? known.Version : null;

    /// <summary>
    /// Order matters, as records are compared pair by pair. The count is checked first because Zip
    /// stops at the shorter list and would accept a mere prefix.
    /// </summary>
    public bool SameNetworkRecords(IReadOnlyList<NetworkResVersionData> records) =>
        records.Count == networkRecords.Count
        && records.Zip(networkRecords).All(p => p.First.abName == p.Second.abName && p.First.abVer == p.Second.abVer && p.First.size == p.Second.size && p.First.hash == p.Second.hash);
}
