using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Orrery.Lua;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Lua;

/// <summary>
/// The script fixture game built by the Bundler (once per test run, then copied into each host), and the start of
/// the script engine the way the start-up chain's last step does it.
/// </summary>
internal static class ScriptGame
{
    public const string LuaBundle = "luaoutfile.ab";

    private static readonly Lazy<string> Built = new(() => Build("built", null));

    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, "Lua", "Fixtures", "ScriptGame");

    /// <summary>A host on a fresh copy of the built package, with the entry component and the package manifest registered.</summary>
    public static RuntimeHost Host()
    {
        var host = new RuntimeHost(withBuildSettings: false);
        CopyFolder(Path.Combine(Built.Value, "package"), host.PackagePath);
        host.AddMain();
        AssetBundleManager.Instance = null;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(File.ReadAllText(Path.Combine(host.PackagePath, "abfile", PathRule.ManifestMap)));
        return host;
    }

    /// <summary>Builds a variant of the fixture whose sources were changed by <paramref name="change"/>; returns its output folder.</summary>
    public static string Build(string name, Action<string>? change)
    {
        var root = Path.Combine(Path.GetTempPath(), "orrery-script-game-" + name + "-" + Guid.NewGuid().ToString("N"));
        // Built packages serve every test of the run: they go when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        var game = Path.Combine(root, "game");
        CopyFolder(SourceFolder, game);
        change?.Invoke(Path.Combine(game, "Assets", "LuaOutFile", "Lua"));
        var status = Orrery.Bundler.Program.Main(["build", "--project", Path.Combine(game, "game.project.json"), "--out", root]);
        Assert.Equal(0, status);
        return root;
    }

    /// <summary>The script engine start as the chain runs it, then what the entry component does when the chain finishes.</summary>
    public static void Start(RuntimeHost host)
    {
        var task = Run(host, LuaEngine.InitLoaderLuaoutfile());
        Assert.Null(task.Fault);
        FinishStartUp();
    }

    /// <summary>
    /// <c>Main.CheckUpdateFinish</c> once the entry component has it; until then its last step, the call of "StartGame".
    /// </summary>
    public static void FinishStartUp()
    {
        var finish = typeof(Main).GetMethod("CheckUpdateFinish", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (finish is not null)
        {
            finish.Invoke(Main.Instance, null);
        }
        else
        {
            LuaFunManager.Instance.CallLuaFunction("StartGame");
        }
    }

    public static LuaState State => LuaEngine.Singleton!.State!;

    /// <summary>The fixture's call record, joined with ";".</summary>
    public static string Calls() => State.Eval<string>("return table.concat(calls, ';')") ?? string.Empty;

    public static void AssertLogged(RuntimeHost host, string fragment) =>
        Assert.True(host.Logged(fragment), "not logged: " + fragment + "\n---\n" + string.Join("\n", host.LogLines));

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Runs a task to its end on the host's frames; the bundle read runs on a worker, so the limit is wall time.</summary>
    public static StepTask Run(RuntimeHost host, IEnumerator routine)
    {
        var task = Main.Instance!.StartTask(routine);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!task.IsFinished && DateTime.UtcNow < deadline)
        {
            host.Host.Step();
        }

        Assert.True(task.IsFinished, "the script engine start did not finish");
        return task;
    }
}
