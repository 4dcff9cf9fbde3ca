using Orrery.Engine;
using Quelt.Updated;

namespace Pellow.Loader;

/// <summary>
/// The one holder of an open bundle: its handle, the assets taken out of it, its parent list (dependants and the root
/// reference) and the asset hand-out counter. The bundle closes when the parent list empties, cascading to its
/// dependencies. Main thread only.
/// </summary>
public sealed class AssetBundleHolder : RefObject
{
    public readonly string AssetName;

    /// <summary>The packing kind from the manifest record; <see cref="AssetBundleType.Dependent"/> when there is no record.</summary>
    public readonly AssetBundleType abType;

    public readonly bool isMem;
    public IBundleHandle? m_AssetBundle;
    public EngineObject? mainAsset;
    public EngineObject[]? allAssets;
    public readonly Dictionary<string, EngineObject?> assetsDic = new();
    public readonly bool IsStreamed;

    private readonly List<string> m_RefParentList = new();

    public AssetBundleHolder(string name, IBundleHandle? bundle)
    {
        AssetName = name;
        m_AssetBundle = bundle;
        IsStreamed = bundle?.IsStreamedSceneBundle ?? false;
        var record = AssetBundleLoader.GetManifestData(name);
        abType = record?.abt ?? AssetBundleType.Dependent;
        isMem = record?.isMem ?? false;
    }

    /// <summary>Single-asset kinds (dependent, file, bundle-name and multi packing) keep one main asset.</summary>
    public bool IsSingle => abType is AssetBundleType.Dependent or AssetBundleType.File_Single or AssetBundleType.Abname_Single or AssetBundleType.Multi;

    public static AssetBundleHolder Create(string name, IBundleHandle? bundle) => new(name, bundle);

    /// <summary>The asset of <paramref name="name"/> (loaded by its file name on first use); every call counts one hand-out.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsSingle)
        {
            if (mainAsset is null)
            {
                mainAsset = Alive?.LoadAsset(FileHelper.GetFileName(name), type);
            }

            if (isMem)
            {
                UnLoadAssetBundle(false);
            }

            Retain();
            return mainAsset;
        }

        if (!assetsDic.TryGetValue(name, out var asset))
        {
            asset = Alive?.LoadAsset(FileHelper.GetFileName(name), type);
            assetsDic[name] = asset;
        }

        Retain();
        return asset;
    }

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (allAssets is null)
        {
            allAssets = Alive?.LoadAllAssets(type) ?? [];
            if (isMem)
            {
                UnLoadAssetBundle(false);
            }
        }

        Retain();
        return allAssets;
    }

    /// <summary>Starts the asynchronous load of the asset of <paramref name="name"/> (by its file name); no hand-out is counted.</summary>
    public IBundleAssetRequest LoadAsync(string name, Type type) =>
        Alive?.LoadAssetAsync(FileHelper.GetFileName(name), type) ?? new FinishedAssetRequest([]);

    /// <summary>Starts the asynchronous load of every asset of <paramref name="type"/>; no hand-out is counted.</summary>
    public IBundleAssetRequest LoadAllAsync(Type type) => Alive?.LoadAllAssetsAsync(type) ?? new FinishedAssetRequest([]);

    public void SetAsyncLoad(string name, EngineObject? asset)
    {
        if (IsSingle)
        {
            mainAsset = asset;
        }
        else
        {
            assetsDic[name] = asset;
        }
    }

    public void SetAllAsyncLoad(string name, EngineObject[]? assets) => allAssets = assets;

    public bool HasLoaded(string name) => IsSingle ? mainAsset is not null : assetsDic.ContainsKey(name);

    public bool HasLoaded() => allAssets is not null;

    public void AddRefParent(string name)
    {
        if (!m_RefParentList.Contains(name))
        {
            m_RefParentList.Add(name);
        }
    }

    public List<string> GetRefParents() => m_RefParentList;

    public void DelReference(string abname)
    {
        if (AssetsLoader.LogUnloadInfo)
        {
            Logger.LogFormat("删除父节点引用{0}, self:{1}, 剩余引用数：{2}", abname, AssetName, m_RefParentList.Count - 1);
        }

        if (m_RefParentList.Remove(abname) && m_RefParentList.Count == 0)
        {
            DeleteSelf();
        }
    }

    public override void Release()
    {
        m_ReferencedCount--;
        if (AssetsLoader.LogUnloadInfo)
        {
            Logger.LogFormat("Release释放资源，剩余计数：{0}, ab:{1}", m_ReferencedCount, AssetName);
        }

        if (m_ReferencedCount <= 0)
        {
            DelReference(AssetName);
        }
    }

    /// <summary>Drops parents that are no longer cached (closed, or not yet finished loading).</summary>
    public void UnLoadUnuseAssets()
    {
        var stale = m_RefParentList.Where(p => !AssetBundleCache.IsExist(p)).ToList();
        foreach (var name in stale)
        {
            DelReference(name);
        }
    }

    public void UnLoadAssetBundle(bool flag)
    {
        if (Alive is { } bundle)
        {
            bundle.Unload(flag);
        }
    }

    public override void DeleteSelf()
    {
        if (AssetsLoader.LogUnloadInfo)
        {
            Logger.Log("从缓存列表中删除自己" + AssetName);
        }

        m_ReferencedCount = 0;
        UnLoadAssetBundle(true);
        AssetBundleCache.DelLoaded(AssetName);
        foreach (var dependency in AssetBundleLoader.GetDependencies(AssetName))
        {
            AssetBundleCache.FindAssetBundle(dependency)?.DelReference(AssetName);
        }
    }

    private IBundleHandle? Alive => m_AssetBundle is { IsAlive: true } bundle ? bundle : null;
}
