using Orrery.Lua;
using Pellow.TinyNet;

namespace CS;

public static partial class LuaUtil
{
    /// <summary>The answer of <see cref="HttpRequest"/>: the result code and the response text (the error text on failure).</summary>
    public delegate void HttpRequestCallback(EHttpCode code, string text);

    /// <summary>
    /// Starts a web GET of <paramref name="address"/> with <paramref name="parameters"/> (a Lua table, a string map, or
    /// nil) as query parameters, through <see cref="UwrGet"/> with its retries and log lines; <paramref name="callback"/>
    /// runs once on the main thread with the result code and the text. A Lua table is released at once.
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
        var scripts = Scripts;
        _ = new UwrGet(address, Encoded(query), (code, text) =>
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
    }

    /// <summary>
    /// Names and values as they go into the query: percent-encoded, because scripts pass free text (a player's name,
    /// a search) that must not add parameters of its own or break the address with "&amp;", "=" or "#".
    /// </summary>
    internal static IEnumerable<KeyValuePair<string, string>> Encoded(IReadOnlyDictionary<string, string> query) =>
        query.Select(p => new KeyValuePair<string, string>(Uri.EscapeDataString(p.Key), Uri.EscapeDataString(p.Value))).ToList();
}
