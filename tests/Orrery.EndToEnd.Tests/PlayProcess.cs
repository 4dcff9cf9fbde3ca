using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orrery.EndToEnd.Tests;

/// <summary>
/// "./orrery play GAME ARGS" as a user runs it, in its own process, holding the machine's play lock (the dev servers
/// use fixed ports). Its output lines can be waited for; <see cref="Terminate"/> sends SIGTERM.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed partial class PlayProcess : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process process;
    private readonly List<string> lines = new();

    public PlayProcess(string game, params string[] args)
        : this(PlayStart(game, args))
    {
    }

    /// <summary>Any command, watched the same way.</summary>
    public PlayProcess(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Waits until an output line contains <paramref name="part"/>; fails with the output so far.</summary>
    public void WaitFor(string part, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromMinutes(10));
        lock (lines)
        {
            while (!lines.Any(l => l.Contains(part, StringComparison.Ordinal)))
            {
                var left = until - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero && !process.HasExited, $"no output line with \"{part}\"; output:\n{string.Join('\n', lines.TakeLast(40))}");
                Monitor.Wait(lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Kills (SIGKILL) the child process whose command line contains <paramref name="part"/>; fails when there is none.</summary>
    public void KillChild(string part)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            try
            {
                // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after the last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                var command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (parent == process.Id && command.Contains(part, StringComparison.Ordinal))
                {
                    using var child = Process.GetProcessById(pid);
                    child.Kill();
                    child.WaitForExit();
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // The process ended meanwhile.
            }
        }

        Assert.Fail($"no child process of ./orrery play runs {part}");
    }

    /// <summary>Sends SIGTERM and waits for the end; returns the exit code.</summary>
    public int Terminate()
    {
        Assert.Equal(0, Kill(process.Id, SigTerm));
        return WaitForExit();
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("./orrery play did not end; output:\n" + Output);
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static ProcessStartInfo PlayStart(string game, string[] args)
    {
        var orrery = Path.Combine(GameScripts.RepositoryRoot, "orrery");
        var start = new ProcessStartInfo("bash", ["-c", "exec 9>/tmp/orrery-play.lock; flock -w 900 9 || exit 75; exec bash \"$0\" play \"$@\"", orrery, game, .. args])
        {
            WorkingDirectory = GameScripts.RepositoryRoot,
        };
        start.Environment["ORRERY_SKIP_BUILD"] = "1";
        return start;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }
}
