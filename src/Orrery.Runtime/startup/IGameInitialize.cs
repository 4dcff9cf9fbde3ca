using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

namespace Quelt.Updated;

/// <summary>The kinds of start-up failure, each with its fixed reaction.</summary>
public enum EFailureTask
{
    Network = 0,
    Packet = 1,
    Cache = 2,
}

/// <summary>
/// One task of the start-up chain: a step sequence started, stopped and finished on its own component, progress
/// for the loading panel, and the three failure reactions. Main thread only.
/// </summary>
public abstract class IGameInitialize : Behaviour
{
    public bool isFinish;

    private StepTask? running;

    /// <summary>Starts a new run of <see cref="Coroutines"/> (stopping a run in progress).</summary>
    public virtual void StartTask()
    {
        StopTask();
        running = StartTask(Coroutines());
    }

    /// <summary>Stops the running step sequence and the nested step it waits on.</summary>
    public virtual void StopTask()
    {
        if (running is not null)
        {
            StopTask(running);
            running = null;
        }
    }

    /// <summary>The task's steps.</summary>
    public abstract IEnumerator Coroutines();

    public virtual void FinishTask()
    {
        StopTask();
        isFinish = true;
        Finished?.Invoke();
    }

    /// <summary>
    /// Told each time the task finishes, from inside <see cref="FinishTask"/>: the chain goes on to its next task
    /// there and then instead of noticing the finish at its next poll.
    /// </summary>
    internal Action? Finished { get; set; }

    /// <summary>Logs the failure, stops the task and shows the reaction of <paramref name="type"/>.</summary>
    public virtual void FailureTask(EFailureTask type, string title, string? error, string? args) =>
        Fail(type, "network_connect_error", title, error, args);

    /// <summary>
    /// A download the task refuses (a bad signature, an unsafe bundle name): the network box with its retry button,
    /// but with the text <paramref name="contentKey"/> that names the refusal instead of the network.
    /// </summary>
    protected void RefuseTask(string contentKey, string title, string? error, string? args) =>
        Fail(EFailureTask.Network, contentKey, title, error, args);

    private void Fail(EFailureTask type, string networkContent, string title, string? error, string? args)
    {
        Logger.LogReleaseFormat("任务失败:{0}, 参数:{1}, 错误消息:{2}", title, args, error);
        StopTask();
        switch (type)
        {
            case EFailureTask.Network:
                MsgBoxLogic.ShowPanel("ui_network_error", networkContent, "ui_confirm", StartTask);
                break;
            case EFailureTask.Packet:
                StartupFailures.ShowFatalBox("major_exception_title", "game_packet_error", "ui_confirm", title + " " + error + " " + args, Application.Quit);
                break;
            case EFailureTask.Cache:
                StartupFailures.MajorException(title);
                break;
        }
    }

    public virtual bool IsFinish() => isFinish;

    /// <summary>Shows <paramref name="progress"/> on the loading panel; the tip is translated but not shown.</summary>
    public static void UpdateProgress(float progress, string tip) =>
        LoadingLogic.UpdateProgress(progress, LanguageCfgHelper.Instance.GetText(tip));

    /// <summary>
    /// Reads a package or cache file: a local file is read at once, in this step, and a location that is not
    /// (an address) is polled at the end of each frame; the failure reaction stops the task meanwhile.
    /// </summary>
    protected IEnumerator ReadLocal(string location, Action<string> onText, EFailureTask failure, string title)
    {
        string? text = null;
        var read = new Pellow.TinyNet.UwrLocalGet(location, readNow: true, callback: (code, result) =>
        {
            if (code == Pellow.TinyNet.EHttpCode.Success)
            {
                text = result;
            }
            else
            {
                FailureTask(failure, title, location, result);
            }
        });
        while (!read.isDone)
        {
            yield return Wait.EndOfFrame;
        }

        onText(text ?? string.Empty);
    }

    /// <summary>Waits, at the end of each frame, until one file was downloaded into the temporary folder.</summary>
    protected IEnumerator DownloadTemp(string urlPath, string fileName, string title)
    {
        var done = false;
        var download = new Pellow.TinyNet.HttpDownload(PathRule.AppTempCachePath, null, (url, file, message, code) =>
        {
            if (code == Pellow.TinyNet.EHttpCode.Success)
            {
                done = true;
            }
            else
            {
                FailureTask(EFailureTask.Network, title, message, url);
            }
        });
        download.StartDownload(urlPath, fileName);
        while (!done)
        {
            yield return Wait.EndOfFrame;
        }
    }

    protected override void OnDestroyed() => StopTask();
}
