using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orrery.Tests.Support;

/// <summary>
/// A private PulseAudio daemon with a null sink for the test process. The native environment variable PULSE_SERVER
/// points every audio client of this process (Raylib's miniaudio) at it. The test host may be ended without its
/// exit handlers, so the daemon ends by itself: half a minute after its last client leaves (the tests keep a device
/// open while they run), and at the latest after a quarter hour.
/// </summary>
internal static partial class PulseServer
{
    private const int IdleSeconds = 30;
    private static readonly object Gate = new();
    private static readonly Lazy<string?> Failure = new(() => EnsureRunning());
    private static string? folder;
    private static Process? daemon;

    /// <summary>Null when the daemon could start; otherwise why not.</summary>
    public static string? FailureReason => Failure.Value;

    /// <summary>Starts the daemon again if it ended while idle; null when it runs, otherwise why not.</summary>
    public static string? EnsureRunning()
    {
        lock (Gate)
        {
            if (daemon is { HasExited: false })
            {
                return null;
            }

            if (!File.Exists("/usr/bin/pulseaudio") && !File.Exists("/bin/pulseaudio"))
            {
                return "pulseaudio is not installed (./orrery setup installs it)";
            }

            if (folder is null)
            {
                RemoveOldFolders();
                folder = Directory.CreateTempSubdirectory("orrery-pulse-").FullName;
            }

            var runtime = Path.Combine(folder, "run");
            Directory.CreateDirectory(runtime);
            var socket = Path.Combine(folder, "native");
            File.Delete(socket);
            var info = new ProcessStartInfo("timeout") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[]
            {
                "--kill-after=5", "900", "pulseaudio", "-n", "--daemonize=no", $"--exit-idle-time={IdleSeconds}", "--use-pid-file=no",
                "--load=module-null-sink sink_name=orrery_null",
                $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
            })
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["HOME"] = folder;
            info.Environment["PULSE_RUNTIME_PATH"] = runtime;
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
            try
            {
                daemon = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                return "pulseaudio could not be started: " + ex.Message;
            }

            daemon.ErrorDataReceived += (_, _) => { };
            daemon.OutputDataReceived += (_, _) => { };
            daemon.BeginErrorReadLine();
            daemon.BeginOutputReadLine();

            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(15))
            {
                if (daemon.HasExited)
                {
                    return $"pulseaudio exited at once (code {daemon.ExitCode})";
                }

                if (File.Exists(socket) && CanConnect(socket))
                {
                    _ = setenv("PULSE_SERVER", "unix:" + socket, 1);
                    Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + socket);
                    return null;
                }

                Thread.Sleep(20);
            }

            return "pulseaudio did not open its socket within 15 seconds";
        }
    }

    /// <summary>Folders of earlier test processes whose daemons have surely ended (older than the quarter-hour limit).</summary>
    private static void RemoveOldFolders()
    {
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), "orrery-pulse-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetCreationTimeUtc(old) > TimeSpan.FromMinutes(20))
                {
                    Directory.Delete(old, recursive: true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>A test that needs the private PulseAudio null sink; skipped, with the reason, when the daemon cannot start.</summary>
public sealed class NeedsPulseAudioFactAttribute : FactAttribute
{
    public NeedsPulseAudioFactAttribute()
    {
        if (PulseServer.FailureReason is { } reason)
        {
            Skip = "no PulseAudio null sink: " + reason;
        }
    }
}

/// <summary>The theory form of <see cref="NeedsPulseAudioFactAttribute"/>.</summary>
public sealed class NeedsPulseAudioTheoryAttribute : TheoryAttribute
{
    public NeedsPulseAudioTheoryAttribute()
    {
        if (PulseServer.FailureReason is { } reason)
        {
            Skip = "no PulseAudio null sink: " + reason;
        }
    }
}
