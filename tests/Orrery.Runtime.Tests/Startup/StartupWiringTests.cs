/*
 * Runs whole start-ups and checks what the scripts can read and how a fatal problem ends the
 * start. Each test prepares files in a scenario, starts a run, and drives frames until the game
 * starts or a box appears. The log, the preferences and static state such as LuaEngine.Singleton
 * then show how far the chain got. The failing cases run further frames after the box, because
 * only that tells a held chain from one that is still on its way.
 */
using CS;
using Orrery.Engine;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>What the start-up wires for itself, reached through a whole start against the dev server.</summary>
public sealed class StartupWiringTests
{
    private const string MajorExceptionText = "The local data is damaged and will be repaired at the next start.";

    /// <summary>Frames that a chain which went on would need to reach "StartGame".</summary>
    private const int GraceFrames = 120;

    [Fact]
    public async Task StartUp_PackageAt103_ScriptsReadThePackageVersionAndItsSupport()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        scenario.Build("1.0.3");
        scenario.Install();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        var state = LuaEngine.Singleton!.State!;
        Assert.Equal("1.0.3", state.Eval<string>("return CS.LuaUtil.GetPacketVersion()"));
        // Together with the next check this pins the edge: the installed 1.0.3 is supported and
        // 1.0.4, one step above it, is not.
        Assert.True(VersionsData.SupportVersion(new VersionsInfo(1, 0, 3)));
        Assert.False(VersionsData.SupportVersion(new VersionsInfo(1, 0, 4)));
    }

    [Fact]
    public async Task StartUp_EmptyFinalManifest_FatalCacheBoxAndTheScriptsNeverStart()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // The cache claims a version above the package's but has no manifest: nothing is left to load from.
        Directory.CreateDirectory(scenario.CacheAbPath);
        File.WriteAllText(Path.Combine(scenario.CacheAbPath, "versions.mab"), "1.0.5");
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(GraceFrames);

        Assert.Equal(("Something went wrong", MajorExceptionText), (run.Box!.Shown.Title, run.Box.Shown.Content));
        Assert.True(run.Host.Logged("重大异常错误：ManifestData列表为空!"));
        // The flag must outlive this run, since the repair promised in the box is done by the next
        // start when it finds the value 1.
        Assert.Equal(1, Prefs.GetInt(Main.MajorException));
        Assert.False(run.GameStarted);
        Assert.Null(LuaEngine.Singleton);
        run.Box.OnConfirmClick();
        Assert.True(Application.IsQuitting || run.Host.Host.Engine.HasQuit);
    }

    [Fact]
    public async Task StartUp_ScriptsCloseTheInitPanelThenRaiseAMajorException_QuitBoxAndNoStartGame()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // The panel is closed before the exception is raised, so the box has to appear without it.
        // StartGame exists, so its absence cannot be the reason why the game does not start.
        scenario.ChangeMainLua("""
            function Main()
                CS.LuaUtil.CloseInitPanel()
                CS.LuaUtil.MajorException("scripts found a broken cache")
            end

            function StartGame()
            end
            """);
        // Build and Install come before Start so that the installed package itself carries the
        // changed script.
        scenario.Build("1.0.0");
        scenario.Install();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(GraceFrames);

        Assert.Equal(("Something went wrong", MajorExceptionText, "OK"), run.Box!.Shown);
        Assert.Null(LoadingLogic.Panel);
        Assert.True(run.Host.Logged("重大异常错误：scripts found a broken cache"));
        Assert.Equal(1, Prefs.GetInt(LuaUtil.MajorExceptionPreference));
        Assert.False(run.GameStarted);
    }

    [Fact]
    public async Task StartUp_ScriptBundleDoesNotOpen_MajorExceptionBoxAndNoStartGame()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // The file is present and readable but holds 512 zero bytes, so the failure comes from
        // opening it and not from a missing file.
        File.WriteAllBytes(Path.Combine(scenario.InstalledPackage, "abfile", "luaoutfile.ab"), new byte[512]);
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(GraceFrames);

        Assert.Equal(MajorExceptionText, run.Box!.Shown.Content);
        Assert.True(run.Host.Logged("重大异常错误：lua.ab解密失败："));
        Assert.False(run.GameStarted);
    }
}
