using Orrery.Engine.Assets;

namespace Orrery.Engine.Audio;

/// <summary>
/// Where sound goes. The host picks one: the Raylib device for a desktop window, the silent device for tests and
/// headless runs. A device that could not open stays usable and simply hands out no voices. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when nothing can be heard: every voice request gives null and sources keep time on the engine clock.</summary>
    bool IsAvailable { get; }

    /// <summary>A short description for logs ("raylib (pulseaudio)", "silent").</summary>
    string Description { get; }

    /// <summary>A voice that streams <paramref name="clip"/>; null when the device is unavailable or cannot decode the clip.</summary>
    IAudioVoice? OpenVoice(AudioClip clip);

    /// <summary>A stream of 16-bit interleaved PCM fed by the caller (a video's sound track); null when unavailable.</summary>
    IPcmStream? OpenStream(int sampleRate, int channels);
}

/// <summary>One clip playing on a device. Main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>Seconds played from the start of the clip, as the device counts them.</summary>
    double Time { get; }

    void Play();

    void Stop();

    void Pause();

    void Resume();

    void Seek(double seconds);

    void SetLoop(bool loop);

    void SetVolume(float volume);

    void SetPitch(float pitch);

    /// <summary>Refills the device's buffers; called once per frame while playing.</summary>
    void Update();
}

/// <summary>A PCM stream the caller feeds buffer by buffer. Main thread only.</summary>
public interface IPcmStream : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Frames (samples per channel) of one buffer; <see cref="Write"/> takes at most this many.</summary>
    int FramesPerBuffer { get; }

    /// <summary>Frames queued on the device that have not been heard yet (an upper bound).</summary>
    int QueuedFrames { get; }

    /// <summary>True when the device has room for another buffer.</summary>
    bool NeedsData { get; }

    /// <summary>Queues one buffer of interleaved samples (padded with silence when short).</summary>
    void Write(ReadOnlySpan<short> samples);

    void Play();

    void Pause();

    void Resume();

    void Stop();

    void SetVolume(float volume);
}

/// <summary>The device for hosts without sound: nothing opens, everything keeps time on the engine clock.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public string Description => "silent";

    public IAudioVoice? OpenVoice(AudioClip clip) => null;

    public IPcmStream? OpenStream(int sampleRate, int channels) => null;

    public void Dispose()
    {
    }
}
