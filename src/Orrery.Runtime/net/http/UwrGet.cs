using System.Collections;
using System.Globalization;
using System.Text;

namespace Pellow.TinyNet;

/// <summary>A GET with query parameters, retried on failure; one callback at the end. Main thread only.</summary>
public sealed class UwrGet
{
    private readonly Action<EHttpCode, string>? callback;
    private readonly string _args;
    private int retryTime;

    /// <summary>Builds "address?name=value&amp;..." (not percent-encoded) and starts the request at once.</summary>
    public UwrGet(string address, IEnumerable<KeyValuePair<string, string>>? args, Action<EHttpCode, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(address);
        this.callback = callback;
        retryTime = WorldRuleC.Http_Timeout_Retry;
        var query = new StringBuilder();
        foreach (var (name, value) in args ?? [])
        {
            query.Append(CultureInfo.InvariantCulture, $"{name}={value}&");
        }

        if (query.Length > 0)
        {
            query.Length--;
        }

        _args = query.ToString();
        allUrl = address + "?" + _args;
        TaskHost.Current.StartTask(Request());
    }

    public string allUrl { get; }

    /// <summary>Sends an already built address (the activation report), with the same retries.</summary>
    public static UwrGet Send(string urlWithQuery, Action<EHttpCode, string>? callback)
    {
        var cut = urlWithQuery.IndexOf('?', StringComparison.Ordinal);
        var address = cut < 0 ? urlWithQuery : urlWithQuery[..cut];
        var pairs = cut < 0 ? [] : urlWithQuery[(cut + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(p[0], p.Length > 1 ? p[1] : string.Empty))
            .ToList();
        return new UwrGet(address, pairs, callback);
    }

    private IEnumerator Request()
    {
        Logger.LogRelease(allUrl);
        var read = WebRead.Start(allUrl, TimeSpan.FromSeconds(WorldRuleC.Http_Timeout_Time));
        while (!read.IsDone)
        {
            yield return null;
        }

        if (read.Error is null)
        {
            Logger.LogRelease(allUrl + " " + read.Text);
            callback?.Invoke(EHttpCode.Success, read.Text);
            yield break;
        }

        if (retryTime > 0)
        {
            Logger.LogReleaseFormat("UwrGet请求错误，Url:{0}, error:{1}, 开始第 {2} 次尝试", allUrl, read.Error, WorldRuleC.Http_Timeout_Retry - retryTime + 2);
            retryTime--;
            TaskHost.Current.StartTask(Request());
            yield break;
        }

        callback?.Invoke(EHttpCode.Failure, read.Error);
    }
}

/// <summary>Reads a file through a location, without retries. Main thread only.</summary>
public sealed class UwrLocalGet
{
    private readonly Action<EHttpCode, string>? callback;

    private readonly bool readNow;

    /// <summary>Starts the read at once.</summary>
    public UwrLocalGet(string address, Action<EHttpCode, string>? callback)
        : this(address, callback, readNow: false)
    {
    }

    /// <summary>
    /// With <paramref name="readNow"/>, a local file is read before the constructor returns, so the result (its log
    /// line, the callback and <see cref="isDone"/>) is there at once; the start-up chain reads its package files so.
    /// </summary>
    internal UwrLocalGet(string address, Action<EHttpCode, string>? callback, bool readNow)
    {
        url = address ?? throw new ArgumentNullException(nameof(address));
        this.callback = callback;
        this.readNow = readNow;
        TaskHost.Current.StartTask(Request());
    }

    public string url { get; set; }

    /// <summary>True once a read has succeeded.</summary>
    public bool isDone { get; set; }

    private IEnumerator Request()
    {
        var timeout = TimeSpan.FromSeconds(WorldRuleC.Http_Timeout_Time);
        var read = readNow ? WebRead.StartLocalNow(url, timeout) : WebRead.Start(url, timeout);
        while (!read.IsDone)
        {
            yield return null;
        }

        if (read.Error is not null)
        {
            Logger.LogReleaseFormat("UwrGet请求失败：url:{0}, 结果:{1}", url, read.Error);
            callback?.Invoke(EHttpCode.Failure, read.Error);
            yield break;
        }

        Logger.LogReleaseFormat("UwrGet请求成功：url:{0}, 结果:{1}", url, read.Text);
        callback?.Invoke(EHttpCode.Success, read.Text);
        isDone = true;
    }
}
