using Orrery.Engine.Tasks;

namespace Pellow.Loader;

/// <summary>
/// One load of one bundle, shared by everybody who waits for it: its own name while a caller wants the bundle directly
/// (the root reference) and every bundle that needs it as a dependency. Stepwise tasks wait on it. Main thread only.
/// </summary>
public abstract class LoadRequest : IWaitable
{
    public readonly string abName;
    protected bool m_IsDone;
    protected string m_Error = string.Empty;

    private static readonly SessionLocal<int> errorVersionSlot = new();

    /// <summary>Changes whenever a request fails (the loader's scan skips frames where nothing changed).</summary>
    internal static int ErrorVersion { get => errorVersionSlot.Value; private set => errorVersionSlot.Value = value; }
    protected readonly HashSet<string> m_RefParentList = new(StringComparer.Ordinal);
    public IBundleHandle? assetBundle;

    protected LoadRequest(string abName) => this.abName = abName;

    /// <summary>Empty unless the request finished without a bundle.</summary>
    public string Error => m_Error;

    bool IWaitable.IsDone => IsDone();

    public virtual bool IsDone() => m_IsDone;

    /// <summary>Starts the load.</summary>
    public virtual void CreateRequest()
    {
    }

    public virtual bool IsLoading() => true;

    /// <summary>Completes the request: registers the bundle's holder with every name that holds the request, or records the failure.</summary>
    public virtual void OnAssetsLoaded()
    {
        if (m_IsDone)
        {
            return;
        }

        if (AssetsLoader.LogLoadInfo)
        {
            Logger.LogFormat("{0}资源加载完成, refcount = {1}", abName, m_RefParentList.Count);
        }

        m_IsDone = true;
        if (AssetBundleCache.FindAssetBundle(abName) is { } cached)
        {
            // Another road opened the bundle meanwhile: the names that waited here now hold that holder.
            if (assetBundle is not null && !ReferenceEquals(assetBundle, cached.m_AssetBundle))
            {
                assetBundle.Unload(false);
            }

            assetBundle = cached.m_AssetBundle;
            foreach (var parent in m_RefParentList)
            {
                cached.AddRefParent(parent);
            }

            return;
        }

        if (assetBundle is null)
        {
            m_Error = "bundle could not be opened: " + AssetBundleLoader.FindPath(abName);
            ErrorVersion++;
            ReleaseDependencies();
            return;
        }

        if (m_RefParentList.Count == 0)
        {
            assetBundle.Unload(false);
            return;
        }

        var holder = AssetBundleHolder.Create(abName, assetBundle);
        foreach (var parent in m_RefParentList)
        {
            holder.AddRefParent(parent);
        }

        AssetBundleCache.AddLoaded(holder);
    }

    /// <summary>Forces a running load to finish now.</summary>
    public virtual void OnCompleteImmediately()
    {
    }

    public void AddRefParent(string name) => m_RefParentList.Add(name);

    public void DelReference(string name)
    {
        if (m_RefParentList.Remove(name) && m_RefParentList.Count == 0)
        {
            DeleteSelf();
        }
    }

    public IReadOnlySet<string> GetRefParents() => m_RefParentList;

    /// <summary>Leaves the in-flight table and lets go of the dependency requests it holds.</summary>
    public virtual void DeleteSelf()
    {
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("从Loading列表中删除自己" + abName);
        }

        if (m_RefParentList.Count > 0 && AssetsLoader.LogLoadInfo)
        {
            Logger.LogFormat("~LoadRequest() 还有{0}未释放", abName);
        }

        AssetAsyncLoader.RemoveLoading(abName, this);
        foreach (var dependency in AssetBundleLoader.GetDependencies(abName))
        {
            AssetAsyncLoader.FindLoading(dependency)?.DelReference(abName);
        }
    }

    /// <summary>A failed bundle holds nothing: its name leaves the parent lists of the dependencies already open.</summary>
    private void ReleaseDependencies()
    {
        foreach (var dependency in AssetBundleLoader.GetDependencies(abName))
        {
            AssetBundleCache.FindAssetBundle(dependency)?.DelReference(abName);
        }
    }
}
