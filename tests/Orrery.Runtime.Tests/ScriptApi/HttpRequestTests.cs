/*
 * Drives the script-side web request against a local HTTP server, once with failures that are
 * retried and once without retries. Each test sets the retry setting, starts the request from Lua
 * and steps the engine until the callback has filled the global answer. The server's recorded
 * request heads then show how many attempts were made.
 */
using Orrery.Runtime.Tests.Lua;
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.ScriptApi;

/// <summary><c>CS.LuaUtil.HttpRequest</c> from a running script engine: the web GET with its retries, log lines and result code.</summary>
public sealed class HttpRequestTests
{
    [Fact]
    public void HttpRequest_ServerFailsTwiceThenAnswers_RetriedWithItsLogLinesThenSuccessForTheScript()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // The log lines asserted below depend on the level, so it is set explicitly after the
        // engine has started.
        Logger.logLevel = Logger.LogerLevel.INFO;
        typeof(WorldRuleC).GetProperty(nameof(WorldRuleC.Http_Timeout_Retry))!.SetValue(null, 3);
        // The request number n starts at 1: requests 1 and 2 get a 500 and request 3 gets "pong",
        // hence the three heads expected below.
        using var server = new LoopbackHttpServer((n, _) => n <= 2
            ? LoopbackHttpServer.Answer("500 Internal Server Error", ["Content-Length: 0"], [])
            : LoopbackHttpServer.Answer("200 OK", ["Content-Length: 4"], "pong"u8.ToArray()));
        var url = server.BaseUrl + "/list";

        ScriptGame.State.DoString($$"""
            answer = nil
            CS.LuaUtil.HttpRequest("{{url}}", { user = "ann lee" }, function(code, text)
                answer = tostring(code == Pellow.TinyNet.EHttpCode.Success) .. ":" .. text
            end)
            """);
        // The global stays nil until the callback runs, and the engine has to be stepped for that
        // to happen; the limit turns a lost callback into a failure instead of a hang.
        host.Host.StepUntil(() => ScriptGame.State.Eval<string>("return answer") is not null, TimeSpan.FromSeconds(30));

        Assert.Equal("true:pong", ScriptGame.State.Eval<string>("return answer"));
        Assert.Equal(3, server.Heads.Count);
        // Every attempt must carry the same encoded query, with the space in "ann lee" sent as
        // %20.
        Assert.All(server.Heads, r => Assert.StartsWith("GET /list?user=ann%20lee ", r, StringComparison.Ordinal));
        ScriptGame.AssertLogged(host, "UwrGet请求错误，Url:" + url + "?user=ann%20lee, error:");
        ScriptGame.AssertLogged(host, "开始第 2 次尝试");
        ScriptGame.AssertLogged(host, "开始第 3 次尝试");
        ScriptGame.AssertLogged(host, url + "?user=ann%20lee pong");
    }

    [Fact]
    public void HttpRequest_NoRetriesLeft_ScriptGetsFailureWithTheErrorText()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // With 0 the first failure goes straight to the script.
        typeof(WorldRuleC).GetProperty(nameof(WorldRuleC.Http_Timeout_Retry))!.SetValue(null, 0);
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("503 Service Unavailable", ["Content-Length: 0"], []));

        ScriptGame.State.DoString($$"""
            answer = nil
            CS.LuaUtil.HttpRequest("{{server.BaseUrl}}/x", nil, function(code, text)
                answer = tostring(code == Pellow.TinyNet.EHttpCode.Failure) .. ":" .. text
            end)
            """);
        host.Host.StepUntil(() => ScriptGame.State.Eval<string>("return answer") is not null, TimeSpan.FromSeconds(30));
        // Extra frames after the answer give an unwanted second attempt time to reach the server
        // before the heads are counted.
        host.Host.Steps(5);

        Assert.StartsWith("true:", ScriptGame.State.Eval<string>("return answer"), StringComparison.Ordinal);
        Assert.Contains("503", ScriptGame.State.Eval<string>("return answer"), StringComparison.Ordinal);
        Assert.Single(server.Heads);
    }
}
