/*
 * Builds a small game from a fixture once per case, breaks it in the way the case names, and
 * compares the player's exit code with whether the game started. The steps depend on each other:
 * the server has to run before its port is known, the project file must hold that port before the
 * bundler reads it, and the player runs on the bundler's output. Everything lies in one temporary
 * folder, removed at the end.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orrery.DevServer;

namespace Orrery.Player.Tests;

/// <summary>The player's exit code on a runtime package: the start-up fixture game built and served, run headless as a process.</summary>
public sealed class RuntimeExitCodeTests
{
    /// <summary>
    /// Written by the fixture's StartGame and searched for in the player's output, so a zero exit
    /// code alone does not pass the normal case.
    /// </summary>
    private const string StartedMarker = "fixture:StartGame";

    [Theory]
    [InlineData("normal", 0)]
    [InlineData("error at the top of Main.lua", 1)]
    [InlineData("error in StartGame", 1)]
    [InlineData("damaged package", 1)]
    [InlineData("server unreachable", 1)]
    public async Task Player_RuntimePackageHeadless_ExitCodeSaysWhetherTheGameStarted(string kind, int expected)
    {
        var root = Directory.CreateTempSubdirectory("orrery-player-exit-").FullName;
        try
        {
            var game = Path.Combine(root, "game");
            // Each case works on its own copy, because Main.lua and the project file are rewritten
            // below.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "Fixtures", "StartupGame"), game);
            // Damaged package and server unreachable use the working script too: their failure has
            // to come from the package or the network, not from Lua.
            var main = kind switch
            {
                "error at the top of Main.lua" => "error('the scripts are broken')\nfunction Main() end\nfunction StartGame() end\n",
                // The quit asked for first ends the run at the end of this frame, after the error has reached the frame.
                "error in StartGame" => "function Main() end\nfunction StartGame() Orrery.Application.Quit() error('no game today') end\n",
                _ => $"function Main() end\nfunction StartGame() Logger.LogRelease('{StartedMarker}') Orrery.Application.Quit() end\n",
            };
            File.WriteAllText(Path.Combine(game, "Assets", "LuaOutFile", "Lua", "Game", "Main.lua"), main);
            Directory.CreateDirectory(Path.Combine(root, "out", "server"));
            // Port 0 lets the system choose free ports; the HTTP one is read back from
            // server.HttpPort. The server is disposed as the try block ends, before the folder it
            // serves is deleted.
            await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions
            {
                ResourcesDir = Path.Combine(root, "out", "server"),
                HttpPort = 0,
                GamePort = 0,
                StatePushInterval = TimeSpan.Zero,
            });
            // Port 1 on the loopback has no listener: the network box holds the chain, and nobody presses it.
            PointAt(Path.Combine(game, "game.project.json"), "http://127.0.0.1:" + (kind == "server unreachable" ? 1 : server.HttpPort));
            // Called inside the test process; a failed build stops the test here instead of
            // showing up as a wrong player exit code.
            Assert.Equal(0, Orrery.Bundler.Program.Main(["build", "--project", Path.Combine(game, "game.project.json"), "--out", Path.Combine(root, "out")]));
            var package = Path.Combine(root, "out", "package");
            if (kind == "damaged package")
            {
                // Removed after the build, so the bundler has succeeded and only the player meets
                // the gap.
                File.Delete(Path.Combine(package, "abfile", "versions.mab"));
            }

            // The normal script quits by itself, so 3600 is only an upper bound. With the server
            // unreachable nothing asks for a quit, and the shorter limit of 120 frames ends the
            // run.
            var (code, stdout, stderr) = RunPlayer("--headless", "--verbose", "--package", package, "--data-dir", Path.Combine(root, "data"), "--frames", kind == "server unreachable" ? "120" : "3600");

            Assert.True(code == expected, $"exit code {code}\n{stderr}\n{stdout}");
            // The marker must appear exactly when 0 is expected; --verbose is passed so that more
            // than the usual lines can be seen.
            Assert.Equal(expected == 0, stdout.Contains(StartedMarker, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The key spelling and the list positions, first and third, must match the fixture's project
    /// file.
    /// </summary>
    private static void PointAt(string projectFile, string http)
    {
        var project = JsonNode.Parse(File.ReadAllText(projectFile))!;
        project["serverConfig"]!["resServerList"]![0]!["addres"] = http + "/res";
        project["serverConfig"]!["getServerList"]![2]!["addres"] = http + "/record";
        File.WriteAllText(projectFile, project.ToJsonString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Files are listed from all depths at once, so a file's folder may not exist yet;
            // creating one that does exist changes nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static (int Code, string Stdout, string Stderr) RunPlayer(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orrery-player.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Reading starts before the wait so that a full pipe cannot stall the player, which writes
        // a lot with --verbose.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not exit within 90 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
