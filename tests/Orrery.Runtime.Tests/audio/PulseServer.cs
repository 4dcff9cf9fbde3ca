/*
 * Runs a PulseAudio daemon on a Unix socket in a temporary folder and lets tests that need sound
 * skip themselves when it cannot start. The first read of FailureReason runs Start, which waits
 * for the socket to accept a connection and then sets PULSE_SERVER. The two attributes read the
 * reason in their constructors, so merely discovering such a test starts the daemon. Code that
 * opens an audio device must read FailureReason first, or the variable may not be set yet.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orrery.Runtime.Tests.Audio;

/// <summary>
/// A private PulseAudio daemon with a null sink, started once for the test process and killed when it exits. The
/// native environment variable PULSE_SERVER points every audio client of this process (Raylib's miniaudio) at it.
/// </summary>
internal static partial class PulseServer
{
    /// <summary>
    /// Lazy lets one thread run Start while others wait, so parallel readers cannot launch two
    /// daemons. A failure is cached too and is not tried again.
    /// </summary>
    private static readonly Lazy<string?> Failure = new(Start);

    /// <summary>Null when the daemon runs; otherwise why it could not start.</summary>
    public static string? FailureReason => Failure.Value;

    private static string? Start()
    {
        var folder = Directory.CreateTempSubdirectory("orrery-pulse-").FullName;
        var runtime = Path.Combine(folder, "run");
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(folder, "native");
        var info = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // "-n" skips the default startup script, so the modules named here are the ones loaded at
        // start. "--daemonize=no" keeps the daemon as the direct child, which HasExited and Kill
        // below depend on.
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-module-loading=no",
            "--load=module-null-sink sink_name=orrery_null",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            info.ArgumentList.Add(a);
        }

        // HOME and the runtime and config folders all point into the temporary folder, which keeps
        // the user's own PulseAudio settings and sockets out of play.
        info.Environment["HOME"] = folder;
        info.Environment["PULSE_RUNTIME_PATH"] = runtime;
        info.Environment["XDG_RUNTIME_DIR"] = runtime;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "pulseaudio could not be started: " + ex.Message;
        }

        // Both redirected pipes are read and thrown away; left unread, a full pipe would block the
        // daemon.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Registered before the wait below, so a daemon that never opens its socket is killed as
        // well. The folder is deleted only after the process has had up to two seconds to end.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                process.Kill();
                process.WaitForExit(2000);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
            }
        };

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (process.HasExited)
            {
                return $"pulseaudio exited at once (code {process.ExitCode})";
            }

            // The socket file can exist before anything accepts on it, so a real connection is
            // tried too.
            if (File.Exists(socket) && CanConnect(socket))
            {
                // On Unix the .NET call changes only the runtime's own copy of the environment.
                // Native code reads through getenv and needs the libc call; managed code and later
                // child processes need the other.
                _ = setenv("PULSE_SERVER", "unix:" + socket, 1);
                Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + socket);
                return null;
            }

            Thread.Sleep(20);
        }

        return "pulseaudio did not open its socket within 15 seconds";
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
            // A refused connection means not ready yet, and Start tries again after 20 ms.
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
