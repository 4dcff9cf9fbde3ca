using System.Text;
using Orrery.Engine.Tasks;

namespace Pellow.TinyNet;

/// <summary>
/// One GET of an http(s) address or a read of a local file (a plain path or a file:// address), done on a worker
/// and polled by a stepwise task. <see cref="Error"/> is null on success. Any thread may poll.
/// </summary>
internal sealed class WebRead : IWaitable
{
    private volatile bool done;

    private WebRead()
    {
    }

    public bool IsDone => done;

    public string? Error { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public byte[] Bytes { get; private set; } = [];

    public static WebRead Start(string url, TimeSpan timeout)
    {
        var read = new WebRead();
        _ = Task.Run(() => read.RunAsync(url, timeout));
        return read;
    }

    /// <summary>
    /// As <see cref="Start"/>, but a local file is read on the calling thread and the read is done when this returns
    /// (for the small package files the start-up chain reads in the frame that asks for them).
    /// </summary>
    public static WebRead StartLocalNow(string url, TimeSpan timeout)
    {
        if (LocalPath(url) is not { } local)
        {
            return Start(url, timeout);
        }

        var read = new WebRead();
        try
        {
            read.Bytes = File.ReadAllBytes(local);
            read.Text = new UTF8Encoding(false).GetString(read.Bytes).TrimStart('\uFEFF');
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            read.Error = ex.Message;
        }
        finally
        {
            read.done = true;
        }

        return read;
    }

    private static bool IsReadFailure(Exception ex) =>
        ex is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or ArgumentException or NotSupportedException;

    /// <summary>The local file a location names, or null for a network address.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file://".Length..];
        }

        return url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? null : url;
    }

    private async Task RunAsync(string url, TimeSpan timeout)
    {
        try
        {
            var local = LocalPath(url);
            if (local is not null)
            {
                Bytes = await File.ReadAllBytesAsync(local).ConfigureAwait(false);
            }
            else
            {
                using var cancel = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(10));
                using var response = await HttpClients.Shared.GetAsync(new Uri(url), cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                    return;
                }

                Bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            }

            Text = new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            Error = ex.Message;
        }
        finally
        {
            done = true;
        }
    }
}
