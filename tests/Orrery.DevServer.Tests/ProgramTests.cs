/*
 * Tests the dev server from outside and in-process. Two tests launch the built program through
 * Start and judge it by its output, exit code and, once ready, an HTTP request. The others call
 * DevServerOptions.Parse directly, or compare the protobuf descriptor file on disk with what a
 * test server hands out. Launched processes are read with time limits so that a hung server fails
 * the test instead of blocking the run.
 */
using System.Diagnostics;
using System.Net;
using Google.Protobuf.Reflection;

namespace Orrery.DevServer.Tests;

public sealed class ProgramTests
{
    [Fact]
    public async Task Executable_FreePorts_PrintsServicesAndReadyLine()
    {
        var folder = Directory.CreateTempSubdirectory("orrery-devserver-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "server"));
            // In a raw string with two dollar signs, single braces are plain JSON and only the
            // doubled ones insert a value.
            File.WriteAllText(Path.Combine(folder, "settings.json"), $$"""{ "resources": "server", "recordSalt": "{{TestServer.Salt}}" }""");
            // Port 0 lets the system pick free ports, so parallel runs don't collide; the real
            // numbers come from the ready line.
            using var process = Start("--settings", Path.Combine(folder, "settings.json"), "--http-port", "0", "--game-port", "0");
            try
            {
                var lines = new List<string>();
                // The 20 seconds apply to each line, not the whole start. If the program exits
                // early, the loop ends on null and the parsing or checks below fail.
                while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) is { } line)
                {
                    lines.Add(line);
                    if (line.StartsWith("ready ", StringComparison.Ordinal))
                    {
                        break;
                    }
                }

                // Turns a line such as "ready http-port=5001 game-port=5002" into a dictionary
                // from name to number. Words after "ready" must all be name=integer pairs.
                var ready = lines[^1].Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
                Assert.All(ready.Values, port => Assert.InRange(port, 1, 65535));
                Assert.Contains(lines, l => l.StartsWith("resources ", StringComparison.Ordinal) && l.Contains(Path.Combine(folder, "server"), StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith("game ", StringComparison.Ordinal) && l.EndsWith($"127.0.0.1:{ready["game-port"]}", StringComparison.Ordinal));
                // The salt is a secret from the settings and must not show up in the start-up
                // output.
                Assert.DoesNotContain(lines, l => l.Contains(TestServer.Salt, StringComparison.Ordinal));
                using var http = new HttpClient();
                using var response = await http.GetAsync(new Uri($"http://127.0.0.1:{ready["http-port"]}/_fault"));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            finally
            {
                // Disposing a Process doesn't stop it, so it is killed and waited for before the
                // outer block deletes the folder it uses.
                process.Kill();
                await process.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Code 2 is for a command line that can't be parsed: a port above 65535, an unknown option, an
    /// option without its value. Code 1 is for options that parse but can't be used to start. Those
    /// rows ask for port 0 so that a busy port can't be the cause.
    /// </summary>
    [Theory]
    [InlineData(2, "--http-port", "70000")]
    [InlineData(2, "--colour")]
    [InlineData(2, "--resources")]
    [InlineData(1, "--http-port", "0", "--game-port", "0", "--record-salt", "short")]
    [InlineData(1, "--http-port", "0", "--game-port", "0", "--resources", "/no/such/folder")]
    [InlineData(1, "--http-port", "0", "--game-port", "0", "--game-fault", "explode")]
    public async Task Executable_BadCommandLine_ExitCodeAndMessage(int exitCode, params string[] args)
    {
        using var process = Start(args);
        // The error stream is drained before waiting for exit, since a child blocked on a full
        // pipe would never finish.
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(exitCode, process.ExitCode);
        Assert.StartsWith("orrery-devserver: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_SettingsFileAndOverrides_CommandLineWins()
    {
        var folder = Directory.CreateTempSubdirectory("orrery-devserver-").FullName;
        try
        {
            var settings = Path.Combine(folder, "dev.json");
            File.WriteAllText(settings, """{ "resources": "tree", "httpPort": 9000, "gamePort": 9001, "statePushMs": 0, "gameFault": "no-heartbeat" }""");

            // The port override stands before --settings and still wins, so precedence doesn't
            // depend on argument order. Its 0 replaces the file's 9001, showing that 0 counts as a
            // given value.
            var options = DevServerOptions.Parse(["--game-port", "0", "--settings", settings, "--verbose"]);

            Assert.Equal(Path.Combine(folder, "tree"), options.ResourcesDir);
            Assert.Equal((9000, 0), (options.HttpPort, options.GamePort));
            Assert.Equal(TimeSpan.Zero, options.StatePushInterval);
            Assert.Equal("no-heartbeat", options.GameFault);
            Assert.True(options.Verbose);
            // Text where a number belongs must surface as a UsageException, not as a raw JSON
            // error.
            File.WriteAllText(settings, """{ "httpPort": "high" }""");
            Assert.Throws<UsageException>(() => DevServerOptions.Parse(["--settings", settings]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task DescriptorSet_BuiltFromGameProto_HoldsMessagesAndIsServed()
    {
        var bytes = File.ReadAllBytes(DevServer.DescriptorSetPath);
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        // Single fails on no match as well as on two, and returns the one found.
        var file = Assert.Single(set.File, f => f.Name == "outpost.proto");
        Assert.Equal("outpost", file.Package);
        Assert.Contains(file.MessageType, m => m.Name == "LoginRequest");
        Assert.Contains(file.EnumType, e => e.Name == "Command");

        await using var server = await TestServer.StartAsync();
        Assert.Equal(bytes, await server.Http.GetByteArrayAsync(new Uri("proto/game.pb", UriKind.Relative)));
    }

    /// <summary>
    /// Starts the server from the test output folder, where its dll must be present. The caller
    /// owns the process and must see that it ends.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orrery-devserver.dll"));
        foreach (var arg in args)
        {
            // ArgumentList passes each entry as one argument, so paths with spaces need no
            // quoting.
            info.ArgumentList.Add(arg);
        }
        return Process.Start(info)!;
    }
}
