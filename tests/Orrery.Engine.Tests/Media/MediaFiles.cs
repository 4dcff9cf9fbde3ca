/*
 * Supplies the media tests with small WAV, OGG, JPEG and video files, so that no binary samples
 * need to be stored. Wav builds its bytes in memory; the other kinds pass ffmpeg arguments to
 * Make, which runs the tool once per file name and afterwards returns the path it remembers. These
 * files share one temporary folder, created when first needed and deleted when the process exits.
 * Callers get paths into that folder and must copy a file before changing it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Orrery.Engine.Tests.Media;

/// <summary>Small media files made for the tests: WAV by hand, videos and OGG with the installed ffmpeg. Removed at exit.</summary>
internal static class MediaFiles
{
    /// <summary>
    /// Lazy runs this once even when several threads ask together, so there is one folder and one
    /// exit handler.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("orrery-media-test-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                // A file still in use makes the deletion fail; at exit that is ignored so it
                // cannot turn a finished run into a failure.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    /// <summary>
    /// Finished files by name. It doubles as the lock object, so it must only be touched inside
    /// Make's lock.
    /// </summary>
    private static readonly Dictionary<string, string> Made = new();

    /// <summary>A mono 16-bit WAV with a 440 Hz tone of <paramref name="seconds"/>.</summary>
    public static byte[] Wav(double seconds, int rate = 22050)
    {
        // The cast drops a fraction: 0.25 seconds at 22050 is 5512.5 and gives 5512 samples. Tests
        // that compare lengths exactly choose a rate that divides evenly, such as 8000.
        var samples = (int)(seconds * rate);
        // The header takes 44 bytes and each mono 16-bit sample takes 2.
        var bytes = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // The format chunk is 16 bytes long, followed by format 1 for uncompressed PCM and then
        // one channel.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second: the rate times the 2 bytes of a mono 16-bit frame, so 22050 gives
        // 44100. The next field is that frame size.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The peak of 8000 is about a quarter of the 16-bit range, so the cast cannot
            // overflow.
            var v = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (i * 2)), v);
        }

        return bytes;
    }

    /// <summary>An OGG Vorbis tone of <paramref name="seconds"/>.</summary>
    public static byte[] Ogg(double seconds) =>
        File.ReadAllBytes(Make($"tone-{seconds}.ogg", ["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={N(seconds)}", "-c:a", "libvorbis", "-q:a", "2"]));

    /// <summary>
    /// A test-pattern video of <paramref name="frames"/> frames at <paramref name="rate"/> frames per second, 64×48,
    /// as H.264 MP4 ("mp4") or VP8 WebM ("webm"), with a tone as its sound track when <paramref name="sound"/> is set.
    /// </summary>
    public static string Video(string container, int frames, int rate, bool sound = false)
    {
        // The cast avoids integer division, which would turn 6 frames at 12 per second into 0
        // seconds instead of 0.5.
        var seconds = frames / (double)rate;
        var args = new List<string> { "-f", "lavfi", "-i", $"testsrc=size=64x48:rate={rate}" };
        if (sound)
        {
            args.AddRange(["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100"]);
        }

        // The test pattern has no end of its own; the frame count is what stops it.
        args.AddRange(["-frames:v", frames.ToString(CultureInfo.InvariantCulture)]);
        args.AddRange(container == "webm"
            ? ["-c:v", "libvpx", "-b:v", "200k", "-deadline", "realtime"]
            : ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]);
        if (sound)
        {
            args.AddRange(container == "webm" ? ["-c:a", "libvorbis"] : ["-c:a", "aac"]);
            // The tone is endless too, and the frame limit applies to the picture alone, so the
            // output needs a length or ffmpeg would keep writing sound.
            args.AddRange(["-t", N(seconds)]);
        }

        return Make($"testsrc-{frames}-{rate}-{sound}.{container}", args);
    }

    /// <summary>A small JPEG photo-like test card (gradients and edges, so a wrong decode shows).</summary>
    public static string Jpeg(int width, int height) =>
        Make($"testsrc-{width}x{height}.jpg", ["-f", "lavfi", "-i", $"testsrc=size={width}x{height}", "-frames:v", "1", "-q:v", "3"]);

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma from the machine's locale
    /// would break ffmpeg's arguments.
    /// </summary>
    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The name is the only key: a call with other arguments but a known name gets the old file, so
    /// every setting that changes the content belongs in the name.
    /// </summary>
    private static string Make(string name, IEnumerable<string> args)
    {
        // Held while ffmpeg runs, so a second caller asking for the same file waits and then finds
        // it finished instead of reading a half-written one.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var done))
            {
                return done;
            }

            var path = Path.Combine(Folder.Value, name);
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            // The output path goes last, as ffmpeg applies the options before it to that output.
            // ArgumentList passes each entry as it is, so paths with spaces need no quoting.
            foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args).Append(path))
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info)!;
            // Read to the end before waiting: if the pipe filled up, ffmpeg would block on writing
            // and WaitForExit would never return.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "ffmpeg could not make the test file: " + errors);
            // Recorded only after a successful exit, so a failed attempt is tried again by the
            // next caller.
            Made[name] = path;
            return path;
        }
    }
}
