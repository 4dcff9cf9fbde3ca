using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Orrery.Engine.Video;

/// <summary>What ffprobe says about a video file. A clip without a sound track has 0 audio channels.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, int AudioSampleRate, int AudioChannels)
{
    public bool HasAudio => AudioChannels > 0 && AudioSampleRate > 0;
}

/// <summary>
/// Runs Debian's ffmpeg and ffprobe. Inputs are always passed as "file:" paths in an argument list, so a name
/// from a script can neither become an option nor reach another protocol. Every process started here is killed
/// when the .NET process exits. Any thread.
/// </summary>
internal static class Ffmpeg
{
    private static readonly ConcurrentDictionary<int, Process> Live = new();

    static Ffmpeg() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    public static string FfmpegPath => Environment.GetEnvironmentVariable("ORRERY_FFMPEG") is { Length: > 0 } p ? p : "ffmpeg";

    public static string FfprobePath => Environment.GetEnvironmentVariable("ORRERY_FFPROBE") is { Length: > 0 } p ? p : "ffprobe";

    /// <summary>The input argument for a local file.</summary>
    public static string Input(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Starts a tool with its output piped; throws <see cref="VideoException"/> when it cannot start.</summary>
    public static Process Start(string tool, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new VideoException($"{tool} did not start.");
        }
        catch (Win32Exception ex)
        {
            throw new VideoException($"{tool} could not be started ({ex.Message}): install ffmpeg (./orrery setup).");
        }

        Live[process.Id] = process;
        return process;
    }

    /// <summary>Kills (if still running) and releases a process started by <see cref="Start"/>.</summary>
    public static void Kill(Process? process)
    {
        if (process is null)
        {
            return;
        }

        try
        {
            Live.TryRemove(process.Id, out _);
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
        finally
        {
            process.Dispose();
        }
    }

    /// <summary>The number of ffmpeg and ffprobe processes this process has running.</summary>
    public static int LiveCount => Live.Values.Count(p =>
    {
        try
        {
            return !p.HasExited;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    });

    private static void KillAll()
    {
        foreach (var p in Live.Values.ToArray())
        {
            Kill(p);
        }
    }

    /// <summary>Reads a process's standard error in the background, keeping the last few kilobytes for error messages.</summary>
    public static Func<string> CollectErrors(Process process)
    {
        var text = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (text)
            {
                if (text.Length < 4096)
                {
                    text.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        return () =>
        {
            lock (text)
            {
                return text.ToString().Trim();
            }
        };
    }

    // Answers by file (its full path, length and time written): a probe is an ffprobe run of a tenth of a second, and
    // a clip opened again, or probed ahead while the window is made, needs none. A failed probe is not kept.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, long Length, DateTime Written), Lazy<VideoInfo>> Probed = new();

    /// <summary>
    /// Probes a file; throws <see cref="VideoException"/> when it is missing, unreadable or has no video stream. A file
    /// probed before (unchanged since) is answered at once; a probe of it under way is waited for. Any thread.
    /// </summary>
    public static VideoInfo Probe(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new VideoException($"The video file \"{path}\" does not exist.");
        }

        var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
        var probe = Probed.GetOrAdd(key, static k => new Lazy<VideoInfo>(() => ProbeFile(k.Path), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return probe.Value;
        }
        catch (VideoException)
        {
            Probed.TryRemove(new KeyValuePair<(string, long, DateTime), Lazy<VideoInfo>>(key, probe));
            throw;
        }
    }

    private static VideoInfo ProbeFile(string path)
    {
        var process = Start(FfprobePath, ["-v", "error", "-print_format", "json", "-show_streams", "-show_format", Input(path)]);
        try
        {
            var errors = CollectErrors(process);
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(30_000))
            {
                throw new VideoException($"ffprobe did not finish reading \"{path}\".");
            }

            if (process.ExitCode != 0)
            {
                throw new VideoException($"\"{path}\" is not a readable video: {FirstLine(errors())}");
            }

            return ParseProbe(output, path);
        }
        finally
        {
            Kill(process);
        }
    }

    internal static VideoInfo ParseProbe(string json, string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new VideoException($"ffprobe gave unreadable output for \"{path}\": {ex.Message}");
        }

        var streams = root?["streams"] as JsonArray ?? [];
        var video = streams.FirstOrDefault(s => (string?)s?["codec_type"] == "video" && (int?)s?["disposition"]?["attached_pic"] != 1);
        if (video is null)
        {
            throw new VideoException($"\"{path}\" has no video stream.");
        }

        var width = (int?)video["width"] ?? 0;
        var height = (int?)video["height"] ?? 0;
        if (width <= 0 || height <= 0)
        {
            throw new VideoException($"\"{path}\" has a video stream without a picture size.");
        }

        var rate = Ratio((string?)video["avg_frame_rate"]);
        if (!(rate > 0))
        {
            rate = Ratio((string?)video["r_frame_rate"]);
        }

        if (!(rate > 0) || rate > 1000)
        {
            rate = 30;
        }

        var duration = Number((string?)video["duration"]);
        if (!(duration > 0))
        {
            duration = Number((string?)root?["format"]?["duration"]);
        }

        long frames = long.TryParse((string?)video["nb_frames"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : duration > 0 ? (long)Math.Round(duration * rate) : 0;
        if (!(duration > 0) && frames > 0)
        {
            duration = frames / rate;
        }

        var audio = streams.FirstOrDefault(s => (string?)s?["codec_type"] == "audio");
        var sampleRate = audio is null ? 0 : (int)Number((string?)audio["sample_rate"]);
        var channels = audio is null ? 0 : (int?)audio["channels"] ?? 0;
        return new VideoInfo(width, height, rate, frames, Math.Max(0, duration), sampleRate, channels);
    }

    internal static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "no message" : line;
    }

    private static double Ratio(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Number(text);
        }

        var den = Number(text[(slash + 1)..]);
        return den > 0 ? Number(text[..slash]) / den : 0;
    }

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;
}
