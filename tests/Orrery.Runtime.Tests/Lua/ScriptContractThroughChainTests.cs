/*
 * Runs one scenario from update check to script shutdown, with the fixture game served by the dev
 * server. Engine events and LuaFunManager calls then drive the script functions, and the order of
 * the fixture's call record is the evidence.
 */
using Orrery.Engine;
using Orrery.Engine.Scenes;
using Orrery.Runtime.Tests.Startup;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Lua;

/// <summary>The script contract as a real start reaches it: the whole start-up chain against the dev server, then the scripts.</summary>
public class ScriptContractThroughChainTests
{
    [Fact]
    public async Task StartUp_ThroughTheWholeChain_RunsMainAndStartGame_ThenEveryContractFunction()
    {
        await using var scenario = await UpdateScenario.StartAsync("Lua/Fixtures/ScriptGame");
        using var run = scenario.Start();
        // With the hook cleared, the chain's final call goes to the real script engine.
        Main.Hooks.CallScriptFunction = null;

        Assert.True(
            run.RunUntil(() => LuaEngine.Singleton is { State: not null } && ScriptGame.Calls().Contains("StartGame", StringComparison.Ordinal)),
            string.Join("\n", run.Host.LogLines));
        Assert.Equal("loaded:login,game,binding;Main;StartGame", ScriptGame.Calls());
        Assert.Null(LoadingLogic.Panel);

        run.Host.Host.Engine.SetPaused(true);
        run.Host.Host.Engine.SetPaused(false);
        var functions = LuaFunManager.Instance;
        Assert.Equal("text of ui_confirm", functions.GetLuaLanguageText("ui_confirm"));
        Assert.Equal(["face", "link", "icon"], functions.GetRichLabelRule());
        Assert.True(SceneManager.LoadScene("second"));
        Assert.True(run.Host.Host.StepUntil(() => ScriptGame.Calls().Contains("Level:", StringComparison.Ordinal), 10));

        var calls = ScriptGame.Calls();
        // Pausing records false with 0 and resuming records true with a count. The pattern is
        // anchored at the end alone, as the start-up entries come first.
        Assert.Matches("Pause:false,0;Pause:true,[0-9]+;Text:ui_confirm;Rules;Level:[0-9]+$", calls);

        run.Host.Host.Engine.RunQuit();
        // Quit is checked in the log, since the Lua state that holds the call record is gone by
        // then.
        ScriptGame.AssertLogged(run.Host, "contract:Quit");
    }
}
