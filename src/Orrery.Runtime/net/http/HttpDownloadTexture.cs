/*
 * Runs each attempt as a stepped task that polls a web read until it is done, then decodes the
 * bytes into a texture. The constructor starts the first attempt; a transfer error or an
 * undecodable answer goes to Fail, which starts a fresh Download or, with no retries left, reports
 * failure with a null texture. StopDownload acts on the attempt held in the task field.
 */
using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Tasks;

namespace Pellow.TinyNet;

/// <summary>Fetches an image by address with up to three retries and hands it over as a texture. Main thread only.</summary>
public sealed class HttpDownloadTexture
{
    public const int TIME_OUT = 6;
    public const int RETRY_TIME = 3;

    private readonly Action<string, EHttpCode, Texture2D?>? finishCallback;
    private short retryTime = RETRY_TIME;
    private StepTask? task;

    /// <summary>Starts the download at once.</summary>
    public HttpDownloadTexture(string httpPath, Action<string, EHttpCode, Texture2D?>? finishCallback)
    {
        this.httpPath = httpPath ?? throw new ArgumentNullException(nameof(httpPath));
        this.finishCallback = finishCallback;
        task = TaskHost.Current.StartTask(Download());
    }

    public string httpPath { get; }

    /// <summary>Stops the download; no callback follows.</summary>
    public void StopDownload()
    {
        EngineLog.Info("HttpTexture下载主动中止, Url:" + httpPath);
        if (task is not null)
        {
            TaskHost.Current.StopTask(task);
            task = null;
        }
    }

    private IEnumerator Download()
    {
        // The time-out covers one attempt, since each retry starts a new read.
        var read = WebRead.Start(httpPath, TimeSpan.FromSeconds(TIME_OUT));
        while (!read.IsDone)
        {
            yield return null;
        }

        EngineLog.Info("HttpTexture请求, Url:" + httpPath);
        if (read.Error is not null)
        {
            Fail(read.Error);
            yield break;
        }

        EngineLog.Info("HttpTexture下载成功, Url:" + httpPath);
        var texture = Texture2D.FromEncoded(read.Bytes, Path.GetFileName(httpPath));
        // Bytes that do not decode use up a retry just as a transfer error does.
        if (texture is null)
        {
            Fail("the answer is not a PNG or JPEG image");
            yield break;
        }

        finishCallback?.Invoke(httpPath, EHttpCode.Success, texture);
    }

    private void Fail(string error)
    {
        // The counter reads 3, 2, 1, 0 at successive failures, so the fourth failed attempt is the
        // one reported.
        if (retryTime <= 0)
        {
            Logger.LogWatchFormat("HttpTexture下载失败, Url:{0}, error:{1}", httpPath, error);
            finishCallback?.Invoke(httpPath, EHttpCode.Failure, null);
            return;
        }

        Logger.LogWatchFormat("HttpTexture连接错误，Url:{0}, 剩余尝试次数：{1}, error:{2}", httpPath, retryTime, error);
        retryTime--;
        // Replaces the handle of the attempt now ending, so that StopDownload reaches the retry.
        task = TaskHost.Current.StartTask(Download());
    }
}
