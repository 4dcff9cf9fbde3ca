/*
 * Leads from the bootstrap scene into the main scene, which StartGame loads at start, when the
 * expansion file already exists, or when download state 5 arrives. The other handlers parse the
 * downloader's string messages and pass text and progress to ObbLoadingLogic. Failures go to a
 * message box that quits and to StartupFailures.
 */
using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Scenes;

namespace Quelt.Updated;

/// <summary>
/// The bootstrap scene's component: loads "main" at once (no store-expansion file on this platform) and answers the
/// expansion downloader's messages by method name. Main thread only.
/// </summary>
public sealed class ObbMain : Behaviour
{
    public const string MainScene = "main";
    private const string LogTag = "[Obb]";

    protected override void OnStart()
    {
        Logger.LogRelease("非谷歌包，直接运行游戏");
        StartGame();
    }

    public void StartGame()
    {
        Logger.LogRelease("进入主场景");
        SceneManager.LoadScene(MainScene);
    }

    public void ObbFileAlreadyExists()
    {
        Logger.LogRelease("Obb文件已存在");
        StartGame();
    }

    public void ObbFileReadyDwonloader()
    {
        Logger.LogRelease("未找到Obb文件，准备下载");
        ObbLoadingLogic.ShowPanel();
    }

    /// <summary>"total_downloaded_speed": bytes, bytes, kilobytes per second.</summary>
    public void DownloadObbProgress(string str)
    {
        // Null becomes an empty string, which splits into one part and so takes the format-error
        // path. Parts after the third are ignored.
        var parts = (str ?? string.Empty).Split('_');
        if (parts.Length < 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var total)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var done)
            || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed))
        {
            Logger.LogError("下载进度格式错误：" + str);
            return;
        }

        // For "104857600_52428800_2048" the text reads 100.00MB and 2.00MB/s, and the bar below
        // gets 0.5. A total of zero gives 0 instead of a division by zero.
        var text = string.Format(CultureInfo.InvariantCulture, "This download is {0:F2}MB, the speed is {1:F2}MB/s", total / 1048576d, speed / 1024d);
        ObbLoadingLogic.UpdateProgress(total > 0 ? (float)(done / total) : 0f, text);
    }

    public void OnDownloadStateChanged(string value)
    {
        Logger.LogRelease("状态改变:" + value);
        // Text that is not an integer becomes state 0, which lies outside 1 to 13 and is handled
        // as a failure.
        var state = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        var text = getDownloaderStringResourceIDFromState(state);
        if (state == 5)
        {
            StartGame();
        }
        else if (state is not (>= 1 and <= 13))
        {
            // States 1 to 13 other than 5 only change the tip text; 14, for example, opens the
            // quitting box with its storage message.
            DownloadFailure(text);
        }

        ObbLoadingLogic.UpdateProgressState(text);
    }

    public void DownloadFailure(string msg)
    {
        Logger.LogRelease("下载失败");
        ObbMsgBoxLogic.ShowPanel(msg, Application.Quit);
        // Report keeps the first failure of the run and raises the Failed event, but does not set
        // Halted.
        StartupFailures.Report("扩展文件下载失败：" + msg);
    }

    public void LogInfo(string str) => Logger.Log(LogTag + str);

    public static string getDownloaderStringResourceIDFromState(int state) => state switch
    {
        1 => "Waiting for download to start",
        2 => "Looking for resources to download",
        3 => "Connecting to the download server",
        4 => "Downloading resources",
        5 => "Download finished",
        6 => "Download paused because no network is available",
        7 => "Download paused",
        8 or 10 => "Download paused because wifi is disabled",
        9 or 11 => "Download paused because wifi is unavailable",
        12 => "Download paused because you are roaming",
        13 => "Download paused. Test a website in browser",
        14 => "Download paused because the external storage is unavailable",
        16 or 17 => "Download failed because the resources could not be found",
        18 => "Download cancelled",
        _ => "Starting...",
    };
}
