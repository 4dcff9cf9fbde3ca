using Quelt.Updated;

namespace Pellow.Loader;

public static partial class AssetsLoader
{
    /// <summary>Forgets every bundle, manifest record, queued load and mark of the asset loading (a new engine in tests).</summary>
    internal static void ResetState()
    {
        AssetBundleCache.Clear();
        AssetAsyncLoader.ResetRequests();
        AssetAsyncWaiting.waitingQueue.Clear();
        AssetsLoaderAssist.s_AssetBundleNameCache.Clear();
        Instance = null;
        CS.SceneObjectPool.Reset();
        BundleAccess.OpenFile = BundleAccess.EngineOpenFile;
        AssetBundleManager.ResetInstance();
        VersionsData.ResetInstance();
        CacheMarkList.Clear();
        LogLoadInfo = false;
        LogUnloadInfo = false;
        AssetBundleLoader.CachePath = null;
        AssetBundleLoader.StreamingPath = null;
        EncryptionStream.Reset();
        EncryptHelper.Reset();
    }
}
