/*
 * Plays clips and raw PCM through one process-wide Raylib audio device, which the instances share
 * through a static count and a static ready flag. The device object opens voices and streams,
 * keeps them in a list and passes each a callback that takes it off the list when it is disposed.
 * A voice decodes a compressed or wave clip from native memory and needs regular Update calls to
 * keep its buffers filled. A PCM stream is fed by its caller, who writes one buffer whenever
 * NeedsData is true. Disposing a device disposes what it still has open before the shared device
 * can close.
 */
using System.Runtime.InteropServices;
using Orrery.Engine.Assets;
using Orrery.Engine.Audio;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device (miniaudio: PulseAudio, ALSA, ...). The device is process-wide, so it opens
/// with the first instance and closes with the last. When it cannot open, the instance reports itself unavailable
/// and hands out no voices. Main thread only, except that the window host opens it on a worker while it makes the
/// window, before anything plays.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer: two of them (about 0.2 s at 44.1 kHz) ride out a slow frame without a gap.</summary>
    internal const int StreamBufferFrames = 4096;

    /// <summary>
    /// Instances alive, counted even when the device failed to open, so each one has to be disposed
    /// before a later instance can try opening again.
    /// </summary>
    private static int openCount;
    private static bool deviceReady;
    /// <summary>
    /// Voices and streams not yet disposed; their own Dispose takes them off through Forget.
    /// </summary>
    private readonly List<IDisposable> open = new();
    private bool disposed;

    public RaylibAudioDevice()
    {
        // Runs before the count changes, so a missing native library throws without leaving an
        // instance counted.
        NativeCheck.EnsureRaylib();
        // The first instance sees 0 and opens the device; a second sees 1 and only reads the
        // result the first one stored.
        if (openCount++ == 0)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitAudioDevice();
            deviceReady = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (deviceReady)
            {
                // The size applies to streams loaded afterwards, so it is set before a voice or
                // stream can be opened.
                Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            }
        }

        IsAvailable = deviceReady;
    }

    public bool IsAvailable { get; }

    public string Description => IsAvailable ? "raylib" : "raylib: the audio device did not open";

    public IAudioVoice? OpenVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The extension tells Raylib which decoder to use; an encoding without one yields null,
        // and so no voice.
        var type = clip.Encoding switch
        {
            AudioEncoding.Wav => ".wav",
            AudioEncoding.Ogg => ".ogg",
            _ => null,
        };
        if (!IsAvailable || disposed || type is null)
        {
            return null;
        }

        var voice = RaylibVoice.Open(clip.Bytes, type, Forget);
        if (voice is not null)
        {
            open.Add(voice);
        }

        return voice;
    }

    public IPcmStream? OpenStream(int sampleRate, int channels)
    {
        // Only mono and stereo at a positive rate are accepted; other requests get null, as they
        // do on an unavailable or disposed device.
        if (!IsAvailable || disposed || sampleRate <= 0 || channels is < 1 or > 2)
        {
            return null;
        }

        // 16 bits per sample matches the short values that RaylibPcmStream.Write hands over.
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            return null;
        }

        var result = new RaylibPcmStream(stream, sampleRate, channels, Forget);
        open.Add(result);
        return result;
    }

    private void Forget(IDisposable item) => open.Remove(item);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Walks a copy, because each item's Dispose calls Forget, and removing from the list while
        // enumerating it would throw.
        foreach (var item in open.ToArray())
        {
            item.Dispose();
        }

        // The count drops for an unavailable instance too; only the last one closes the device,
        // after its own items are unloaded.
        if (--openCount == 0 && deviceReady)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            deviceReady = false;
        }
    }
}

/// <summary>A clip streamed from a private native copy of its bytes (the decoders read the memory for the stream's whole life).</summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    /// <summary>
    /// Called once, at the end of Dispose, so that the owning device drops its reference.
    /// </summary>
    private readonly Action<IDisposable> closed;
    private Music music;
    /// <summary>
    /// Native memory owned by this voice, allocated in Open and freed in Dispose.
    /// </summary>
    private byte* data;
    /// <summary>
    /// Set by Play and cleared by Stop but not by Pause, so Resume can tell a paused clip from one
    /// that has to start.
    /// </summary>
    private bool started;
    private bool disposed;

    private RaylibVoice(Music music, byte* data, Action<IDisposable> closed)
    {
        this.music = music;
        this.data = data;
        this.closed = closed;
        // Raylib loads music with looping on, so it is switched off until SetLoop asks for it.
        this.music.Looping = false;
    }

    public static RaylibVoice? Open(byte[] bytes, string fileType, Action<IDisposable> closed)
    {
        // Unmanaged memory stays at one address without pinning, which the decoder needs long
        // after this method returns.
        var copy = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        var type = Marshal.StringToHGlobalAnsi(fileType);
        try
        {
            var music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, copy, bytes.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                // No voice exists to own the copy when the decoder rejects the data, so it is
                // freed here.
                NativeMemory.Free(copy);
                return null;
            }

            return new RaylibVoice(music, copy, closed);
        }
        finally
        {
            // The type string is needed only during the load call, unlike the clip bytes, so it
            // goes on success and failure alike.
            Marshal.FreeHGlobal(type);
        }
    }

    public bool IsPlaying => !disposed && Raylib_cs.Raylib.IsMusicStreamPlaying(music);

    public double Time => disposed ? 0 : Raylib_cs.Raylib.GetMusicTimePlayed(music);

    public void Play()
    {
        if (disposed)
        {
            return;
        }

        started = true;
        Raylib_cs.Raylib.PlayMusicStream(music);
        // Fills the stream buffers at once instead of leaving them until the next Update.
        Raylib_cs.Raylib.UpdateMusicStream(music);
    }

    public void Stop()
    {
        if (!disposed)
        {
            started = false;
            Raylib_cs.Raylib.StopMusicStream(music);
        }
    }

    public void Pause()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.PauseMusicStream(music);
        }
    }

    public void Resume()
    {
        if (disposed)
        {
            return;
        }

        // After Pause the clip continues where it was; before the first Play, or after Stop, it
        // goes through Play instead.
        if (started)
        {
            Raylib_cs.Raylib.ResumeMusicStream(music);
        }
        else
        {
            Play();
        }
    }

    public void Seek(double seconds)
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.SeekMusicStream(music, (float)seconds);
        }
    }

    /// <summary>
    /// Music is a struct passed by value, so the flag reaches the library with the next call, such
    /// as the one in Update.
    /// </summary>
    public void SetLoop(bool loop) => music.Looping = loop;

    public void SetVolume(float volume)
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
        }
    }

    public void SetPitch(float pitch)
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.SetMusicPitch(music, pitch);
        }
    }

    /// <summary>
    /// Decodes more of the clip into buffers that have finished playing; without regular calls the
    /// sound runs dry.
    /// </summary>
    public void Update()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // The stream is unloaded before its memory is freed, since the decoder reads from that
        // memory.
        Raylib_cs.Raylib.UnloadMusicStream(music);
        NativeMemory.Free(data);
        data = null;
        closed(this);
    }
}

/// <summary>A PCM stream with two buffers of <see cref="RaylibAudioDevice.StreamBufferFrames"/> frames.</summary>
internal sealed unsafe class RaylibPcmStream(AudioStream stream, int sampleRate, int channels, Action<IDisposable> closed) : IPcmStream
{
    /// <summary>
    /// Holds one full buffer of interleaved samples: 4096 for mono, 8192 for stereo.
    /// </summary>
    private readonly short[] staging = new short[RaylibAudioDevice.StreamBufferFrames * channels];
    private bool disposed;

    public int SampleRate => sampleRate;

    public int Channels => channels;

    public int FramesPerBuffer => RaylibAudioDevice.StreamBufferFrames;

    /// <summary>
    /// A coarse figure in whole buffers: 4096 frames when one can be refilled, 8192 when none can,
    /// 0 once disposed.
    /// </summary>
    public int QueuedFrames => disposed ? 0 : (NeedsData ? 1 : 2) * FramesPerBuffer;

    public bool NeedsData => !disposed && Raylib_cs.Raylib.IsAudioStreamProcessed(stream);

    /// <summary>
    /// Sends exactly one buffer each time. In stereo, 6000 samples are followed by 2192 zeros of
    /// silence, while of 10000 only the first 8192 are used. Call it when NeedsData is true.
    /// </summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        if (disposed)
        {
            return;
        }

        var count = Math.Min(samples.Length, staging.Length);
        samples[..count].CopyTo(staging);
        staging.AsSpan(count).Clear();
        fixed (short* p = staging)
        {
            // The length is in frames, not samples, so it does not grow with the channel count.
            Raylib_cs.Raylib.UpdateAudioStream(stream, p, FramesPerBuffer);
        }
    }

    public void Play()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.PlayAudioStream(stream);
        }
    }

    public void Pause()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.PauseAudioStream(stream);
        }
    }

    public void Resume()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.ResumeAudioStream(stream);
        }
    }

    public void Stop()
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
        }
    }

    public void SetVolume(float volume)
    {
        if (!disposed)
        {
            Raylib_cs.Raylib.SetAudioStreamVolume(stream, volume);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        closed(this);
    }
}
