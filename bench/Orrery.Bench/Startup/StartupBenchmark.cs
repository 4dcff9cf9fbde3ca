using System.Diagnostics;
using System.Globalization;

namespace Orrery.Bench.Startup;

/// <summary>
/// The sample game's start as the player lives it: the Release player launched on the built sample package (with the
/// dev servers running), timed from launch to the entry component's first frame ("[Runtime]启动游戏", logged in the
/// first frame) and to the login screen ("[outpost] login screen shown"), headless and windowed; the script engine's
/// own start is read from its log line. A package with a start-up clip builds the login screen under the clip, which
/// plays over it until it ends or a key or click skips it: the clip's end ("启动视频结束") is timed too. The peer is LÖVE 11.4 launched on an empty game until its first frame.
/// Needs the sample built (./orrery build) and a display for the windowed rounds (./orrery bench runs under Xvfb).
/// Each round launches twice on one data folder: the first launch downloads the update, the second (warm) is the
/// everyday start and the headline.
/// "--scale N" runs N times the rounds (a start has no size of its own).
/// </summary>
public sealed class StartupBenchmark : IOrreryBenchmark
{
    private const int BaseRounds = 3;

    public string Name => "startup";

    public string Description => "the sample's launch to first frame and to the login screen, headless and windowed, against LÖVE starting an empty game";

    public int Run(string[] args)
    {
        var sample = LocateSample(Name);
        if (sample is null)
        {
            return 2;
        }

        var (root, player, devserver, package) = sample.Value;

        var rounds = BaseRounds * BenchArgs.Scales(args, [1])[0];
        var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        using var server = StartDevServer(root, devserver);
        if (server is null)
        {
            return 1;
        }

        try
        {
            return Measure(player, package, root, rounds, windowed);
        }
        finally
        {
            // flock and the dev server under it: the lock is free again only once both are gone.
            server.Kill(true);
            server.WaitForExit();
        }
    }

    private static int Measure(string player, string package, string root, int rounds, bool windowed)
    {
        var results = new Dictionary<string, List<Start>>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var headless in windowed ? new[] { true, false } : [true])
            {
                // A fresh data folder is a first launch: it downloads the sample's update at the dev server's paced
                // speed. The launch after it, on the same folder, is the one a player makes every day.
                var data = Directory.CreateTempSubdirectory("orrery-bench-startup-").FullName;
                try
                {
                    foreach (var warm in new[] { false, true })
                    {
                        var mode = (headless ? "headless" : "windowed") + (warm ? " warm" : " first");
                        var start = RunPlayer(player, package, data, headless);
                        (results.TryGetValue(mode, out var list) ? list : results[mode] = new List<Start>()).Add(start);
                        Console.WriteLine($"round {round + 1} {mode}: first frame {Ms(start.FirstFrame)}, login {Ms(start.Login)}, script engine {Ms(start.ScriptEngine)}, start-up clip over {Ms(start.ClipOver)}");
                        if (start.Phases is not null)
                        {
                            Console.WriteLine("  script engine phases: " + start.Phases);
                        }
                    }
                }
                finally
                {
                    try
                    {
                        Directory.Delete(data, true);
                    }
                    catch (IOException)
                    {
                    }
                }
            }

            if (windowed)
            {
                var love = RunLove(root);
                (results.TryGetValue("love", out var list) ? list : results["love"] = new List<Start>()).Add(new Start(love, null, null));
                Console.WriteLine($"round {round + 1} LÖVE empty game: first frame {Ms(love)}");
            }
        }

        foreach (var (mode, list) in results)
        {
            Console.WriteLine($"{mode,-14} median of {list.Count}: first frame {Ms(Median(list.Select(s => s.FirstFrame)))}, login {Ms(Median(list.Select(s => s.Login)))}, script engine {Ms(Median(list.Select(s => s.ScriptEngine)))}, start-up clip over {Ms(Median(list.Select(s => s.ClipOver)))}");
        }

        double? Login(string mode) => results.TryGetValue(mode, out var list) ? Median(list.Select(s => s.Login)) : null;
        var loveFirst = results.TryGetValue("love", out var loves) ? Median(loves.Select(s => s.FirstFrame)) : null;
        var windowedLogin = Login("windowed warm");
        var clip = results.TryGetValue(windowedLogin is null ? "headless warm" : "windowed warm", out var warmRuns) ? Median(warmRuns.Select(s => s.ClipOver)) : null;
        var under = clip is null ? string.Empty : $", under the start-up clip until {Ms(clip)} unless a key or click skips it";
        Console.WriteLine($"startup: login {Ms(windowedLogin ?? Login("headless warm"))} after launch ({(windowedLogin is null ? "headless" : "windowed")}, warm{under}; "
            + $"headless warm {Ms(Login("headless warm"))}; first launch with the update download: windowed {Ms(Login("windowed first"))}, headless {Ms(Login("headless first"))}; "
            + $"LÖVE's empty game first frame {Ms(loveFirst)})");
        return 0;
    }

    /// <summary>One launch; <paramref name="ClipOver"/> is when the start-up clip ended (null without one), the login screen being under it until then.</summary>
    private sealed record Start(double? FirstFrame, double? Login, double? ScriptEngine, string? Phases = null, double? ClipOver = null);

    private static string Ms(double? ms) => ms is null ? "n/a" : ms.Value.ToString("F0", CultureInfo.InvariantCulture) + " ms";

    private static double? Median(IEnumerable<double?> values)
    {
        var sorted = values.Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        return sorted.Count == 0 ? null : sorted[sorted.Count / 2];
    }

    /// <summary>The dev servers on the sample's fixed ports, under the same lock as "./orrery play" (flock).</summary>
    internal static Process? StartDevServer(string root, string devserver)
    {
        var info = new ProcessStartInfo("flock", ["/tmp/orrery-play.lock", "dotnet", devserver, "--settings", Path.Combine(root, "game", "settings", "devserver.json")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("ready ", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromMinutes(3)))
        {
            Console.Error.WriteLine("startup: the dev servers did not report ready (another ./orrery play holding /tmp/orrery-play.lock?)");
            process.Kill(true);
            process.Dispose();
            return null;
        }

        return process;
    }

    private static Start RunPlayer(string player, string package, string data, bool headless)
    {
        List<string> argv = ["--package", package, "--data-dir", data, "--frames", "100000", "--verbose"];
        if (headless)
        {
            argv.Add("--headless");
        }

        var info = new ProcessStartInfo(player, argv) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        double? first = null, login = null, script = null, clipOver = null;
        string? phases = null;
        var hasClip = File.Exists(Path.Combine(package, "builtin", "startup.mp4"));
        var done = new TaskCompletionSource();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            var at = clock.Elapsed.TotalMilliseconds;
            if (first is null && line.Contains("[Runtime]启动游戏", StringComparison.Ordinal))
            {
                first = at;
            }
            else if (line.Contains("脚本引擎初始化完成，耗时：", StringComparison.Ordinal)
                && double.TryParse(line[(line.LastIndexOf('：') + 1)..].Trim(), CultureInfo.InvariantCulture, out var seconds))
            {
                script = seconds * 1000;
            }
            else if (line.IndexOf("script engine phases: ", StringComparison.Ordinal) is var p and >= 0)
            {
                phases = line[(p + "script engine phases: ".Length)..];
            }
            else if (line.Contains("启动视频结束", StringComparison.Ordinal))
            {
                clipOver ??= at;
            }
            else if (line.Contains("[outpost] login screen shown", StringComparison.Ordinal))
            {
                login = at;
            }

            if (login is not null && (clipOver is not null || !hasClip))
            {
                done.TrySetResult();
            }
        }

        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Task.WaitAny(done.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2)));
        if (!process.HasExited)
        {
            process.Kill(true);
        }

        process.WaitForExit();
        return new Start(first, login, script, phases, clipOver);
    }

    private static double? RunLove(string root)
    {
        try
        {
            var info = new ProcessStartInfo("love", [Path.Combine(root, "bench", "love-empty")]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var clock = Stopwatch.StartNew();
            double? first = null;
            using var process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (first is null && e.Data?.StartsWith("love: first frame", StringComparison.Ordinal) == true)
                {
                    first = clock.Elapsed.TotalMilliseconds;
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(true);
            }

            process.WaitForExit();
            return first;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The repository and the Release builds a sample benchmark runs: the player, the dev server and the built sample
    /// package; null, with the reason on standard error, when one is missing.
    /// </summary>
    internal static (string Root, string Player, string DevServer, string Package)? LocateSample(string benchmark)
    {
        var root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine(benchmark + ": run from the repository (bench/ not found)");
            return null;
        }

        // ./orrery bench builds the ReadyToRun player the way ./orrery play runs it; a plain Release build otherwise.
        var player = Path.Combine(root, "build", "player", "orrery-player");
        if (!File.Exists(player))
        {
            player = Path.Combine(root, "build", "bin", "Orrery.Player", "Release", "net10.0", "orrery-player");
        }

        var devserver = Path.Combine(root, "build", "bin", "Orrery.DevServer", "Release", "net10.0", "orrery-devserver.dll");
        var package = Path.Combine(root, "build", "game", "package");
        if (!File.Exists(player) || !File.Exists(devserver) || !File.Exists(Path.Combine(package, "packetconfig.json")))
        {
            Console.Error.WriteLine(benchmark + ": the Release player, the dev server or the sample package is missing: run ./orrery build, then CONFIG=Release ./orrery build");
            return null;
        }

        return (root, player, devserver, package);
    }

    internal static string? FindRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "bench", "love-empty")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }
}
