using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Audio;
using Pellow.Loader;

namespace CS;

/// <summary>
/// One playing sound: owns an audio source, loads its clip through the asset loader, repeats it in one of the
/// <see cref="ESoundPlay"/> modes with a pause after each play, and gives the clip back to the loader when it
/// finishes. Finished elements are reused by the sound manager. Main thread only.
/// </summary>
public class SoundElement : Behaviour
{
    private string _soundName = string.Empty;
    private AudioClip? clip;
    private bool _isFinish = true;
    private bool _isPause;

    public AudioSource? audioSource;

    public ESoundPlay eType;

    /// <summary>Seconds of silence after each play before the next one.</summary>
    public float interval;

    /// <summary>Plays left in <see cref="ESoundPlay.Count"/> mode, seconds left in <see cref="ESoundPlay.Time"/> mode.</summary>
    public float time;

    /// <summary>Seconds until the next play starts.</summary>
    public float nextPlayTime;

    /// <summary>Asset name of the current clip; empty while idle.</summary>
    public string soundName
    {
        get => _soundName;
        private set => _soundName = value ?? string.Empty;
    }

    protected override void OnCreate()
    {
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
    }

    /// <summary>Starts <paramref name="name"/> in <paramref name="type"/> mode; a clip the loader cannot load finishes the element at once.</summary>
    public void StartPlay(string name, ESoundPlay type, float playInterval, float playTime)
    {
        soundName = name;
        eType = type;
        interval = playInterval;
        time = playTime;
        _isFinish = false;
        var loaded = LoadClip(name);
        if (loaded is null)
        {
            OnFinish();
            return;
        }

        clip = loaded;
        if (audioSource is not null)
        {
            audioSource.Clip = loaded;
        }

        Play();
    }

    public void StopPlay() => OnFinish();

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    /// <summary>A clip is attached (it plays or waits for its next play).</summary>
    public bool IsPlaying() => clip is not null;

    public bool IsFinish() => _isFinish && clip is null;

    public bool IsLoadFinish() => clip is not null;

    public void Volume(float volume)
    {
        if (audioSource is not null)
        {
            audioSource.Volume = volume;
        }
    }

    public void VoiceMute(bool mute)
    {
        if (audioSource is not null)
        {
            audioSource.Mute = mute;
        }
    }

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _isPause;

    protected override void OnUpdate()
    {
        if (clip is null || _isPause)
        {
            return;
        }

        var delta = Orrery.Engine.Time.DeltaTime;
        nextPlayTime -= delta;
        if (nextPlayTime <= 0)
        {
            if (eType == ESoundPlay.Count)
            {
                time -= 1;
                if (time == 0)
                {
                    OnFinish();
                }
            }

            Play();
        }

        if (eType == ESoundPlay.Time && clip is not null)
        {
            time -= delta;
            if (time <= 0)
            {
                OnFinish();
            }
        }
    }

    protected override void OnDestroyed() => OnFinish();

    private static AudioClip? LoadClip(string name)
    {
        if (string.IsNullOrEmpty(name) || AssetsLoader.Instance is null)
        {
            return null;
        }

        return AssetsLoader.LoadAsset(name, typeof(AudioClip)) as AudioClip;
    }

    private void Play()
    {
        if (clip is null || audioSource is null)
        {
            return;
        }

        try
        {
            if (audioSource.IsPlaying)
            {
                audioSource.Stop();
            }

            audioSource.Play();
            nextPlayTime = clip.Length + interval;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException)
        {
            Logger.LogException(e);
            OnFinish();
        }
    }

    private void SetPaused(bool paused)
    {
        try
        {
            if (audioSource is not null)
            {
                if (paused)
                {
                    audioSource.Pause();
                }
                else
                {
                    audioSource.UnPause();
                }
            }

            _isPause = paused;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException)
        {
            Logger.LogException(e);
            OnFinish();
        }
    }

    private void OnFinish()
    {
        _isFinish = true;
        _isPause = false;
        if (clip is not null)
        {
            if (EngineObject.IsAlive(audioSource))
            {
                audioSource.Stop();
                audioSource.Clip = null;
            }

            var name = soundName;
            clip = null;
            if (AssetsLoader.Instance is not null)
            {
                AssetsLoader.Unload(name, SoundManager.Current is { } manager ? manager.unloadDelay : 3);
            }
        }

        soundName = string.Empty;
    }
}
