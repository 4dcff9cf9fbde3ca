using Orrery.Engine;
using Quelt.Updated;

namespace Pellow.TinyNet;

/// <summary>
/// The network-resource usage records of the run: which version of each network bundle the cache holds, the newest
/// the server has, and when it was last asked for. Saves them every 60 seconds of frame time, at the update's
/// commit, after a group download, when the app goes to the background and at quit. Main thread only.
/// </summary>
public sealed class NetworkResAssetBundleMgr : Behaviour
{
    /// <summary>Seconds of frame time between two periodic saves.</summary>
    public const float FULL_INTERVAL = 60f;

    private static readonly SessionLocal<NetworkResAssetBundleMgr?> instanceSlot = new();
    private static NetworkResAssetBundleMgr? s_instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public Dictionary<string, NetworkResLocalVersionData> verDic = new(StringComparer.Ordinal);
    public bool isVerChange = true;
    public float lastFullTime;

    // Until the start-up task hands over the records there is nothing of this run to save: a save then would write
    // an empty list over the file and forget every downloaded bundle.
    private bool initialized;

    /// <summary>The manager, created with its scene object on first use.</summary>
    public static NetworkResAssetBundleMgr Instance
    {
        get
        {
            if (s_instance == null)
            {
                var host = new SceneObject("HttpTaskDownloader");
                DontDestroyOnLoad(host);
                s_instance = host.AddComponent<NetworkResAssetBundleMgr>();
            }

            return s_instance;
        }
    }

    /// <summary>The manager when it exists and holds the records of this run; null otherwise (nothing is created).</summary>
    public static NetworkResAssetBundleMgr? Loaded => s_instance != null && s_instance.initialized ? s_instance : null;

    /// <summary>The record file in the cache.</summary>
    public static string RecordPath => PathRule.CacheAbPath + PathRule.NetworkResLocalVersionMap;

    /// <summary>
    /// Connects the records to the services that report on network bundles: the download layer (a file arrived,
    /// and the check a network bundle passes before it replaces the cached copy), the asset loader (a bundle failed
    /// to load) and the update's commit. The entry component calls it when it is created, and installs
    /// <see cref="SaveRecords"/> for its own background and quit saves.
    /// </summary>
    public static void InstallHooks()
    {
        HttpTaskDownloader.DownloadSucceeded = name => Loaded?.DownloadSuccess(name);
        HttpTaskDownloader.FileCheck = CheckFor;
        Pellow.Loader.AssetsLoader.NetworkResLoadFailed = name => Loaded?.LoadAssetError(name);
        DownloadVersionUpdate.NetworkResRecordsSaver = SaveLoaded;
    }

    /// <summary>Saves the usage records of the run, if there are any; the entry component calls it at the background and at quit.</summary>
    public static void SaveRecords() => SaveLoaded();

    /// <summary>Takes the records of the run (the start-up task's map).</summary>
    public void InitializeSourceData(Dictionary<string, NetworkResLocalVersionData> localDic)
    {
        ArgumentNullException.ThrowIfNull(localDic);
        if (localDic.Count == 0)
        {
            Logger.LogError("初始化关卡源数据时，发现数据大小为0！");
        }

        verDic = localDic;
        initialized = true;
    }

    /// <summary>
    /// Writes every record to the cache's record file when they changed. The file is replaced in one rename, so a
    /// kill during the save leaves the previous file whole; a failed write keeps the records marked changed, so the
    /// next save tries again.
    /// </summary>
    public void FullToLocal()
    {
        if (!isVerChange || !initialized)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(RecordPath, RecordFiles.Write(verDic.Values));
            isVerChange = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("网络资源记录保存失败：" + ex.Message);
        }
    }

    /// <summary>The files under <paramref name="pathName"/> (lower-cased, contained in the name) that need a download; every record asked counts as used.</summary>
    public Queue<HttpQueueInfo> GetNetworkResUpdateList(string pathName)
    {
        ArgumentNullException.ThrowIfNull(pathName);
        var lower = pathName.ToLowerInvariant();
        var queue = new Queue<HttpQueueInfo>();
        foreach (var record in verDic.Values)
        {
            if (record.abName.Contains(lower, StringComparison.Ordinal) && record.IsNeedDownload())
            {
                queue.Enqueue(new HttpQueueInfo(record.abName, record.size));
            }
        }

        return queue;
    }

    public NetworkResLocalVersionData? GetVerInfo(string abname) =>
        abname is not null && verDic.TryGetValue(abname, out var record) ? record : null;

    /// <summary>False for a name without a record; otherwise the record's answer, which counts as a use.</summary>
    public bool IsNeedDownload(string abname) => GetVerInfo(abname) is { } record && record.IsNeedDownload();

    /// <summary>A file arrived (after its check): the cache now holds the server's version of it.</summary>
    public void DownloadSuccess(string abname)
    {
        if (GetVerInfo(abname) is { } record && record.localVer != record.serverVer)
        {
            record.localVer = record.serverVer;
            isVerChange = true;
        }
    }

    /// <summary>A network bundle failed to load: forget the cached copy so the next query downloads it again.</summary>
    public void LoadAssetError(string abname)
    {
        if (GetVerInfo(abname) is { } record)
        {
            record.localVer = string.Empty;
            isVerChange = true;
        }
    }

    /// <summary>
    /// The check a downloaded network bundle passes before it replaces the cached copy: the size and SHA-256 the
    /// signed server record gave for it. A network bundle without a known hash cannot be checked and is refused.
    /// Other files have no check here.
    /// </summary>
    public static Func<string, string, string?, bool>? CheckFor(string filePath)
    {
        if (filePath is null || !filePath.StartsWith("prefabs/networkres", StringComparison.Ordinal))
        {
            return null;
        }

        return (name, tempPath, hash) =>
        {
            var record = Loaded?.GetVerInfo(name);
            if (record is not null && !string.IsNullOrEmpty(record.hash) && hash is not null
                && string.Equals(hash, record.hash, StringComparison.OrdinalIgnoreCase)
                && new FileInfo(tempPath) is { Exists: true } file && file.Length == record.size)
            {
                return true;
            }

            Logger.LogErrorFormat("网络资源校验失败:{0}", name);
            return false;
        };
    }

    protected override void OnUpdate()
    {
        lastFullTime += Time.UnscaledDeltaTime;
        if (lastFullTime > FULL_INTERVAL)
        {
            lastFullTime = 0;
            FullToLocal();
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private static void SaveLoaded() => Loaded?.FullToLocal();
}
