using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>
/// Synchronous loads: the bundle chain is opened at once (forcing a running asynchronous open of the same bundle to
/// finish first) and the asset handed out. Enciphered bundles cannot be opened this way. Main thread only.
/// </summary>
public static class AssetBlockLoader
{
    public static EngineObject? LoadAssets(string assetName, string abName, Type type)
    {
        if (RootHolder(abName) is not { } holder)
        {
            return null;
        }

        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("同步加载资源完成" + assetName);
        }

        return holder.LoadAsset(assetName, type);
    }

    public static EngineObject[]? LoadAssetsList(string assetName, string abName, Type type)
    {
        if (RootHolder(abName) is not { } holder)
        {
            return null;
        }

        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("同步加载资源列表完成" + assetName);
        }

        return holder.LoadAllAssets(type);
    }

    /// <summary>The holder of <paramref name="abName"/> with its dependencies open; null when the chain cannot be opened.</summary>
    public static AssetBundleHolder? LoadAssetHolder(string abName)
    {
        var record = AssetBundleLoader.GetManifestData(abName);
        if (record is null)
        {
            return null;
        }

        if (record.isEncrypt)
        {
            Logger.LogErrorFormat("加密资源不可使用同步加载，abName:{0}", abName);
            return null;
        }

        AssetAsyncLoader.OnCompleteImmediately(abName);
        if (AssetBundleCache.FindAssetBundle(abName) is { } cached)
        {
            return cached;
        }

        var held = new List<AssetBundleHolder>();
        foreach (var dependency in AssetBundleLoader.GetDependencies(abName))
        {
            var holder = LoadAssetHolder(dependency);
            if (holder is null)
            {
                Release(held, abName);
                return null;
            }

            if (!holder.GetRefParents().Contains(abName))
            {
                holder.AddRefParent(abName);
                held.Add(holder);
            }
        }

        var path = record.GetPath();
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("递归同步加载, path:" + path);
        }

        var bundle = BundleAccess.OpenFile(path);
        if (bundle is null)
        {
            Release(held, abName);
            return null;
        }

        var opened = AssetBundleHolder.Create(abName, bundle);
        AssetBundleCache.AddLoaded(opened);
        return opened;
    }

    private static AssetBundleHolder? RootHolder(string abName)
    {
        var holder = LoadAssetHolder(abName);
        if (holder is null)
        {
            AssetsLoader.LoadAssetError(true, abName, "同步", string.Empty);
            return null;
        }

        holder.AddRefParent(holder.AssetName);
        return holder;
    }

    /// <summary>A failed chain lets go of the references its name took on the dependencies opened for it.</summary>
    private static void Release(List<AssetBundleHolder> held, string abName)
    {
        foreach (var holder in held)
        {
            holder.DelReference(abName);
        }
    }
}
