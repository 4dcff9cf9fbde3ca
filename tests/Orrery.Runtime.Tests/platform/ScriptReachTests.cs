/*
 * Runs Lua snippets in a started script game and checks that the C# bridge classes can be called
 * from Lua and can call back into it. A test builds a host, starts the game on it, runs a chunk
 * through the shared ScriptGame.State, and reads the outcome from Lua globals or from a C#
 * journal. Where a Lua callback is expected, the host is stepped before the result is read. The
 * bridges are static, so platform state is reset before and after each test.
 */
using Orrery.Engine;
using Orrery.Runtime.Tests.Lua;
using SDK;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>The bridges as the scripts reach them: bound names, Lua callbacks, answers in later frames.</summary>
public sealed class ScriptReachTests : IDisposable
{
    public ScriptReachTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    [Fact]
    public void Scripts_SdkChannelLoginAndQueries_AnswerReachesTheLuaCallback()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);

        // Logout is called with its second argument false, so no return value is wanted and the
        // answer can come only through the callback set one line earlier.
        ScriptGame.State.DoString("""
            sdkAnswers = {}
            SDK.SDKChannel.SetOnSDKCallback(function(code, content) sdkAnswers[#sdkAnswers + 1] = code .. ":" .. content end)
            SDK.SDKChannel.CallFunction("Logout", false)
            platform = SDK.SDKChannel.GetPlatformId() .. "/" .. SDK.SDKChannel.GetChannelId()
            free = SDK.NativeSupportHandler.Instance:GetRomAvailableSize()
            """);
        // The Logout answer is delivered during a frame, so without this step sdkAnswers would
        // still be empty.
        host.Host.Step();

        // Code 2 joined to empty content gives "2:"; a second delivery would show up after a
        // semicolon.
        Assert.Equal("2:", ScriptGame.State.Eval<string>("return table.concat(sdkAnswers, ';')"));
        Assert.Equal("1/1", ScriptGame.State.Eval<string>("return platform"));
        Assert.True(ScriptGame.State.Eval<double>("return free") > 0);
    }

    [Fact]
    public void Scripts_AnalyticsBothForms_RecordsInTheJournal()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);

        ScriptGame.State.DoString("""
            SDK.TavlinDataAnalytics.Instance:EventModel("boss_down", '{"boss":"kraken"}', "")
            SDK.SdkAnalytics.Instance:ActionModel("tapped", { where = "map", count = 3 }, "")
            SDK.SdkAnalytics.Instance:ActionModel("json", '{"playerId":"p1"}', "")
            """);

        var methods = TavlinDataAnalytics.Instance.Journal.Peek(100).Select(r => r.method + " " + string.Join("|", r.args)).ToList();
        Assert.Contains("EventModel boss_down|{\"boss\":\"kraken\"}|", methods);
        // The Lua table arrives as JSON text with its values turned into strings, so count = 3 is
        // looked for as "3".
        Assert.Contains(methods, m => m.StartsWith("DesignEvent tapped|", StringComparison.Ordinal) && m.Contains("\"where\":\"map\"", StringComparison.Ordinal) && m.Contains("\"count\":\"3\"", StringComparison.Ordinal));
        // A string argument takes another path than a table: the value p1 of playerId is recorded
        // under the key content.
        Assert.Contains(methods, m => m.StartsWith("DesignEvent json|", StringComparison.Ordinal) && m.Contains("\"content\":\"p1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_ShowBeforeReady_LuaCallbackGetsTheNotReadyEvent()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        var holder = new SceneObject("ADSChannelMediation");
        holder.AddComponent<Quelt.ADS.ADSChannelMediation>();

        ScriptGame.State.DoString("""
            adEvents = {}
            local ads = Orrery.SceneObject.Find("ADSChannelMediation"):GetComponent(Quelt.ADS.ADSChannelMediation)
            ads:InitializedADS("unit", function(code, json) adEvents[#adEvents + 1] = code .. " " .. json end)
            ads:ShowRewardedVideo("menu")
            """);
        host.Host.Steps(3);

        // Code 12 is the event for showing an ad that is not ready; Contains is used because other
        // events may be in the list.
        Assert.Contains("12 {\"errorMsg\":\"广告还未准备好！\"}", ScriptGame.State.Eval<string>("return table.concat(adEvents, ';')"), StringComparison.Ordinal);
    }
}
