using Pellow.Loader;

namespace Quelt.Updated;

public partial class ManifestData
{
    /// <summary>
    /// The bundle file's full path: the loader's package folder (for <see cref="DependenciesType.StreamingAssets"/>) or
    /// cache folder joined with the name; computed once. Before the loader is initialised the same folders come from the paths.
    /// </summary>
    public string GetPath()
    {
        if (!string.IsNullOrEmpty(CachedPath))
        {
            return CachedPath;
        }

        var root = dt == DependenciesType.StreamingAssets
            ? AssetBundleLoader.StreamingPath ?? PathRule.PacketAbPath
            : AssetBundleLoader.CachePath ?? PathRule.CacheAbPath;
        CachedPath = root + abName;
        return CachedPath;
    }
}
