/*
 * Runs the ./orrery script as a real process and checks what a user would see. NewGameTests makes
 * a game and plays it to its first label, and OrreryCommandTests covers wrong usage, which must
 * end with exit code 2. Both go through OrreryScript, which starts bash in the repository root and
 * returns the exit code with the captured output. Long-running play sessions use PlayProcess
 * instead. Each test that makes a game works in a temporary folder that it deletes even on
 * failure.
 */
using System.Diagnostics;

namespace Orrery.EndToEnd.Tests;

/// <summary>The new-game workflow through the real ./orrery commands: make a game folder, build it, play it headless.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NewGameTests
{
    [NeedsScriptEngineFact]
    public void NewThenPlay_FreshGameFolder_ReachesTheGamesLabel()
    {
        var root = Directory.CreateTempSubdirectory("orrery-new-").FullName;
        try
        {
            var game = Path.Combine(root, "star-garden");
            var made = OrreryScript.Run(["new", "star-garden", game]);
            Assert.True(made.ExitCode == 0, made.Output);
            Assert.True(File.Exists(Path.Combine(game, "star-garden.project.json")));

            // Development secrets and the signing key are generated per game, readable only by the owner, and ignored by git.
            foreach (var secret in new[] { "local/dev-secrets.json", "local/manifest-signing-key.pem" })
            {
                var file = Path.Combine(game, secret);
                Assert.True(File.Exists(file), secret);
                // Compares the whole mode, so any extra permission for group or others fails the
                // test too.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }

            Assert.Contains("/local/", File.ReadAllText(Path.Combine(game, ".gitignore")), StringComparison.Ordinal);

            // Played until the label shows, then ended with SIGTERM: the quit sequence runs (the scripts' OnApplicationQuit)
            // and the command ends with 0, also when the dev servers died before the player.
            using var play = new PlayProcess(game, "--headless", "--frames", "200000");
            play.WaitFor("[star-garden] label shown: Hello from Star Garden");
            play.KillChild("orrery-devserver");
            Assert.Equal(0, play.Terminate());
            Assert.Contains("[star-garden] quit", play.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OrreryCommandTests
{
    [Theory]
    [InlineData("frobnicate", "orrery: unknown command \"frobnicate\"")]
    [InlineData("new", "usage: ./orrery new NAME [DIR]")]
    [InlineData("publish", "usage: ./orrery publish [DIR] --out FILE.tar.gz")]
    public void Orrery_UnknownCommandOrMissingArguments_SaysSoOnStderrAndExitsTwo(string command, string message)
    {
        var result = OrreryScript.Run([command]);
        Assert.Equal(2, result.ExitCode);
        // Output holds both streams and Stdout just the first, so being in one and absent from the
        // other places the message on stderr.
        Assert.Contains(message, result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(message, result.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Bad_Name")]
    [InlineData("9lives")]
    public void New_BadName_IsRefused(string name)
    {
        var root = Directory.CreateTempSubdirectory("orrery-badname-").FullName;
        try
        {
            var result = OrreryScript.Run(["new", name, Path.Combine(root, "g")]);
            Assert.Equal(2, result.ExitCode);
            // The name must be refused before anything is written, so not even the empty folder
            // may exist.
            Assert.False(Directory.Exists(Path.Combine(root, "g")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>Runs the repository's ./orrery script on the tree the tests were built from.</summary>
internal static class OrreryScript
{
    /// <summary>
    /// Output is all of stdout followed by all of stderr, not the order in which the lines were
    /// printed.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Stdout = "");

    public static Result Run(IReadOnlyList<string> args, IDictionary<string, string>? environment = null) =>
        RunWith("bash", [Path.Combine(GameScripts.RepositoryRoot, "orrery"), .. args], environment);

    private static Result RunWith(string file, IReadOnlyList<string> args, IDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = GameScripts.RepositoryRoot,
        };
        // Set before the caller's variables, so a test can override it.
        start.Environment["ORRERY_SKIP_BUILD"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // Both pipes are read from the start, before the wait: a child that fills a pipe nobody
        // reads would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(20)))
        {
            // Takes the children along, since one left alive could hold the pipes open and the
            // reads below would never finish.
            process.Kill(entireProcessTree: true);
        }

        // After a kill the process may need a moment to end, and ExitCode can be read only once it
        // has.
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }
}
