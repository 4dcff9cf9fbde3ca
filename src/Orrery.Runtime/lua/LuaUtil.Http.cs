using System.Globalization;
using System.Text;
using Orrery.Engine;
using Orrery.Lua;

namespace CS;

public static partial class LuaUtil
{
    /// <summary>The answer of <see cref="HttpRequest"/>: the result code (0 success, 1 failure) and the response text.</summary>
    public delegate void HttpRequestCallback(int code, string text);

    /// <summary>
    /// Starts a GET of <paramref name="address"/> with <paramref name="parameters"/> (a Lua table, a string map, or nil)
    /// as URL-encoded query parameters; <paramref name="callback"/> runs once on the main thread. The transfer runs on a
    /// worker and stops after the network rules' HTTP time-out.
    /// </summary>
    public static void HttpRequest(string address, object? parameters, HttpRequestCallback callback)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(callback);
        var query = parameters switch
        {
            LuaTable table => LuaTypeUtil.ToDictionary(table),
            IDictionary<string, string> map => new Dictionary<string, string>(map),
            _ => new Dictionary<string, string>(),
        };
        var url = WithQuery(address, query);
        var seconds = WorldRuleC.Http_Timeout_Time;
        var engine = OrreryEngine.Current;
        var scripts = Scripts;
        _ = Task.Run(async () =>
        {
            var (code, text) = await Get(url, seconds).ConfigureAwait(false);
            engine.MainThread.Post(() =>
            {
                try
                {
                    callback(code, text);
                }
                finally
                {
                    scripts?.ReleaseDelegate(callback);
                }
            });
        });
    }

    internal static string WithQuery(string address, IReadOnlyDictionary<string, string> query)
    {
        if (query.Count == 0)
        {
            return address;
        }

        var sb = new StringBuilder(address);
        var first = !address.Contains('?', StringComparison.Ordinal);
        foreach (var (k, v) in query)
        {
            sb.Append(first ? '?' : '&').Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
            first = false;
        }

        return sb.ToString();
    }

    private static async Task<(int Code, string Text)> Get(string url, int seconds)
    {
        // The process-wide pool has no overall time-out; 100 s stands in while the rule table gives none.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds > 0 ? seconds : 100));
        try
        {
            using var response = await Pellow.TinyNet.HttpClients.Shared.GetAsync(new Uri(url), cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return (response.IsSuccessStatusCode ? 0 : 1, text);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or UriFormatException or InvalidOperationException)
        {
            return (1, ex.Message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (1, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", ex.GetType().Name, ex.Message));
        }
    }
}
