/*
 * Exercises the script engine after a start without the update chain: the functions C# calls in
 * Lua, their results and what happens when they fail. ScriptGame.Start runs the loader routine and
 * then StartGame; from there LuaFunManager forwards calls to the bound LuaState. The Lua fixture
 * appends each call to a list, which the tests read back as text, so the order of calls inside a
 * test is part of what it asserts.
 */
using Orrery.Engine;
using Orrery.Engine.Scenes;
using Orrery.Lua;

namespace Orrery.Runtime.Tests.Lua;

public class ScriptEngineTests
{
    [Fact]
    public void Start_BuiltPackage_RunsTheScriptContractThroughToQuit()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);

        Assert.Equal("loaded:login,game,binding;Main;StartGame", ScriptGame.Calls());
        Assert.NotNull(SceneObject.Find("LuaEngine"));
        Assert.Same(ScriptGame.State, LuaFunManager.Instance.luaState);
        Assert.True(ScriptGame.State.Eval<bool>(
            "return UpdateBeat ~= nil and type(WaitForSeconds) == 'function' and package.loaded.cjson ~= nil and package.loaded['cjson.safe'] ~= nil and package.loaded.lpeg ~= nil and (pb ~= nil or package.loaded.pb ~= nil)"));

        var functions = LuaFunManager.Instance;
        functions.CS_OnApplicationPause(false, 0);
        functions.CS_OnApplicationPause(true, 42);
        Assert.Equal("text of ui_confirm", functions.GetLuaLanguageText("ui_confirm"));
        Assert.Equal(["face", "link", "icon"], functions.GetRichLabelRule());
        // Answered from the kept first result: the record below has a single "Rules" entry for
        // both calls.
        Assert.Equal(["face", "link", "icon"], functions.GetRichLabelRule());

        Assert.True(SceneManager.LoadScene("second"));
        // The level callback arrives on a later frame, so up to ten are stepped until it is
        // recorded.
        Assert.True(host.Host.StepUntil(() => ScriptGame.Calls().Contains("Level:", StringComparison.Ordinal), 10));

        // The debug-key object does not exist yet; its calls are the ones it will make.
        for (var i = 1; i <= 12; i++)
        {
            functions.CallLuaFunction("CS_TestBtn_F" + i);
        }

        // The whole record is compared, so a missing, doubled or reordered call fails. It must be
        // read before RunQuit, which clears the engine singleton that ScriptGame.State goes
        // through.
        Assert.Equal(
            "loaded:login,game,binding;Main;StartGame;Pause:false,0;Pause:true,42;Text:ui_confirm;Rules;Level:1;"
            + string.Join(";", Enumerable.Range(1, 12).Select(i => "F" + i)),
            ScriptGame.Calls());

        host.Host.Engine.RunQuit();
        ScriptGame.AssertLogged(host, "contract:Quit");
        Assert.Null(LuaFunManager.Instance.luaState);
        Assert.Null(LuaEngine.Singleton);
        // Without a state the lookup falls back to the id itself, as it does before the engine
        // binds.
        Assert.Equal("id", LuaFunManager.Instance.GetLuaLanguageText("id"));
    }

    [Fact]
    public void Initialize_CalledTwice_CreatesOneEngine()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        var first = LuaEngine.Singleton;

        LuaEngine.Initialize();

        Assert.Same(first, LuaEngine.Singleton);
        Assert.Single(SceneObject.FindObjectsOfType<LuaEngine>());
        // Splitting counts exact entries; one "Main" shows that the second Initialize didn't run
        // the main script again.
        Assert.Equal(1, ScriptGame.Calls().Split(';').Count(c => c == "Main"));
    }

    /// <summary>
    /// A script error is logged and then thrown on to the C# caller. That ends the caller's current
    /// step, while the frame loop catches it and updates the component again on the next frame.
    /// </summary>
    [Fact]
    public void CallLuaFunction_ScriptError_LogsTracebackStopsTheCallingStepAndTheGameGoesOn()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        var step = new SceneObject("Caller").AddComponent<FailingCaller>();

        host.Host.Steps(3);

        Assert.Equal(3, step.Attempts);
        Assert.Equal(0, step.Continued);
        ScriptGame.AssertLogged(host, "Lua函数调用错误：FailingStep");
        ScriptGame.AssertLogged(host, "fixture failure");
        // Both fragments must be in one log entry, so the traceback belongs to the error and
        // reaches the inner Lua function.
        Assert.Contains(host.LogLines, l => l.Contains("stack traceback", StringComparison.Ordinal) && l.Contains("inner", StringComparison.Ordinal));
        // Counts frames inclusively: a first frame of 10 and a last of 12 give 12 - 10 + 1 = 3, so
        // no frame was lost.
        Assert.Equal(3, host.Host.Engine.Time.FrameCount - step.FirstFrame + 1);
    }

    [Fact]
    public void CallLuaFunction_MissingFunction_LogsTheMissingFunctionAndCallsNothing()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // Removes an optional contract function. CallLuaFunction reports a missing name in the
        // log, whereas CS_OnApplicationPause skips it silently.
        LuaEngine.Singleton!.ExecuteLuaScripts("CS_OnApplicationPause = nil");

        LuaFunManager.Instance.CallLuaFunction("NotDefined");
        LuaFunManager.Instance.CS_OnApplicationPause(false, 0);

        ScriptGame.AssertLogged(host, LuaState.MissingFunctionMessage("NotDefined"));
        Assert.False(host.Logged("CS_OnApplicationPause"));
        Assert.DoesNotContain("Pause", ScriptGame.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void FunctionCalls_BeforeTheEngineBinds_DoNothingAndTextIsTheId()
    {
        // A bare host has no script engine, so LuaFunManager has no state to call into.
        using var host = new RuntimeHost();
        var functions = LuaFunManager.Instance;

        functions.CallLuaFunction("StartGame");
        functions.CS_OnApplicationPause(true, 5);

        Assert.Equal("ui_confirm", functions.GetLuaLanguageText("ui_confirm"));
        Assert.Empty(functions.GetRichLabelRule());
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void GetRichLabelRule_EmptyTableFirst_AsksAgainAndKeepsTheFirstNonEmptyAnswer()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        LuaEngine.Singleton!.ExecuteLuaScripts("richRules = {}");
        var functions = LuaFunManager.Instance;

        // An empty answer isn't kept, so the next call asks Lua again.
        Assert.Empty(functions.GetRichLabelRule());
        LuaEngine.Singleton.ExecuteLuaScripts("richRules = { 'a', 7 }");
        // The number 7 arrives as the string "7".
        Assert.Equal(["a", "7"], functions.GetRichLabelRule());
        LuaEngine.Singleton.ExecuteLuaScripts("richRules = { 'changed' }");
        Assert.Equal(["a", "7"], functions.GetRichLabelRule());

        // Three calls but two entries: the empty answer and the first full one came from Lua, the
        // last from the kept copy.
        Assert.Equal(2, ScriptGame.Calls().Split(';').Count(c => c == "Rules"));
    }

    [Fact]
    public void Start_MainScriptFails_LogsTheScriptErrorAndKeepsTheEngineObject()
    {
        var variant = ScriptGame.Build("failing-main", lua => File.AppendAllText(Path.Combine(lua, "Game", "Main.lua"), "\nerror('broken main')\n"));
        using var host = ScriptGame.Host();
        // Overwrites the package already in the host, so the manifest must be registered again
        // afterwards, from the copied files.
        ScriptGame.CopyFolder(Path.Combine(variant, "package"), host.PackagePath);
        AssetBundleManagerReload(host);

        ScriptGame.Start(host);

        Assert.NotNull(LuaEngine.Singleton);
        ScriptGame.AssertLogged(host, "broken main");
        // The record is split to match the exact entry "Main": the script file failed before its
        // main function could record itself.
        Assert.DoesNotContain("Main", ScriptGame.Calls().Split(';'));
        Directory.Delete(variant, true);
    }

    /// <summary>
    /// Setting Instance to null makes the next read create a fresh manager, which then takes its
    /// records from the manifest now in the host's package.
    /// </summary>
    private static void AssetBundleManagerReload(RuntimeHost host)
    {
        Quelt.Updated.AssetBundleManager.Instance = null;
        Quelt.Updated.AssetBundleManager.Instance.RecoverManifestDataFromLocal(File.ReadAllText(Path.Combine(host.PackagePath, "abfile", PathRule.ManifestMap)));
    }

    /// <summary>
    /// Attempts is raised before the failing call and Continued after it, so the gap between them
    /// shows that the call threw. FirstFrame is -1 until the first update.
    /// </summary>
    private sealed class FailingCaller : Behaviour
    {
        public int Attempts { get; private set; }

        public int Continued { get; private set; }

        public long FirstFrame { get; private set; } = -1;

        protected override void OnUpdate()
        {
            if (FirstFrame < 0)
            {
                FirstFrame = Time.FrameCount;
            }

            Attempts++;
            LuaFunManager.Instance.CallLuaFunction("FailingStep");
            Continued++;
        }
    }
}
