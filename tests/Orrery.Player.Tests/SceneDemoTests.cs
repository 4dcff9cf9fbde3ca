/*
 * Runs the player as a separate dotnet process and judges it from outside, by exit code and
 * standard error. Run launches the player assembly from the test output folder, and both tests
 * check what it returns.
 */
using System.Diagnostics;

namespace Orrery.Player.Tests;

public sealed class SceneDemoTests
{
    private static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "orrery-player.dll");

    private static (int Code, string Stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Drains standard output in the background. Were it left unread, a full pipe would block
        // the player while ReadToEnd below waits for it to close standard error.
        process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the player did not finish");
        return (process.ExitCode, stderr);
    }

    [Fact]
    public void DemoScene_Headless_RunsWithoutErrors()
    {
        var data = Directory.CreateTempSubdirectory("orrery-scene-demo-").FullName;
        var (code, stderr) = Run("--demo", "scene", "--headless", "--frames", "40", "--data-dir", data);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("[exception]", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", stderr, StringComparison.Ordinal);
        Directory.Delete(data, true);
    }

    [Theory]
    [InlineData("--demo", "nothing")]
    [InlineData("--demo", "scene", "--package", "/tmp")]
    public void DemoScene_BadArguments_FailWithOneLine(params string[] args)
    {
        var (code, stderr) = Run(args);
        Assert.Equal(2, code);
        // Trim drops the final newline, which would otherwise make Split return a second, empty
        // entry.
        Assert.Single(stderr.Trim().Split('\n'));
    }
}
