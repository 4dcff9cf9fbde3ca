using Orrery.Engine;

/// <summary>
/// Every folder, file name and server address of the runtime: the read-only package folder, the writable cache folder
/// and the resource server. Main thread only (the folders come from the running engine).
/// </summary>
public static class PathRule
{
    public static readonly string TempManifestMap = "tempmanifestmap.mab";
    public static readonly string ManifestMap = "manifestmap.mab";
    public static readonly string NetworkResVersionMap = "networkresversionrecord.mab";
    public static readonly string NetworkResLocalVersionMap = "networkreslocalversionrecord.mab";
    public static readonly string PacketConfig = "packetconfig.json";
    public static readonly string ServerConfig = "serverconfig.json";
    public static readonly string CacheConfig = "cacheconfig.json";
    public static readonly string VersionsName = "versions.mab";
    public static readonly string BundleVersionCode = "bundleVersionCode.mab";
    public static readonly string NetworkResVersionsName = "networkresversions.mab";
    public static readonly string AppConfigFileName = "AppConfig.json";
    public static readonly string IpConfigName = "IpConfig.json";
    public static readonly string LuaOutFile = "luaoutfile";
    public static readonly string ABFile = "abfile";
    public static readonly string NetworkRes = "networkres";
    public static readonly string WwwSAPrefix = string.Empty;
    public static readonly string WwwCachePrefix = "file://";

    /// <summary>Platform segment of resource URLs; part of the resource-server layout existing servers use.</summary>
    public static readonly string buildTargetPath = "Android/";

    private static readonly SessionLocal<string> prefabsSlot = new(() => "prefabs/");

    /// <summary>Prefix of every bundle-relative asset path; the only value scripts may overwrite.</summary>
    public static string Prefabs { get => prefabsSlot.Value; set => prefabsSlot.Value = value; }

    private static readonly SessionLocal<string?> assetsUrlPathSlot = new();
    private static string? _assetsUrlPath { get => assetsUrlPathSlot.Value; set => assetsUrlPathSlot.Value = value; }
    private static readonly SessionLocal<string?> largeVerUrlPathSlot = new();
    private static string? _largeVerUrlPath { get => largeVerUrlPathSlot.Value; set => largeVerUrlPathSlot.Value = value; }

    private static readonly SessionLocal<Func<string>?> largeVersionSourceSlot = new();

    /// <summary>
    /// The current version's "F.M" text, used by <see cref="AssetsUrlPath"/>. Installed by the version data once the
    /// current version is known.
    /// </summary>
    public static Func<string>? LargeVersionSource { get => largeVersionSourceSlot.Value; set => largeVersionSourceSlot.Value = value; }

    /// <summary>The resource server's address from the server configuration; installed by the entry component.</summary>
    public static readonly Seam<Func<string?>> ResServerUrlSource = new("PathRule.ResServerUrlSource");

    /// <summary>The packet settings' "packetModel" (empty while they are not loaded); installed by the entry component.</summary>
    public static readonly Seam<Func<string>> PacketModelSource = new("PathRule.PacketModelSource");

    /// <summary>Root of everything writable: the engine's persistent data folder followed by "/".</summary>
    public static string AppPersistentDataPath => Application.PersistentDataPath + "/";

    public static string AppCachePath => AppPersistentDataPath + "client_Data/";

    public static string AppTempCachePath => AppCachePath + "/tempFile/";

    public static string CacheAbPath => AppCachePath + ABFile + "/";

    public static string WritablePath => CacheAbPath;

    public static string AppDataPath => SaPath + "/";

    public static string PacketAbPath => SaPath + "/" + ABFile + "/";

    /// <summary>The package folder (the streaming-assets folder of the platform).</summary>
    public static string SaPath => Application.PackagePath;

    public static string buildTarget => "Android";

    /// <summary>Resource server + packet model + "/"; computed at the first read and kept for the run.</summary>
    public static string LargeVerUrlPath => _largeVerUrlPath ??= ResServerUrlSource.Call() + "/" + PacketModel() + "/";

    /// <summary>Large version URL + large version + "/Android/"; computed at the first read and kept for the run.</summary>
    public static string AssetsUrlPath => _assetsUrlPath ??= ResServerUrlSource.Call() + "/" + PacketModel() + "/"
        + (LargeVersionSource?.Invoke() ?? string.Empty) + "/" + buildTargetPath;

    public static string NetworkResVersionPath => AssetsUrlPath + "prefabs/networkres/versionconfig/";

    public static string NetworkResPath => AssetsUrlPath;

    /// <summary>The web-reader prefix of a bundle location: empty for the package folder, "file://" for the cache.</summary>
    public static string GetWWWPrefix(bool inPackage) => inPackage ? WwwSAPrefix : WwwCachePrefix;

    /// <summary>The web-reader prefix of a bundle's location kind: empty for the package, "file://" for the cache.</summary>
    public static string GetWWWPrefix(Quelt.Updated.DependenciesType dt) => GetWWWPrefix(dt == Quelt.Updated.DependenciesType.StreamingAssets);

    private static string PacketModel() => PacketModelSource.Call();
}
