using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>
/// The one entry point for loading and releasing assets by their path below "prefabs/" (any case): names are lower-cased,
/// mapped to bundle names by the packaged rules and handed to the installed loader. Main thread only.
/// </summary>
public static partial class AssetsLoader
{
    private static readonly SessionLocal<IAssetsLoader?> instanceSlot = new();

    /// <summary>The installed loader; null before <see cref="Initialize"/>.</summary>
    public static IAssetsLoader? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

    /// <summary>Installs the loader once (creating the writable bundle folder); false when it cannot start.</summary>
    /// <summary>Initialises the loader under the given root transform (the entry component's).</summary>
    public static bool Initialize(Transform? root) => InitializeUnder(root?.SceneObject);

    private static bool InitializeUnder(SceneObject? parent)
    {
        if (Instance is AssetBundleLoader loader && loader != null)
        {
            return true;
        }

        FileHelper.CreateDirectory(PathRule.CacheAbPath);
        Instance = AssetBundleLoader.Create(parent);
        return Instance.Init(PathRule.PacketAbPath, PathRule.CacheAbPath);
    }

    public static EngineObject? LoadAsset(string assetName, Type type)
    {
        var name = Lower(assetName);
        return Overridden(name, type, Loader.LoadAsset(name, AssetsLoaderAssist.SwitchingPath(name), type));
    }

    public static EngineObject[]? LoadAllAsset(string assetName, Type type)
    {
        var name = Lower(assetName);
        return Loader.LoadAllAsset(name, AssetsLoaderAssist.SwitchingPath(name), type);
    }

    public static void LoadAsync(string assetName, Type type, OnAssetLoadedCallback<EngineObject>? OnLoadedCallback, bool loadObject = true)
    {
        var name = Lower(assetName);
        Loader.LoadAsync(name, AssetsLoaderAssist.SwitchingPath(name), type, Overridden(name, type, OnLoadedCallback), loadObject);
    }

    public static void LoadAllAsync(string assetName, Type type, OnAssetListLoadedCallback<EngineObject>? OnLoadedCallback)
    {
        var name = Lower(assetName);
        Loader.LoadAllAsync(name, AssetsLoaderAssist.SwitchingPath(name), type, OnLoadedCallback);
    }

    /// <summary>The scene's bundle is "scenes/" + the lower-case name; the scene itself loads by the name as given.</summary>
    public static void LoadSceneAsync(string levelName, Action<float>? onProgress, Action? onFinish)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        Loader.LoadSceneAsync(levelName, AssetsLoaderAssist.SwitchingPath("scenes/" + Lower(levelName)), onProgress, onFinish);
    }

    /// <summary>Keeps the asset's bundle from normal unloads.</summary>
    public static void ToCacheAssets(string assetName) => CacheMarkList.Add(AssetsLoaderAssist.SwitchingPath(Lower(assetName)));

    /// <summary>Unmarks every kept bundle; nothing is released.</summary>
    public static void ClearCacheMarkList() => CacheMarkList.Clear();

    public static bool IsLoad(string assetName) => AssetBundleCache.IsExist(AssetsLoaderAssist.SwitchingPath(Lower(assetName)));

    public static int GetReferencedCount(string assetName) => AssetBundleCache.GetReferencedCount(AssetsLoaderAssist.SwitchingPath(Lower(assetName)));

    /// <summary>Releases now, or after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void Unload(string? assetName, float delay = 0, bool force = false)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            Logger.LogError("释放资源(Unload) assetName不能为空!");
            return;
        }

        if (delay <= 0)
        {
            UnloadImmediate(assetName, force);
            return;
        }

        if (LogUnloadInfo)
        {
            Logger.Log("Unload释放资源" + assetName);
        }

        TimerUnit.AddTimer(delay, 0, () => UnloadImmediate(assetName, force));
    }

    /// <summary>A normal release gives back one hand-out; a forced one drops the root reference. Kept bundles need force.</summary>
    public static void UnloadImmediate(string assetName, bool force = false)
    {
        var abName = AssetsLoaderAssist.SwitchingPath(Lower(assetName));
        if (CacheMarkList.Contains(abName))
        {
            if (force)
            {
                CacheMarkList.Remove(abName);
                AssetBundleCache.UnloadImmediate(abName);
            }

            return;
        }

        if (force)
        {
            AssetBundleCache.UnloadImmediate(abName);
        }
        else
        {
            AssetBundleCache.UnloadAsset(abName);
        }
    }

    public static void UnloadUnusedAssets(bool gc) => Loader.UnloadUnusedAssets(gc);

    public static void UnLoadAllAssets() => Loader.UnLoadAllAssets();

    public static void Destroy() => Instance?.Destroy();

    private static IAssetsLoader Loader => Instance ?? throw new InvalidOperationException("the asset loader is used before AssetsLoader.Initialize");

    private static string Lower(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return assetName.ToLowerInvariant();
    }
}
