using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Scenes;

namespace Pellow.Loader;

/// <summary>
/// The installed loader: synchronous loads through <see cref="AssetBlockLoader"/>, queued loads through the loader
/// component <see cref="Instance"/>, and scenes from their bundles. Main thread only.
/// </summary>
public sealed partial class AssetBundleLoader : IAssetsLoader
{
    private const float proportion = 0.5f;

    /// <summary>The asynchronous loader component; null before <see cref="Create"/>.</summary>
    public static AssetAsyncLoader? Instance
    {
        get => s_instance == null ? null : s_instance;
        private set => s_instance = value;
    }

    private static readonly SessionLocal<AssetAsyncLoader?> instanceSlot = new();
    private static AssetAsyncLoader? s_instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>Creates the loader object "AssetBundleLoader" (kept across scene loads) with both loader components.</summary>
    public static AssetBundleLoader Create(SceneObject? parent)
    {
        var host = new SceneObject("AssetBundleLoader");
        DontDestroyOnLoad(host);
        Instance = host.AddComponent<AssetAsyncLoader>();
        return host.AddComponent<AssetBundleLoader>();
    }

    public bool Init(string StreamPath, string CachePath)
    {
        StreamingPath = StreamPath;
        AssetBundleLoader.CachePath = CachePath;

        // The bundle scrambler takes its key and stride from the package's build settings.
        _ = BuildSettings.Current;
        return true;
    }

    public EngineObject? LoadAsset(string assetName, string abName, Type type) => AssetBlockLoader.LoadAssets(assetName, abName, type);

    public EngineObject[]? LoadAllAsset(string assetName, string abName, Type type) => AssetBlockLoader.LoadAssetsList(assetName, abName, type);

    public void LoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback<EngineObject>? OnLoadedCallback, bool loadObject) =>
        AssetAsyncLoader.LoadAssets(assetName, abName, type, OnLoadedCallback, loadObject);

    public void LoadAllAsync(string assetName, string abName, Type type, OnAssetListLoadedCallback<EngineObject>? OnLoadedCallback) =>
        AssetAsyncLoader.LoadAllAssets(assetName, abName, type, OnLoadedCallback);

    public void LoadSceneAsync(string levelName, string abName, Action<float>? onProgress, Action? onFinish) =>
        StartTask(LoadScene(levelName, abName, onProgress, onFinish));

    /// <summary>Delayed unloads are the facade's own; the loader does not take them.</summary>
    public void Unload(string assetName, float delay) => throw new NotImplementedException("delayed unloads go through AssetsLoader.Unload");

    public void UnloadImmediate(string assetName, bool force) => AssetBundleCache.UnloadImmediate(assetName + ".ab");

    public void UnloadUnusedAssets(bool gc) => AssetBundleCache.UnloadUnuseAsset(false);

    public void UnLoadAllAssets() => AssetBundleCache.UnloadAllAsset();

    public void Destroy()
    {
    }

    /// <summary>
    /// Progress rises by 0.01 a frame up to one half while the bundle opens, then follows the engine's scene load over
    /// the second half. A scene without a bundle record is loaded from the package.
    /// </summary>
    private IEnumerator LoadScene(string levelName, string abName, Action<float>? onProgress, Action? onFinish)
    {
        var displayProgress = 0f;
        if (GetManifestData(abName) is not null)
        {
            var loaded = false;
            LoadAsync(levelName, abName, typeof(EngineObject), (_, _) => loaded = true, true);
            while (!loaded)
            {
                displayProgress = Math.Min(displayProgress + 0.01f, proportion);
                onProgress?.Invoke(displayProgress);
                yield return null;
            }
        }

        var operation = SceneManager.LoadSceneAsync(levelName);
        if (operation is null)
        {
            Logger.LogErrorFormat("场景加载失败：{0}", levelName);
        }

        while (operation is { IsDone: false })
        {
            onProgress?.Invoke(proportion + (operation.Progress * proportion));
            yield return null;
        }

        onFinish?.Invoke();
    }
}
