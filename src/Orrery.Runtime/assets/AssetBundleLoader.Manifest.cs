using Orrery.Engine;
using Quelt.Updated;

namespace Pellow.Loader;

/// <summary>The installed loader; this part holds the bundle folders and the manifest lookups every loader uses.</summary>
public sealed partial class AssetBundleLoader : Behaviour
{
    private static readonly SessionLocal<string?> cachePathSlot = new();

    /// <summary>Root folder of downloaded bundles (set by <see cref="Init"/>).</summary>
    public static string? CachePath { get => cachePathSlot.Value; set => cachePathSlot.Value = value; }

    private static readonly SessionLocal<string?> streamingPathSlot = new();

    /// <summary>Root folder of the bundles shipped in the package (set by <see cref="Init"/>).</summary>
    public static string? StreamingPath { get => streamingPathSlot.Value; set => streamingPathSlot.Value = value; }

    /// <summary>The manifest record of <paramref name="abName"/>, or null.</summary>
    public static ManifestData? GetManifestData(string abName) => AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);

    /// <summary>The dependencies in manifest order (edges that would close a cycle left out); empty without a record.</summary>
    public static string[] GetDependencies(string name) => [.. AssetBundleManager.Instance.GetLoadDependencies(name)];

    /// <summary>The bundle's full path, or <paramref name="resName"/> itself when the manifest has no record.</summary>
    public static string FindPath(string resName) => GetManifestData(resName)?.GetPath() ?? resName;
}
