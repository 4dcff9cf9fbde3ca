namespace Orrery.EndToEnd.Tests;

/// <summary>
/// The development loop on a game made by ./orrery new, through ./orrery play: a script error brings up the error
/// screen, saving the fixed file reloads it by itself, the game's OnReload rebuilds the screen and the error screen goes.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DevLoopTests
{
    [NeedsScriptEngineFact]
    public void ScriptError_DevelopmentBuild_ShowsTheErrorScreenAndSavingTheFixReloadsAndClearsIt()
    {
        var root = Directory.CreateTempSubdirectory("orrery-devloop-").FullName;
        try
        {
            var game = Path.Combine(root, "moon-base");
            Assert.Equal(0, OrreryScript.Run(["new", "moon-base", game]).ExitCode);
            var main = Path.Combine(game, "Assets", "LuaOutFile", "Lua", "Game", "Main.lua");
            var original = File.ReadAllText(main);
            var broken = original.Replace("function StartGame()\n    build_screen()\n", "function StartGame()\n    build_screen()\n    local level = nil\n    print(level.name)\n", StringComparison.Ordinal);
            Assert.NotEqual(original, broken);
            File.WriteAllText(main, broken);
            var failingLine = broken.Split('\n').ToList().FindIndex(l => l.Contains("print(level.name)", StringComparison.Ordinal)) + 1;

            using var play = new PlayProcess(game, "--headless", "--frames", "200000");
            play.WaitFor("[moon-base] label shown: Hello from Moon Base");
            play.WaitFor($"error screen shown: Main.lua:{failingLine}: attempt to index local 'level' (a nil value)");

            File.WriteAllText(main, original.Replace("local label = \"Hello from Moon Base\"", "local label = \"Hello again from Moon Base\"", StringComparison.Ordinal));
            File.SetLastWriteTimeUtc(main, DateTime.UtcNow.AddMinutes(1));
            play.WaitFor("[moon-base] reloaded Main.lua");
            play.WaitFor("[moon-base] label shown: Hello again from Moon Base");
            play.WaitFor("error screen closed");

            // The run saw a script error, so it ends with 1 even though the reload mended it; a kill would give no code at all.
            Assert.Equal(1, play.Terminate());
            Assert.Contains("[moon-base] quit", play.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
