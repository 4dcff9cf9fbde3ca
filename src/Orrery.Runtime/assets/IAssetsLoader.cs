/*
 * Separates asset requests from the loader that serves them: loads answer by return value or
 * callback, and callers hand assets back by name through the unload methods.
 */
using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>The installed loader behind the facade. Main thread only.</summary>
public interface IAssetsLoader
{
    bool Init(string StreamPath, string CachePath);

    EngineObject? LoadAsset(string assetName, string abName, Type type);

    EngineObject[]? LoadAllAsset(string assetName, string abName, Type type);

    /// <summary>
    /// The callback can receive null, so receivers such as SceneObjectPool check the asset before
    /// using it.
    /// </summary>
    void LoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback<EngineObject>? OnLoadedCallback, bool loadObject);

    void LoadAllAsync(string assetName, string abName, Type type, OnAssetListLoadedCallback<EngineObject>? OnLoadedCallback);

    void LoadSceneAsync(string levelName, string abName, Action<float>? onProgress, Action? onFinish);

    /// <summary>
    /// Delay is in seconds: finished sounds pass 3 by default, expired pool instances 0.
    /// </summary>
    void Unload(string assetName, float delay);

    void UnloadImmediate(string assetName, bool force);

    void UnloadUnusedAssets(bool gc);

    void UnLoadAllAssets();

    void Destroy();
}
