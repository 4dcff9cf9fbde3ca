/*
 * Runs the download handles from Lua, through the same kind of bindings that game scripts use. The
 * script starts a single handle and a group side by side and leaves its results in Lua globals;
 * the C# side steps the runtime and reads those globals back with Eval until both report success.
 */
using Orrery.Lua;
using static Orrery.Runtime.Tests.NetRes.NetResScenario;

namespace Orrery.Runtime.Tests.NetRes;

/// <summary>The download handles as scripts use them, bound as the script engine binds.</summary>
public sealed class NetworkResScriptTests
{
    [Fact]
    public async Task Scripts_SingleAndGroupHandles_DownloadWithTheirCallbacks()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        using var lua = new LuaState();
        // Both registrations must come before the first DoString, since the script looks up
        // Pellow.TinyNet as soon as it runs.
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);

        // The variables that are read later are globals on purpose: a local would be gone once
        // this chunk ends, and Eval runs as a separate chunk.
        lua.DoString("""
            events = {}
            local Download = Pellow.TinyNet.NetworkResDownload
            local Group = Pellow.TinyNet.NetworkResDownloadGroup
            single = Download.New("NetworkRes/jsonconfig/Island0", 1, false)
            single.progressCallback = function(p, path) lastProgress = p end
            single.finishCallback = function(path) events[#events + 1] = "finish " .. path end
            single.failureCallback = function(path) events[#events + 1] = "failure " .. path end
            single:StartDownload()
            group = Group.New({ "NetworkRes/jsonconfig/Island1", "NetworkRes/jsonconfig/Island2" })
            group.progressCallback = function(p, speed) groupProgress = p end
            group.finishCallback = function() events[#events + 1] = "group" end
            group:StartDownload()
            """);
        Assert.True(run.RunUntil(() => lua.Eval<bool>("return single:IsDownloadSuccess() and group:IsDownloadSuccess()")),
            string.Join("\n", run.Host.LogLines.TakeLast(10)));

        Assert.Equal(1.0, lua.Eval<double>("return lastProgress"));
        // Checked with Contains because the single handle and the group run at the same time and
        // may finish in either order.
        Assert.Contains("finish NetworkRes/jsonconfig/Island0", lua.Eval<string>("return table.concat(events, ',')"), StringComparison.Ordinal);
        Assert.Contains("group", lua.Eval<string>("return table.concat(events, ',')"), StringComparison.Ordinal);
        Assert.All(Islands, name => Assert.Equal(ServerBytes(scenario, name), File.ReadAllBytes(CachedPath(scenario, name))));

        // Everything is current now: a group by folder name has nothing to fetch and succeeds at once.
        lua.DoString("""
            done = Pellow.TinyNet.NetworkResDownloadGroup.New("NetworkRes/jsonconfig")
            done.finishCallback = function() doneAtOnce = true end
            done:StartDownload()
            """);
        // No frame is stepped after the script, so doneAtOnce can be set only if the finish
        // callback ran inside StartDownload.
        Assert.True(lua.Eval<bool>("return doneAtOnce and done:IsDownloadSuccess() and not done:IsDownloadFailure()"));
        Assert.False(lua.Eval<bool>("return single:IsDownloadCancel()"));
    }
}
