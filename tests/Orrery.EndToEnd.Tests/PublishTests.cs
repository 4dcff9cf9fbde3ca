/*
 * Makes a new game with the orrery script, publishes it, unpacks the archive into an empty folder
 * and runs the launcher there in a cleared environment. The dev server reads its resources and
 * record salt from the game folder, so it starts after publishing, and it must be listening before
 * its port can be written into the unpacked package. The run passes when the label line appears,
 * SIGTERM leads to exit code 0 and no error screen was logged.
 */
using System.Diagnostics;
using System.Text.Json;
using Orrery.DevServer;

namespace Orrery.EndToEnd.Tests;

/// <summary>./orrery publish: the archive runs from an empty folder on a machine whose PATH has no dotnet.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PublishTests
{
    [NeedsScriptEngineFact]
    public async Task Publish_NewGame_ArchiveRunsHeadlessFromAnEmptyFolderWithoutDotnet()
    {
        var root = Directory.CreateTempSubdirectory("orrery-publish-").FullName;
        try
        {
            var game = Path.Combine(root, "tide-pool");
            Assert.Equal(0, OrreryScript.Run(["new", "tide-pool", game]).ExitCode);
            var archive = Path.Combine(root, "tide-pool.tar.gz");
            var published = OrreryScript.Run(["publish", game, "--out", archive]);
            Assert.True(published.ExitCode == 0, published.Output);

            var empty = Directory.CreateDirectory(Path.Combine(root, "player-machine")).FullName;
            var untar = Process.Start(new ProcessStartInfo("tar", ["-xzf", archive, "-C", empty]))!;
            await untar.WaitForExitAsync();
            Assert.Equal(0, untar.ExitCode);
            var app = Path.Combine(empty, "tide-pool-1.0.0");
            foreach (var part in new[] { "tide-pool", "tide-pool.desktop", "icon.png", "README.txt", "bin/orrery-player", "lib/libluajit-5.1.so.2", "lib/lua/5.1/cjson.so", "lib/lua/5.1/lpeg.so" })
            {
                Assert.True(File.Exists(Path.Combine(app, part)), part);
            }

            using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "bin", "package", "packetconfig.json"))))
            {
                Assert.False(config.RootElement.GetProperty("developmentBuild").GetBoolean());
            }

            // The dev servers on free ports stand in for the game's servers: the package is pointed at them.
            using var secrets = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "local", "dev-secrets.json")));
            await using var server = await Orrery.DevServer.DevServer.StartAsync(new DevServerOptions
            {
                ResourcesDir = Path.Combine(game, "build", "server"),
                HttpPort = 0,
                GamePort = 0,
                RecordSalt = secrets.RootElement.GetProperty("RecordSalt").GetString(),
                Log = TextWriter.Null,
            });
            var serverConfig = Path.Combine(app, "bin", "package", "serverconfig.json");
            // Only the port changes, for example ":8481" becomes ":40123". The number exists only
            // after StartAsync returns, because port 0 lets the system choose.
            File.WriteAllText(serverConfig, File.ReadAllText(serverConfig).Replace(":8481", ":" + server.HttpPort, StringComparison.Ordinal));

            // An empty PATH and no .NET variables: nothing of the build machine's .NET is reachable.
            var start = new ProcessStartInfo(Path.Combine(app, "tide-pool"), ["--headless", "--frames", "200000"]) { WorkingDirectory = empty };
            // Environment starts as a copy of this process's variables, so it is cleared before
            // the two needed ones are set. The test never creates the no-tools folder, so a lookup
            // through PATH finds nothing.
            start.Environment.Clear();
            start.Environment["PATH"] = Path.Combine(root, "no-tools");
            start.Environment["HOME"] = Path.Combine(root, "home");
            using var play = new PlayProcess(start);
            play.WaitFor("[tide-pool] label shown: Hello from Tide Pool");
            // Terminate also waits for the redirected output to drain, so the next check sees the
            // lines written during shutdown too.
            Assert.Equal(0, play.Terminate());
            Assert.DoesNotContain("error screen shown", play.Output, StringComparison.Ordinal);
        }
        finally
        {
            // The player and the server are declared inside the try, so both are disposed before
            // their folder is deleted.
            Directory.Delete(root, true);
        }
    }
}
