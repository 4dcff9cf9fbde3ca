using System.Net.Http.Json;
using Pellow.TinyNet;

namespace SDK;

/// <summary>
/// Posts the journal's records in batches to the collector (a JSON array; the collector answers 2xx once it keeps
/// them) and removes what was accepted. One post at a time, on a worker thread; a failed post leaves its records in
/// the journal for the next try, which waits a growing pause (2 s up to 2 min) so a down collector is not hammered.
/// Any thread.
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BatchSize = 100;

    private readonly AnalyticsJournal journal;
    private readonly Func<string?> endpoint;
    private readonly Action<Action> toMainThread;
    private readonly object gate = new();
    private Task running = Task.CompletedTask;
    private bool posting;
    private long notBefore;
    private int failures;

    /// <param name="toMainThread">Queues the failure log line for the main thread.</param>
    public AnalyticsUploader(AnalyticsJournal journal, Func<string?> endpoint, Action<Action> toMainThread)
    {
        this.journal = journal;
        this.endpoint = endpoint;
        this.toMainThread = toMainThread;
    }

    /// <summary>The current post, or a finished task when none runs.</summary>
    public Task Running
    {
        get
        {
            lock (gate)
            {
                return running;
            }
        }
    }

    /// <summary>Starts posting the pending records unless a post runs, nothing waits, no collector is known, or a pause after a failure is not over.</summary>
    public Task Kick(bool ignorePause = false)
    {
        lock (gate)
        {
            if (posting || journal.Count == 0 || endpoint() is not { Length: > 0 } url)
            {
                return running;
            }

            if (!ignorePause && Environment.TickCount64 < notBefore)
            {
                return running;
            }

            posting = true;
            running = Start(url);
            return running;
        }
    }

    // Apart from Kick: a lambda there that captures the address would be allocated at every call, posting or not,
    // and the pump calls it every few seconds.
    private Task Start(string url) => Task.Run(() => PostAll(url));

    private async Task PostAll(string url)
    {
        try
        {
            while (journal.Peek(BatchSize) is { Count: > 0 } batch)
            {
                using var response = await HttpClients.Shared.PostAsJsonAsync(url, batch).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Failed("HTTP " + (int)response.StatusCode);
                    return;
                }

                journal.Remove(batch.Select(r => r.id));
                failures = 0;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            Failed(ex.Message);
        }
        finally
        {
            lock (gate)
            {
                posting = false;
            }
        }
    }

    private void Failed(string reason)
    {
        failures++;
        var pause = Math.Min(120_000, 2000L << Math.Min(6, failures - 1));
        notBefore = Environment.TickCount64 + pause;
        var kept = journal.Count;
        toMainThread(() => Logger.LogWarning("统计记录发送失败（{0}），{1} 条保留待发", reason, kept));
    }
}
