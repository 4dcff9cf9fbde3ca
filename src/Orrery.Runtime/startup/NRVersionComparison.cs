using System.Collections;
using System.Text.Json;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// The third task: the server's network-resource version, its signed record when it is newer than the cache's, and
/// the usage records of this run (bundles unused for longer than the free storage allows deleted, server versions
/// merged in), handed to <see cref="NetworkResAssetBundleMgr"/>. Main thread only.
/// </summary>
public sealed class NRVersionComparison : IGameInitialize
{
    /// <summary>Free bytes that buy one more day of keeping unused network bundles (50 MiB).</summary>
    public const long BYTES_PER_DAY = 52428800;

    public const int MIN_DAYS = 1;
    public const int MAX_DAYS = 30;

    private const string VersionTitle = "下载 资源服\"网络资源\"版本 文件";
    private const string RecordTitle = "下载 服务端版本记录 文件";

    private static readonly SessionLocal<List<NetworkResVersionData>?> serverVersionRecordSlot = new();

    /// <summary>The server's record, null unless downloaded (and its signature verified) in this run.</summary>
    public static List<NetworkResVersionData>? serverVersionRecord { get => serverVersionRecordSlot.Value; set => serverVersionRecordSlot.Value = value; }

    public bool isNeedUpdate;

    private VersionsInfo? serverVersion;
    private string serverVersionText = string.Empty;
    private List<NetworkResLocalVersionData>? localRecord;
    private bool localRecordRead;

    private static readonly SessionLocal<Func<long>> freeStorageSlot = new(() => () => SDK.NativeSupportHandler.Instance.GetRomAvailableSize());

    /// <summary>
    /// Free bytes of the device storage the cache lives on, as the native bridge reports them (the data folder's file
    /// system); replaced by tests. Negative when unknown.
    /// </summary>
    public static Func<long> FreeStorage { get => freeStorageSlot.Value; set => freeStorageSlot.Value = value; }

    private static string CacheVersionsPath => PathRule.CacheAbPath + PathRule.NetworkResVersionsName;

    /// <summary>
    /// Days an unused network bundle is kept: one day per 50 MiB free, less one, between 1 and 30. Storage that
    /// cannot be read keeps bundles the longest rather than deleting on a guess.
    /// </summary>
    public static int RetentionDays(long freeBytes)
    {
        if (freeBytes < 0)
        {
            return MAX_DAYS;
        }

        return (int)Math.Clamp((freeBytes / BYTES_PER_DAY) - 1, MIN_DAYS, MAX_DAYS);
    }

    public override IEnumerator Coroutines()
    {
        // A retry runs every step again from the first.
        serverVersionRecord = null;
        isNeedUpdate = false;
        UpdateProgress(0, "check_assets_update");
        yield return DownloadServerVersions();
        UpdateProgress(0.5f, "check_assets_update");
        if (isNeedUpdate)
        {
            yield return GetServerVersionRecord();
            UpdateProgress(0.5f, "check_assets_update");
        }

        yield return GetLocalVersionRecord();
        yield return null;
        FinishTask();
    }

    private IEnumerator DownloadServerVersions()
    {
        var url = PathRule.NetworkResVersionPath + PathRule.NetworkResVersionsName;
        yield return DownloadTemp(PathRule.NetworkResVersionPath, PathRule.NetworkResVersionsName, VersionTitle);
        var tempPath = PathRule.AppTempCachePath + PathRule.NetworkResVersionsName;
        var text = File.ReadAllText(tempPath);
        if (!VersionsInfo.TryParseStrict(text, out var parsed))
        {
            FileHelper.DeleteFile(tempPath);
            var shown = text.Length > 40 ? text[..40] + "..." : text;
            Logger.LogError("服务端\"网络资源\"版本号格式错误：" + shown.ReplaceLineEndings(" ") + " " + url);
            FailureTask(EFailureTask.Network, VersionTitle, "版本号格式错误", url);
            yield break;
        }

        serverVersion = parsed;
        serverVersionText = text.Trim();
        Logger.LogRelease("从资源服下载\"网络资源\"版本号成功：" + serverVersionText);

        var cachedText = "1.0.0";
        if (File.Exists(CacheVersionsPath))
        {
            cachedText = File.ReadAllText(CacheVersionsPath).Trim();
            Logger.LogReleaseFormat("从本地缓存获取\"网络资源\"版本号文件成功，版本号：{0}", cachedText);
            yield return null;
        }

        isNeedUpdate = VersionsData.Compare(serverVersionText, cachedText);
        ReadLocalRecordFile();
        if (!isNeedUpdate && localRecord is null)
        {
            // Without usable local records the cached version says nothing about what this device knows: fetch
            // the server's record again, or no network bundle could be found until the server's set changed.
            isNeedUpdate = true;
        }

        Logger.LogReleaseFormat("从 资源服下载\"网络资源\"版本号 成功，版本号：{0}, 是否需要更新" + (isNeedUpdate ? "True" : "False"), serverVersionText);
        yield return null;
    }

    private IEnumerator GetServerVersionRecord()
    {
        var url = PathRule.NetworkResVersionPath + PathRule.NetworkResVersionMap;
        yield return DownloadTemp(PathRule.NetworkResVersionPath, PathRule.NetworkResVersionMap, RecordTitle);
        yield return DownloadTemp(PathRule.NetworkResVersionPath, PathRule.NetworkResVersionMap + UpdateIntegrity.VersionSignatureSuffix, RecordTitle);
        var recordPath = PathRule.AppTempCachePath + PathRule.NetworkResVersionMap;
        var signaturePath = recordPath + UpdateIntegrity.VersionSignatureSuffix;
        var bytes = File.ReadAllBytes(recordPath);
        var signature = File.ReadAllBytes(signaturePath);
        FileHelper.DeleteFile(signaturePath);
        FileHelper.DeleteFile(recordPath);

        // The record names the hash every network bundle is checked against, so it counts only when signed for
        // the network-resource version just read.
        if (serverVersion is null
            || !UpdateIntegrity.VerifyManifestSignature(UpdateIntegrity.SignedNetworkResRecordMessage(serverVersion, bytes), signature, BuildSettings.Current.ManifestPublicKey))
        {
            Refuse("update_signature_error", "服务端网络资源记录签名无效", url);
            yield break;
        }

        List<NetworkResVersionData> list;
        try
        {
            list = RecordFiles.ParseNetworkResVersions(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException)
        {
            Refuse("update_manifest_error", "服务端网络资源记录解析失败", url);
            yield break;
        }

        if (list.FirstOrDefault(e => !IsNetworkBundleName(e.abName)) is { } unsafeEntry)
        {
            Refuse("update_name_error", "服务端网络资源记录含有非法资源名：" + unsafeEntry.abName, url);
            yield break;
        }

        serverVersionRecord = list;
        Logger.LogReleaseFormat("获取 服务端版本记录 文件成功，长度：{0}", list.Count);
    }

    private IEnumerator GetLocalVersionRecord()
    {
        if (!localRecordRead)
        {
            ReadLocalRecordFile();
        }

        var list = localRecord ?? new List<NetworkResLocalVersionData>();
        if (localRecord is not null)
        {
            Logger.LogReleaseFormat("获取 本地版本记录 文件成功，长度：{0}", list.Count);
        }

        var free = FreeStorage();
        var days = RetentionDays(free);
        Logger.LogReleaseFormat("网络资源可保留天数：{0}, 手机可用空间：{1}m", days, free < 0 ? -1 : free / 1048576);
        var now = CS.GameClock.NowMilliseconds / 1000;

        var map = ExpireUnused(list, days, now);
        if (serverVersionRecord is { } server)
        {
            foreach (var entry in server)
            {
                if (map.TryGetValue(entry.abName, out var known))
                {
                    known.serverVer = entry.abVer;
                    known.size = entry.size;
                    known.hash = entry.hash;
                }
                else
                {
                    map[entry.abName] = new NetworkResLocalVersionData
                    {
                        abName = entry.abName,
                        serverVer = entry.abVer,
                        size = entry.size,
                        useTime = now,
                        localVer = string.Empty,
                        hash = entry.hash,
                    };
                }
            }

            SaveRefreshedRecords(map);
        }

        NetworkResAssetBundleMgr.Instance.InitializeSourceData(map);
        yield return null;
    }

    /// <summary>
    /// The records by name, in file order (a repeated name keeps its first record). A record last used
    /// <paramref name="days"/> days ago or earlier (server-clock seconds <paramref name="now"/>) expires: its bundle
    /// file is deleted, its local version forgotten and its use time set to 0, which never expires again.
    /// </summary>
    public static Dictionary<string, NetworkResLocalVersionData> ExpireUnused(IEnumerable<NetworkResLocalVersionData> records, int days, long now)
    {
        ArgumentNullException.ThrowIfNull(records);
        var map = new Dictionary<string, NetworkResLocalVersionData>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            if (map.ContainsKey(record.abName))
            {
                continue;
            }

            if (record.useTime != 0 && now - (days * 86400L) >= record.useTime)
            {
                record.useTime = 0;
                record.localVer = string.Empty;
                if (IsNetworkBundleName(record.abName))
                {
                    TryDelete(PathRule.CacheAbPath + record.abName);
                }
            }

            map[record.abName] = record;
        }

        return map;
    }

    /// <summary>
    /// Writes the refreshed records, then the server's version as the cache's: a later start with the same server
    /// set then need not fetch the record again. The version is written only after the records it describes, so an
    /// interruption between the two only means fetching the record once more.
    /// </summary>
    private void SaveRefreshedRecords(Dictionary<string, NetworkResLocalVersionData> map)
    {
        try
        {
            AtomicFile.WriteAllText(NetworkResAssetBundleMgr.RecordPath, RecordFiles.Write(map.Values));
            AtomicFile.WriteAllText(CacheVersionsPath, serverVersionText);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The records stay marked changed in the manager, whose next save writes them.
            Logger.LogError("网络资源记录保存失败：" + ex.Message);
            TryDelete(CacheVersionsPath);
        }
    }

    /// <summary>
    /// The cache's record file, or null when there is none or it does not parse (a damaged file is removed and the
    /// records start empty: the bundles it named are downloaded again when asked for).
    /// </summary>
    private void ReadLocalRecordFile()
    {
        localRecordRead = true;
        localRecord = null;
        var path = NetworkResAssetBundleMgr.RecordPath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            localRecord = RecordFiles.ParseNetworkResLocalVersions(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("本地网络资源记录文件损坏：" + ex.Message);
            TryDelete(path);
            TryDelete(CacheVersionsPath);
        }
    }

    private static bool IsNetworkBundleName(string? name) =>
        UpdateIntegrity.IsSafeBundleName(name) && name!.StartsWith("prefabs/networkres/", StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            FileHelper.DeleteFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除文件失败：" + path + " " + ex.Message);
        }
    }

    /// <summary>A server record that cannot be trusted: the network box with the text of <paramref name="contentKey"/> and its retry.</summary>
    private void Refuse(string contentKey, string reason, string url)
    {
        Logger.LogError(reason + " " + url);
        RefuseTask(contentKey, RecordTitle, reason, url);
    }
}
