using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Audio;

/// <summary>
/// Plays one clip at a time; an object may carry several. With a device the clip streams from its encoded bytes and
/// <see cref="Time"/> is what the device has played; without one every call still works and the time advances on the
/// engine's unscaled clock, so scripts behave the same either way. Sound pauses while the app is in the background
/// and stops when the source is disabled or destroyed. Main thread only.
/// </summary>
[ComponentName("AudioSource")]
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? clip;
    [Serialized] private float volume = 1;
    [Serialized] private float pitch = 1;
    [Serialized] private bool loop;
    [Serialized] private bool mute;
    [Serialized] private bool playOnAwake = true;

    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private AudioSystem? system;
    private PlayState state;
    private double clockTime;
    private bool backgrounded;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 plays twice as fast and an octave higher (0 to 3).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(value, 0, 3);
            voice?.SetPitch(Math.Max(pitch, 0.01f));
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            voice?.SetLoop(value);
        }
    }

    /// <summary>A muted source keeps playing (and its time runs) without being heard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts the clip when the source is created (and when it is enabled again).</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>True while the clip plays; false when stopped, paused or finished.</summary>
    public bool IsPlaying => state == PlayState.Playing;

    public bool IsPaused => state == PlayState.Paused;

    /// <summary>True when the sound is really heard through a device (false on the silent path).</summary>
    public bool IsAudible => voice is not null && state == PlayState.Playing && !mute;

    /// <summary>Seconds into the clip. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => (float)(voice is not null && state != PlayState.Stopped ? voice.Time : clockTime);
        set
        {
            var length = clip?.Length ?? 0;
            clockTime = Math.Clamp(value, 0, Math.Max(0, length));
            voice?.Seek(clockTime);
        }
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays). Nothing happens without a clip.</summary>
    public void Play()
    {
        if (clip is null || clip.IsDestroyed || !IsAttached)
        {
            return;
        }

        var device = EnsureVoice();
        clockTime = 0;
        state = PlayState.Playing;
        if (device is not null)
        {
            device.Stop();
            device.Seek(0);
            if (!backgrounded)
            {
                device.Play();
            }
        }
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        voice?.Stop();
        state = PlayState.Stopped;
        clockTime = 0;
    }

    /// <summary>Pauses a playing source; <see cref="UnPause"/> goes on from the same time.</summary>
    public void Pause()
    {
        if (state != PlayState.Playing)
        {
            return;
        }

        clockTime = Time;
        voice?.Pause();
        state = PlayState.Paused;
    }

    public void UnPause()
    {
        if (state != PlayState.Paused)
        {
            return;
        }

        state = PlayState.Playing;
        if (!backgrounded)
        {
            voice?.Resume();
        }
    }

    internal void ApplyVolume() => voice?.SetVolume(EffectiveVolume);

    private float EffectiveVolume => mute ? 0 : volume * (system?.MasterVolume ?? 1);

    private IAudioVoice? EnsureVoice()
    {
        if (voice is not null && ReferenceEquals(voiceClip, clip))
        {
            return voice;
        }

        CloseVoice();
        system ??= SceneObject.Engine.Audio;
        system.Register(this);
        voiceClip = clip;
        if (clip is null || !system.Device.IsAvailable)
        {
            system.ReportIfMissing();
            return null;
        }

        voice = system.Device.OpenVoice(clip);
        if (voice is null)
        {
            EngineLog.Warning($"The sound \"{clip.Name}\" could not be opened on the audio device; it plays silently.");
            return null;
        }

        voice.SetLoop(loop);
        voice.SetPitch(Math.Max(pitch, 0.01f));
        voice.SetVolume(EffectiveVolume);
        return voice;
    }

    private void CloseVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
    }

    protected override void OnEnabled()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnUpdate()
    {
        if (state != PlayState.Playing || clip is null)
        {
            return;
        }

        if (voice is not null)
        {
            voice.Update();
            if (!voice.IsPlaying && !loop)
            {
                Stop();
            }

            return;
        }

        clockTime += SceneObject.Engine.Time.UnscaledDeltaTime * pitch;
        var length = clip.Length;
        if (clockTime >= length)
        {
            if (loop && length > 0)
            {
                clockTime %= length;
            }
            else
            {
                Stop();
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        backgrounded = paused;
        if (state != PlayState.Playing || voice is null)
        {
            return;
        }

        if (paused)
        {
            voice.Pause();
        }
        else
        {
            voice.Resume();
        }
    }

    protected override void OnDestroyed()
    {
        state = PlayState.Stopped;
        CloseVoice();
        system?.Unregister(this);
    }
}
