using System.Collections;
using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>
/// This part takes assets out of bundles for queued loads: one queued load starts per frame while no bundle request
/// is in flight; its task opens the bundle if needed, loads the asset asynchronously and delivers it to every merged
/// caller, counting one hand-out each.
/// </summary>
public sealed partial class AssetAsyncLoader
{
    public static void LoadAssets(string assetName, string abName, Type type, OnAssetLoadedCallback<EngineObject>? onLoadedCallback, bool loadObject)
    {
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("异步加载资源：当前等待数：" + AssetAsyncWaiting.waitingQueue.Count + "正在加载数：" + m_WaitingRequest.Count);
        }

        AssetAsyncWaiting.AddOneLoadAsync(assetName, abName, type, onLoadedCallback, null, loadObject, false);
    }

    public static void LoadAllAssets(string assetName, string abName, Type type, OnAssetListLoadedCallback<EngineObject>? onAllLoadedCallback)
    {
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("异步加载所有资源：当前等待数：" + AssetAsyncWaiting.waitingQueue.Count + "正在加载数：" + m_WaitingRequest.Count);
        }

        AssetAsyncWaiting.AddOneLoadAsync(assetName, abName, type, null, onAllLoadedCallback, true, true);
    }

    /// <summary>The asset task of one dequeued entry.</summary>
    public IEnumerator LoadAssetAsync(string assetName, string abName, Type type, bool isAll, bool loadObject, AsyncWaitingInfo asyncInfo)
    {
        ArgumentNullException.ThrowIfNull(asyncInfo);
        var holder = AssetBundleCache.FindAssetBundle(abName);
        if (holder is null)
        {
            var request = CreateRequest(abName, true);
            yield return request;
            holder = AssetBundleCache.FindAssetBundle(abName);
            request.DelReference(abName);
        }

        if (holder is null)
        {
            AssetsLoader.LoadAssetError(true, abName, "异步", string.Empty);
            Deliver(asyncInfo, assetName, null, null);
            yield break;
        }

        if (holder.IsStreamed || !loadObject)
        {
            Deliver(asyncInfo, assetName, null, null);
            yield break;
        }

        if (!(isAll ? holder.HasLoaded() : holder.HasLoaded(assetName)))
        {
            var load = isAll ? holder.LoadAllAsync(type) : holder.LoadAsync(assetName, type);
            yield return load;
            if (isAll)
            {
                holder.SetAllAsyncLoad(assetName, load.AllAssets);
            }
            else
            {
                holder.SetAsyncLoad(assetName, load.Asset);
            }
        }

        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("异步加载资源完成" + abName);
        }

        if (!ReferenceEquals(AssetBundleCache.FindAssetBundle(abName), holder))
        {
            // Closed by a forced unload while the asset loaded: nothing is left to hand out.
            AssetsLoader.LoadAssetError(true, abName, "异步", "bundle closed while loading");
            Deliver(asyncInfo, assetName, null, null);
            yield break;
        }

        if (isAll)
        {
            foreach (var callback in asyncInfo.onAllLoadedCallback.ToArray())
            {
                callback(assetName, holder.LoadAllAssets(type));
            }
        }
        else
        {
            foreach (var callback in asyncInfo.onLoadedCallback.ToArray())
            {
                callback(assetName, holder.LoadAsset(assetName, type));
            }
        }
    }

    /// <summary>Starts at most one queued load per frame, and only while no bundle request is in flight.</summary>
    protected override void OnUpdate()
    {
        if (m_WaitingRequest.Count == 0 && AssetAsyncWaiting.waitingQueue.TryDequeue(out var info))
        {
            StartTask(LoadAssetAsync(info.assetName, info.abName, info.type, info.isAll, info.loadObject, info));
        }
    }

    private static void Deliver(AsyncWaitingInfo info, string assetName, EngineObject? asset, EngineObject[]? assets)
    {
        if (info.isAll)
        {
            foreach (var callback in info.onAllLoadedCallback.ToArray())
            {
                callback(assetName, assets);
            }
        }
        else
        {
            foreach (var callback in info.onLoadedCallback.ToArray())
            {
                callback(assetName, asset);
            }
        }
    }
}
