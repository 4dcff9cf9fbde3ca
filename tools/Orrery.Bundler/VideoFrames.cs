/*
 * Runs ffmpeg to split a video into numbered PNG files in a temporary folder, then packs their
 * bytes with the frame rate through VideoPayload. Extract settles the rate first, because both the
 * ffmpeg command and the payload need it, and StartFfmpeg turns a failed start into a build error.
 * The folder lives only for the one call.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;

namespace Orrery.Bundler;

/// <summary>Turns a video file into a PNG frame sequence with ffmpeg (the fallback packing of videos).</summary>
internal static class VideoFrames
{
    /// <summary>The frame-sequence payload of <paramref name="path"/> at <paramref name="frameRate"/> (0: the file's own rate).</summary>
    public static byte[] Extract(string path, double frameRate)
    {
        // Written as a negation so that NaN, like zero and negative rates, falls back to the
        // file's own rate.
        if (!(frameRate > 0))
        {
            frameRate = VideoClip.FromFile(path).FrameRate;
            if (!(frameRate > 0))
            {
                throw new BuildException($"{path}: ffprobe could not read the frame rate; give \"frameRate\" in the sidecar.");
            }
        }

        var folder = Directory.CreateTempSubdirectory("orrery-frames-").FullName;
        try
        {
            // At most six decimals with a dot in any culture: 30000/1001 becomes "29.97003". The
            // payload keeps the unrounded value.
            var rate = frameRate.ToString("0.######", CultureInfo.InvariantCulture);
            var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-i", "file:" + Path.GetFullPath(path), "-an", "-fps_mode", "cfr", "-r", rate, Path.Combine(folder, "%06d.png") })
            {
                info.ArgumentList.Add(a);
            }

            using var process = StartFfmpeg(info);
            // Read to the end before waiting: ffmpeg would block on a full error pipe and never
            // exit.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new BuildException($"{path}: ffmpeg could not turn the video into frames: {errors.Trim()}");
            }

            // Ordinal order equals frame order because the names are zero-padded to six digits:
            // 000002 sorts before 000010.
            var frames = Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
            if (frames.Count == 0)
            {
                throw new BuildException($"{path}: the video gave no frames.");
            }

            return VideoPayload.Encode(frameRate, frames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartFfmpeg(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new BuildException("ffmpeg did not start.");
        }
        catch (Win32Exception ex)
        {
            throw new BuildException($"ffmpeg is needed to pack a video as frames and could not be started: {ex.Message}");
        }
    }
}
