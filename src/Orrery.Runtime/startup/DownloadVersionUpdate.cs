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

    private static readonly SessionLocal<Func<string, long>> freeDiskSpaceSlot = new(() => path => Application.GetFreeDiskSpace(path));

    /// <summary>Free bytes where the cache lives; replaced in tests.</summary>
    internal static Func<string, long> FreeDiskSpace { get => freeDiskSpaceSlot.Value; set => freeDiskSpaceSlot.Value = value; }

    /// <summary>What the version comparisons decided; the start-up controller hands it over before this task starts.</summary>
    public UpdatePlan? Plan { get; set; }

    public override IEnumerator Coroutines()
    {
        var plan = Plan ?? throw new InvalidOperationException("the download step started without the plan of the version comparisons");
        if (plan.Files.Count > 0)
        {
            UpdateProgress(1, "assets_update");
            yield return DownloadVersionRecord(plan);
            FinishTask();
            yield break;
        }

        if (!TryCommit(plan, []))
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
    public static void AllDownloadFinish(Queue<string> finishQueue) => AllDownloadFinish(finishQueue, GIController.serverVersions);

    /// <summary>Commits <paramref name="finishQueue"/> and makes <paramref name="serverVersions"/> (when known) current.</summary>
    public static void AllDownloadFinish(Queue<string> finishQueue, VersionsInfo? serverVersions)
    {
        ArgumentNullException.ThrowIfNull(finishQueue);
        UpdateCommit.Commit(finishQueue);
        Logger.LogRelease("热更新下载完成");
        NetworkResRecordsSaver?.Invoke();
        if (serverVersions is { } server)
        {
            VersionsData.Instance.SetVersions(server);
        }
    }

    private static readonly SessionLocal<Action?> networkResRecordsSaverSlot = new();

    /// <summary>Saves the network-resource usage records at the commit; <see cref="NetworkResAssetBundleMgr.InstallHooks"/> installs it.</summary>
    public static Action? NetworkResRecordsSaver { get => networkResRecordsSaverSlot.Value; set => networkResRecordsSaverSlot.Value = value; }

    public void DownloadFilureExecute(Action call) => DownloadFilureExecute(call, "network_connect_error");

    /// <summary>The retry box; <paramref name="contentKey"/> names why the files failed (the network, or a failed check).</summary>
    public void DownloadFilureExecute(Action call, string contentKey)
    {
        Logger.LogWatch("下载失败处理，弹窗给用户，用户点了后再继续下载");
        MsgBoxLogic.ShowPanel("ui_network_error", contentKey, "ui_confirm", call);
    }

    private IEnumerator DownloadVersionRecord(UpdatePlan plan)
    {
        var staged = StagedFiles(plan, out var stagedBytes);
        var queue = new Queue<HttpQueueInfo>(plan.Files.Where(f => !staged.Contains(f.Name)).Select(f => new HttpQueueInfo(f.Name, f.Size)));

        long needed = queue.Sum(q => q.size) * 2;
        var free = FreeDiskSpace(PathRule.AppCachePath);
        if (free >= 0 && free < needed)
        {
            Logger.LogErrorFormat("磁盘空间不足：需要 {0} 字节，剩余 {1} 字节", needed, free);
            StartupFailures.ShowDiskFullBox("磁盘空间不足");
            yield return Halt();
        }

        // The queue hands the files finished before a failure to the per-failure callback and starts a new list,
        // so the commit takes the staged files, every such list, and the list the finish callback is given.
        var finished = new List<string>(staged);
        bool? committed = null;
        var checkFailed = false;
        helper = new HttpQueueHelper { SaveFolder = UpdateCommit.StagingFolder };
        var current = helper;
        helper.Verify = (name, path, hash) =>
        {
            var passed = VerifyDownload(plan, name, path, hash);
            checkFailed |= !passed;
            return passed;
        };
        helper.progressCallback = (pro, speed) => DownloadProgress(current, pro, speed);
        helper.finishProgressCallback = done =>
        {
            finished.AddRange(done);
            FinishProgressCallback(done);
        };
        helper.finishCallback = done => committed = TryCommit(plan, finished.Concat(done));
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

    /// <summary>
    /// Commits the finished files; a failure shows its box and is false (the start-up must not go on to the scripts).
    /// A plan file missing from them would commit a manifest that names a bundle that is not there: refused.
    /// </summary>
    private static bool TryCommit(UpdatePlan plan, IEnumerable<string> finished)
    {
        var files = finished.Distinct(StringComparer.Ordinal).ToList();
        if (plan.Files.FirstOrDefault(f => !files.Contains(f.Name, StringComparer.Ordinal)) is { Name: { } missing })
        {
            Logger.LogError("下载文件未完成：" + missing);
            StartupFailures.ShowFatalBox("major_exception_title", "update_check_error", "ui_confirm", "下载文件未完成：" + missing, Application.Quit);
            return false;
        }

        try
        {
            AllDownloadFinish(new Queue<string>(files), plan.ServerVersions);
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

    /// <summary>The plan's files an interrupted run already staged and that pass their check.</summary>
    private static HashSet<string> StagedFiles(UpdatePlan plan, out long bytes)
    {
        var staged = new HashSet<string>(StringComparer.Ordinal);
        bytes = 0;
        foreach (var file in plan.Files)
        {
            if (!staged.Contains(file.Name) && plan.TryGetEntry(file.Name, out var record)
                && UpdateIntegrity.FileMatches(UpdateCommit.StagingFolder + file.Name, record.size, record.hash))
            {
                staged.Add(file.Name);
                bytes += record.size;
            }
        }

        if (staged.Count > 0)
        {
            Logger.LogReleaseFormat("上次中断的更新已有 {0} 个文件，不再下载", staged.Count);
        }

        return staged;
    }

    /// <summary>The transfer hashed the bytes as it wrote them; the size is read from the file in place.</summary>
    private static bool VerifyDownload(UpdatePlan plan, string name, string path, string? hash)
    {
        if (plan.TryGetEntry(name, out var record) && !string.IsNullOrEmpty(record.hash) && hash is not null
            && string.Equals(hash, record.hash, StringComparison.OrdinalIgnoreCase) && new FileInfo(path) is { Exists: true } file && file.Length == record.size)
        {
            return true;
        }

        Logger.LogErrorFormat("下载文件校验失败:{0}", name);
        return false;
    }
}
