/*
 * Opens a plain bundle file in the background: the loader's tick calls CreateRequest, polls
 * IsLoading, then calls OnAssetsLoaded. A synchronous load of the same bundle can finish it early
 * through OnCompleteImmediately.
 */
using Orrery.Engine.Bundles;

namespace Pellow.Loader;

/// <summary>A bundle opened from its file by the engine's asynchronous open. Main thread only.</summary>
public sealed class ABRequest : LoadRequest
{
    public AssetBundleCreateRequest? request;

    public ABRequest(string abName)
        : base(abName)
    {
    }

    public override void CreateRequest()
    {
        if (m_IsDone || request is not null)
        {
            return;
        }

        if (AssetBundleCache.IsExist(abName))
        {
            OnAssetsLoaded();
            return;
        }

        var path = AssetBundleLoader.FindPath(abName);
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("启动加载请求" + path);
        }

        request = AssetBundle.LoadFromFileAsync(path);
    }

    public override bool IsLoading()
    {
        // The poll also collects the result: assetBundle is set before false is returned, because
        // the tick calls OnAssetsLoaded next.
        if (request is { IsDone: true } && !m_IsDone)
        {
            if (!AssetBundleCache.IsExist(abName))
            {
                assetBundle = EngineBundleHandle.Of(request.AssetBundle);
            }

            return false;
        }

        return !IsDone();
    }

    public override void OnCompleteImmediately()
    {
        // LoadAssetHolder searches the cache right after this call, so the request completes here
        // instead of waiting for the next tick.
        if (request is not null && !m_IsDone)
        {
            assetBundle = EngineBundleHandle.Of(request.AssetBundle);
            OnAssetsLoaded();
        }
    }
}
