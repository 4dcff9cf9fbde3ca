/*
 * Runs the demo package in two ways: inside the test process on a HeadlessHost, where scene
 * objects can be inspected, and as a separate player process, where only the exit code, output and
 * files can be. The process tests go through RunPlayer, which picks a virtual display when a
 * window is wanted and none is available. They rely on the demo package and the player's dll lying
 * beside the test assembly.
 */
using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Rendering;
using Orrery.Engine.Scenes;
using Orrery.Player.Demo;

namespace Orrery.Player.Tests;

public sealed class DemoPackageTests
{
    private static string DemoPackage => Path.Combine(AppContext.BaseDirectory, "demo-package");

    [Fact]
    public void Demo_BootsThroughTasksTemplateAndSceneLoad_OnTheHeadlessHost()
    {
        var data = Directory.CreateTempSubdirectory("orrery-demo-data-").FullName;
        using (var host = new HeadlessHost(new EngineOptions { PackagePath = DemoPackage, DataPath = data }))
        {
            Assert.True(SceneManager.LoadScene("bootstrap"));
            var boot = SceneObject.Find("Boot")!.GetComponent<DemoBoot>()!;
            // Both conditions are needed: the scene's name alone does not show that the sun's
            // three children have been created. The limit makes a boot that gets stuck fail here.
            Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "main" && SceneObject.Find("Sun")!.Transform.ChildCount == 3, 2000));
            host.Steps(5);

            Assert.False(boot == null);
            Assert.Equal("Orrery demo - running", boot.Status!.Text);
            var sun = SceneObject.Find("Sun")!;
            Assert.All(sun.Transform.Children, p => Assert.NotNull(p.Find("Halo")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite));
            // The lower bound is 1 + 3 * 3 + 2 = 12 renderers; more may be drawn without failing
            // the test.
            Assert.True(host.Engine.Render.LastRenderersDrawn >= 1 + (3 * 3) + 2);
        }

        // Deleted only after the using block has disposed the host that was given this folder.
        Directory.Delete(data, true);
    }

    [Fact]
    public void Player_HeadlessRun_ExitsZero()
    {
        var (code, _, stderr) = RunPlayer("--headless", "--frames", "30", "--data-dir", TempDataDir());
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void Player_FrameStats_PrintsFramesAndMemoryUpToTheLastFrame()
    {
        var (code, stdout, stderr) = RunPlayer("--headless", "--frames", "90", "--frame-stats", "--data-dir", TempDataDir());
        Assert.True(code == 0, stderr);
        // Each line is the prefix followed by key=value fields separated by single spaces. Parsing
        // with the invariant culture keeps a decimal point readable on machines whose locale uses
        // a comma.
        var lines = stdout.Split('\n').Where(l => l.StartsWith("frame-stats: ", StringComparison.Ordinal))
            .Select(l => l["frame-stats: ".Length..].Split(' ').Select(f => f.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        Assert.NotEmpty(lines);
        Assert.All(["frames", "cpu-ms", "working-set", "gc-heap", "allocated", "draw-calls", "frame-thread-allocated"], key => Assert.True(lines[^1].ContainsKey(key), key));
        Assert.True(lines[^1]["frames"] >= 90, stdout);
        Assert.True(lines[^1]["cpu-ms"] > 0 && lines[^1]["working-set"] > 0 && lines[^1]["gc-heap"] > 0, stdout);
        for (var i = 1; i < lines.Count; i++)
        {
            // These counters are running totals, so a later line may repeat a value but must not
            // fall below the line before.
            Assert.True(lines[i]["frames"] >= lines[i - 1]["frames"] && lines[i]["allocated"] >= lines[i - 1]["allocated"], stdout);
            Assert.True(lines[i]["frame-thread-allocated"] >= lines[i - 1]["frame-thread-allocated"], stdout);
        }

        // The frame thread's share is its own counter, read as its frame ended: some of the whole, never more.
        Assert.True(lines[^1]["frame-thread-allocated"] > 0 && lines[^1]["frame-thread-allocated"] <= lines[^1]["allocated"], stdout);
    }

    [Fact]
    public void Player_BadPackage_PrintsOneLineAndExitsNonZero()
    {
        var (code, _, stderr) = RunPlayer("--headless", "--package", "/nonexistent/orrery", "--frames", "5");
        Assert.Equal(2, code);
        // Exactly one line is allowed, so a stack trace on stderr would fail the test.
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains("--package", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Player_Window_ShowsTheOrreryInAScreenshot()
    {
        // The process id keeps test runs going on at the same time from sharing one file.
        var shot = Path.Combine(Path.GetTempPath(), $"orrery-demo-{Environment.ProcessId}.png");
        // A screenshot left by an earlier run would otherwise satisfy the File.Exists check below.
        File.Delete(shot);
        // The shot is asked for at frame 140, ten frames before the run ends at 150.
        var (code, _, stderr) = RunPlayer(windowed: true, "--frames", "150", "--screenshot", "140:" + shot, "--data-dir", TempDataDir());
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot was written: " + stderr);

        var image = Orrery.Engine.Assets.ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Pixels are four bytes each, row after row: for 1280x720 the centre is (360 * 1280 + 640)
        // * 4 = 1845760, the index of its red byte.
        var centre = (((image.Height / 2) * image.Width) + (image.Width / 2)) * 4;
        Assert.True(image.Rgba[centre] > 200 && image.Rgba[centre + 1] > 150, "the sun is not at the centre of the window");
        var corner = (10 * image.Width + 10) * 4;
        Assert.True(image.Rgba[corner] < 60, "the background is not dark");
        File.Delete(shot);
    }

    private static string TempDataDir() => Directory.CreateTempSubdirectory("orrery-player-data-").FullName;

    private static (int Code, string Stdout, string Stderr) RunPlayer(params string[] args) => RunPlayer(false, args);

    private static (int Code, string Stdout, string Stderr) RunPlayer(bool windowed, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "orrery-player.dll");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // xvfb-run starts a virtual X server around the command; -a lets it choose a free
            // display number. The command, dotnet, has to follow its options.
            info.FileName = "xvfb-run";
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add("dotnet");
        }
        else
        {
            info.FileName = "dotnet";
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained while the player runs; if one filled up, the player would block
        // on writing and not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not exit within 60 s");
        }

        // Result waits for the end of each stream, so output written just before the exit is
        // included.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
