using System.Collections;
using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// The last task: downloads the queued bundles into the staging folder (each checked against its manifest entry),
/// asks the user to retry after failures, and commits the update when every file is in. Main thread only.
/// </summary>
public sealed class DownloadVersionUpdate : IGameInitialize
{
    private HttpQueueHelper? helper;

    /// <summary>Free bytes where the cache lives; replaced in tests.</summary>
    internal static Func<string, long> FreeDiskSpace { get; set; } = path => Application.GetFreeDiskSpace(path);

    public override IEnumerator Coroutines()
    {
        if (GIController.updateVersionRecord.Count > 0)
        {
            UpdateProgress(1, "assets_update");
            yield return DownloadVersionRecord();
            FinishTask();
            yield break;
        }

        if (!TryCommit(new Queue<string>()))
        {
            yield return Halt();
        }

        FinishTask();
    }

    /// <summary>Nothing to do per failed file: the queue keeps it for the retry.</summary>
    public static void FinishProgressCallback(Queue<string> finishQueue)
    {
    }

    /// <summary>
    /// Shows the update's progress: the bar, and "download_progress" with the size so far over the total
    /// ("1.20M/6.00M") and the speed ("850 KB/s", "1.25 MB/s").
    /// </summary>
    public static void DownloadProgress(HttpQueueHelper helper, float pro, int speed)
    {
        ArgumentNullException.ThrowIfNull(helper);
        var language = LanguageCfgHelper.Instance;
        var size = HTTPDownloader.ConvertDownSize(helper.DownloadedBytes, helper.TotalBytes);
        var downTip = language.GetText("download_progress", size, FormatSpeed(helper.BytesPerSecond));
        LoadingLogic.UpdateProgress(pro, language.GetText("assets_update"), downTip);
        LoadingLogic.Panel?.SetDownload(helper.DownloadedBytes, helper.TotalBytes, helper.BytesPerSecond);
    }

    /// <summary>A speed for people: kilobytes a second below one megabyte a second, megabytes above.</summary>
    public static string FormatSpeed(long bytesPerSecond) => bytesPerSecond >= 1024 * 1024
        ? (bytesPerSecond / 1048576d).ToString("F2", CultureInfo.InvariantCulture) + " MB/s"
        : (bytesPerSecond / 1024d).ToString("F0", CultureInfo.InvariantCulture) + " KB/s";

    /// <summary>Commits the update: staged bundles, then the manifest, then the version file, and makes the server version current.</summary>
    public static void AllDownloadFinish(Queue<string> finishQueue)
    {
        ArgumentNullException.ThrowIfNull(finishQueue);
        UpdateCommit.Commit(finishQueue);
        Logger.LogRelease("热更新下载完成");
        NetworkResRecordsSaver?.Invoke();
        if (GIController.serverVersions is { } server)
        {
            VersionsData.Instance.SetVersions(server);
        }
    }

    /// <summary>Saves the network-resource usage records at the commit; <see cref="NetworkResAssetBundleMgr.InstallHooks"/> installs it.</summary>
    public static Action? NetworkResRecordsSaver { get; set; }

    public void DownloadFilureExecute(Action call) => DownloadFilureExecute(call, "network_connect_error");

    /// <summary>The retry box; <paramref name="contentKey"/> names why the files failed (the network, or a failed check).</summary>
    public void DownloadFilureExecute(Action call, string contentKey)
    {
        Logger.LogWatch("下载失败处理，弹窗给用户，用户点了后再继续下载");
        MsgBoxLogic.ShowPanel("ui_network_error", contentKey, "ui_confirm", call);
    }

    private IEnumerator DownloadVersionRecord()
    {
        var expected = ExpectedEntries();
        var queue = GIController.updateVersionRecord;
        var staged = TakeStagedFiles(queue, expected, out var stagedBytes);

        long needed = queue.Sum(q => q.size) * 2;
        var free = FreeDiskSpace(PathRule.AppCachePath);
        if (free >= 0 && free < needed)
        {
            Logger.LogErrorFormat("磁盘空间不足：需要 {0} 字节，剩余 {1} 字节", needed, free);
            StartupFailures.ShowDiskFullBox("磁盘空间不足");
            yield return Halt();
        }

        // The commit takes every queued file: the queue hands its list of finished files to the per-failure
        // callback and starts a new one, so the list at the end names only the files since the last failure.
        var allFiles = staged.Concat(queue.Select(q => q.filePath)).Distinct(StringComparer.Ordinal).ToList();
        bool? committed = null;
        var checkFailed = false;
        helper = new HttpQueueHelper { SaveFolder = UpdateCommit.StagingFolder };
        var current = helper;
        helper.Verify = (name, path, hash) =>
        {
            var passed = VerifyDownload(expected, name, path, hash);
            checkFailed |= !passed;
            return passed;
        };
        helper.progressCallback = (pro, speed) => DownloadProgress(current, pro, speed);
        helper.finishProgressCallback = FinishProgressCallback;
        helper.finishCallback = _ => committed = TryCommit(new Queue<string>(allFiles));
        helper.failureCallback = () =>
        {
            current.StopDownload();
            // A file that arrived but failed its check is the server's fault, which a retry of the network does not fix.
            var content = checkFailed ? "update_check_error" : "network_connect_error";
            checkFailed = false;
            DownloadFilureExecute(current.RetryDownload, content);
        };
        helper.SetDownLoadQueue(queue);
        helper.AddDownloaded(stagedBytes);
        if (queue.Count == 0)
        {
            // Every file was already staged by an earlier, interrupted run.
            helper.finishCallback(new Queue<string>());
        }
        else
        {
            helper.StartDownload();
        }

        // The queue counts as done before its finish callback runs: wait for the commit itself.
        while (committed is null)
        {
            yield return Wait.EndOfFrame;
        }

        if (committed == false)
        {
            yield return Halt();
        }
    }

    /// <summary>Commits; a failure shows its box and is false (the start-up must not go on to the scripts).</summary>
    private static bool TryCommit(Queue<string> files)
    {
        try
        {
            AllDownloadFinish(files);
            return true;
        }
        catch (Exception ex) when (UpdateCommit.IsFileSystemFailure(ex))
        {
            UpdateCommit.ShowFailure(ex);
            return false;
        }
    }

    /// <summary>Holds the task for good behind a box that quits.</summary>
    private static IEnumerator Halt()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The server manifest's entries by bundle name (the last one of a name wins).</summary>
    private static Dictionary<string, ManifestData> ExpectedEntries()
    {
        var expected = new Dictionary<string, ManifestData>(StringComparer.Ordinal);
        foreach (var entry in VersionRecordComparison.serverVersionRecord ?? [])
        {
            expected[entry.abName] = entry;
        }

        return expected;
    }

    /// <summary>Removes from the queue the files an interrupted run already staged and that pass their check.</summary>
    private static List<string> TakeStagedFiles(Queue<HttpQueueInfo> queue, Dictionary<string, ManifestData> expected, out long bytes)
    {
        var staged = new List<string>();
        var rest = new List<HttpQueueInfo>();
        bytes = 0;
        while (queue.Count > 0)
        {
            var entry = queue.Dequeue();
            if (!staged.Contains(entry.filePath) && expected.TryGetValue(entry.filePath, out var record)
                && UpdateIntegrity.FileMatches(UpdateCommit.StagingFolder + entry.filePath, record.size, record.hash))
            {
                staged.Add(entry.filePath);
                bytes += record.size;
            }
            else
            {
                rest.Add(entry);
            }
        }

        foreach (var entry in rest)
        {
            queue.Enqueue(entry);
        }

        if (staged.Count > 0)
        {
            Logger.LogReleaseFormat("上次中断的更新已有 {0} 个文件，不再下载", staged.Count);
        }

        return staged;
    }

    /// <summary>The transfer hashed the bytes as it wrote them; the size is read from the file in place.</summary>
    private static bool VerifyDownload(Dictionary<string, ManifestData> expected, string name, string path, string? hash)
    {
        if (expected.TryGetValue(name, out var record) && !string.IsNullOrEmpty(record.hash) && hash is not null
            && string.Equals(hash, record.hash, StringComparison.OrdinalIgnoreCase) && new FileInfo(path) is { Exists: true } file && file.Length == record.size)
        {
            return true;
        }

        Logger.LogErrorFormat("下载文件校验失败:{0}", name);
        return false;
    }
}
