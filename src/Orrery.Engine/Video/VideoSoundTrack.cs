using Orrery.Engine.Assets;
using Orrery.Engine.Audio;

namespace Orrery.Engine.Video;

/// <summary>
/// A video's sound track on the audio device: PCM from an ffmpeg process (<see cref="PcmReader"/>) fed buffer by
/// buffer into a device stream, kept within <see cref="SyncTolerance"/> of the picture's clock: sound that fell
/// behind (a slow frame, the device starting up) is dropped to catch up, and sound never runs ahead of a picture
/// that waits for a late frame. Main thread only.
/// </summary>
internal sealed class VideoSoundTrack : IDisposable
{
    public const double SyncTolerance = 0.25;

    private readonly IPcmStream stream;
    private readonly PcmReader pcm;
    private readonly short[] buffer;
    private long submittedFrames;

    private VideoSoundTrack(IPcmStream stream, PcmReader pcm, double startSeconds)
    {
        this.stream = stream;
        this.pcm = pcm;
        buffer = new short[stream.FramesPerBuffer * stream.Channels];
        submittedFrames = (long)Math.Round(startSeconds * stream.SampleRate);
    }

    /// <summary>Seconds of sound handed to the device so far (from the start of the clip).</summary>
    public double Position => submittedFrames / (double)stream.SampleRate;

    /// <summary>The clip's sound track from <paramref name="startSeconds"/>; null when the clip has none or nothing can be heard.</summary>
    public static VideoSoundTrack? Open(AudioSystem system, VideoClip clip, double startSeconds)
    {
        if (clip.IsFrameSequence || !clip.HasAudio)
        {
            return null;
        }

        if (!system.IsAvailable)
        {
            system.ReportIfMissing();
            return null;
        }

        var info = clip.Probe();
        var channels = Math.Min(2, info.AudioChannels);
        var stream = system.Device.OpenStream(info.AudioSampleRate, channels);
        if (stream is null)
        {
            EngineLog.Warning($"The sound track of \"{clip.Name}\" cannot play: the audio device refused a {info.AudioSampleRate} Hz stream.");
            return null;
        }

        try
        {
            return new VideoSoundTrack(stream, new PcmReader(clip.FilePath(), info.AudioSampleRate, channels, startSeconds), startSeconds);
        }
        catch (VideoException ex)
        {
            stream.Dispose();
            EngineLog.Warning($"The sound track of \"{clip.Name}\" cannot play: {ex.Message}");
            return null;
        }
    }

    public void Play() => stream.Play();

    public void Pause() => stream.Pause();

    public void Resume() => stream.Resume();

    public void SetVolume(float volume) => stream.SetVolume(volume);

    /// <summary>Fills the device's free buffers with the sound that goes with <paramref name="pictureTime"/>.</summary>
    public void Feed(double pictureTime)
    {
        var rate = (double)stream.SampleRate;
        while (stream.NeedsData)
        {
            var lag = pictureTime - (submittedFrames / rate);
            if (lag > SyncTolerance)
            {
                submittedFrames += pcm.Skip((int)(lag * rate));
            }

            if (submittedFrames / rate > pictureTime + SyncTolerance + (2.0 * stream.FramesPerBuffer / rate))
            {
                return;
            }

            var got = pcm.Take(buffer, stream.FramesPerBuffer);
            if (got == 0)
            {
                return;
            }

            stream.Write(buffer.AsSpan(0, got * stream.Channels));
            submittedFrames += stream.FramesPerBuffer;
        }
    }

    public void Dispose()
    {
        pcm.Dispose();
        stream.Dispose();
    }
}
