namespace Pellow.Loader;

/// <summary>The asset loader facade: the parts the start-up and the bundle cache use. The asset loading completes it.</summary>
public static partial class AssetsLoader
{
    private static readonly SessionLocal<bool> logLoadInfoSlot = new();

    /// <summary>Trace switch of load messages; off unless turned on.</summary>
    public static bool LogLoadInfo { get => logLoadInfoSlot.Value; set => logLoadInfoSlot.Value = value; }

    private static readonly SessionLocal<bool> logUnloadInfoSlot = new();

    /// <summary>Trace switch of unload messages; off unless turned on.</summary>
    public static bool LogUnloadInfo { get => logUnloadInfoSlot.Value; set => logUnloadInfoSlot.Value = value; }

    private static readonly SessionLocal<HashSet<string>> cacheMarkListSlot = new(() => new());

    /// <summary>Bundle names kept from normal unloads.</summary>
    public static HashSet<string> CacheMarkList => cacheMarkListSlot.Value;

    private static readonly SessionLocal<Action<string>?> networkResLoadFailedSlot = new();

    /// <summary>
    /// Tells the network-resource manager that a network resource failed to load, so it is downloaded again.
    /// <see cref="Pellow.TinyNet.NetworkResAssetBundleMgr.InstallHooks"/> installs it.
    /// </summary>
    public static Action<string>? NetworkResLoadFailed { get => networkResLoadFailedSlot.Value; set => networkResLoadFailedSlot.Value = value; }

    /// <summary>The common failure report of every loader; nothing when <paramref name="assert"/> is false.</summary>
    public static void LoadAssetError(bool assert, string abName, string title, string msg = "")
    {
        if (!assert)
        {
            return;
        }

        Logger.LogErrorFormat("{0}加载失败：{1}, msg:{2}", title, AssetBundleLoader.FindPath(abName), msg);
        if (abName.StartsWith("prefabs/networkres", StringComparison.Ordinal))
        {
            NetworkResLoadFailed?.Invoke(abName);
        }
    }

    public static bool IsNetworkRes(string abName) => abName.Contains("networkres/", StringComparison.Ordinal);
}
