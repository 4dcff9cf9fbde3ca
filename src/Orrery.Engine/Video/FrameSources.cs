using System.Diagnostics;
using System.Globalization;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Video;

/// <summary>Gives frames one after the other on the decoder's worker thread.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4, rows from the top) with the next frame; false at the end. Throws <see cref="VideoException"/> on a decoding error.</summary>
    bool ReadFrame(Span<byte> rgba);
}

/// <summary>
/// Raw RGBA frames from an ffmpeg process at a constant frame rate, read from its standard output pipe. The pipe
/// holds at most a frame or two, so ffmpeg waits while the player's queue is full.
/// </summary>
internal sealed class FfmpegFrameSource : IFrameSource
{
    private readonly Process process;
    private readonly Stream output;
    private readonly Func<string> errors;

    public FfmpegFrameSource(string path, double frameRate, double startSeconds)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (startSeconds > 0)
        {
            args.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }

        args.AddRange(["-i", Ffmpeg.Input(path), "-an", "-sn", "-dn", "-fps_mode", "cfr", "-r", frameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        process = Ffmpeg.Start(Ffmpeg.FfmpegPath, args);
        errors = Ffmpeg.CollectErrors(process);
        output = process.StandardOutput.BaseStream;
    }

    public bool ReadFrame(Span<byte> rgba)
    {
        var read = 0;
        while (read < rgba.Length)
        {
            int n;
            try
            {
                n = output.Read(rgba[read..]);
            }
            catch (IOException ex)
            {
                throw new VideoException("The video decoder's output broke off: " + ex.Message);
            }

            if (n == 0)
            {
                break;
            }

            read += n;
        }

        if (read == rgba.Length)
        {
            return true;
        }

        process.WaitForExit(10_000);
        if (process.HasExited && process.ExitCode != 0)
        {
            throw new VideoException("ffmpeg could not decode the video: " + Ffmpeg.FirstLine(errors()));
        }

        return false;
    }

    public void Dispose() => Ffmpeg.Kill(process);
}

/// <summary>Frames of a PNG frame sequence, decoded one at a time.</summary>
internal sealed class FrameSequenceSource(VideoClip clip, int width, int height, int firstFrame) : IFrameSource
{
    private int next = firstFrame;

    public bool ReadFrame(Span<byte> rgba)
    {
        if (next >= clip.FrameCount)
        {
            return false;
        }

        var index = next++;
        var image = ImageCodec.Decode(clip.GetEncodedFrame(index)) ?? throw new VideoException($"Frame {index} of \"{clip.Name}\" is not a readable image.");
        if (image.Width != width || image.Height != height)
        {
            throw new VideoException($"Frame {index} of \"{clip.Name}\" is {image.Width}×{image.Height}, not {width}×{height} like the first.");
        }

        image.Rgba.AsSpan(0, rgba.Length).CopyTo(rgba);
        return true;
    }

    public void Dispose()
    {
    }
}
