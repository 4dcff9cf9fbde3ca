using Orrery.Engine;
using Quelt.LocalCache;

namespace CS;

/// <summary>
/// One background music track and any number of simultaneous sound effects for the scripts. Each sound is a
/// <see cref="SoundElement"/>; finished effect elements are reused, so their number grows to the largest number of
/// effects heard at once and stays there. Mutes and volumes start from the user settings and are kept there when
/// the scripts change them. The manager also plays the pointer listener's click sounds. Main thread only.
/// </summary>
public class SoundManager : Behaviour
{
    public const string MusicSourceName = "MusicSource";
    public const string MusicMuteKey = "musicMute";
    public const string MusicVolumeKey = "musicVolume";
    public const string SoundMuteKey = "soundMute";
    public const string SoundVolumeKey = "soundVolume";

    private static readonly SessionLocal<SoundManager?> instanceSlot = new();
    private static SoundManager? _Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private OrreryEngine? engine;

    /// <summary>Seconds the asset loader waits before it releases a finished clip.</summary>
    public int unloadDelay = 3;

    public SoundElement? musicSource;

    /// <summary>
    /// The manager; the first use creates it on an object "SoundManager" (with its child "MusicSource") that
    /// survives scene loads, so scripts and click sounds never find it missing.
    /// </summary>
    public static SoundManager? Instance
    {
        get
        {
            if (OrreryEngine.HasCurrent && Current is null)
            {
                var go = new SceneObject("SoundManager");
                new SceneObject(MusicSourceName).Transform.SetParent(go.Transform, false);
                go.AddComponent<SoundManager>();
            }

            return Current;
        }

        set => _Instance = value;
    }

    /// <summary>The manager when one is alive, without creating one.</summary>
    internal static SoundManager? Current =>
        EngineObject.IsAlive(_Instance) && OrreryEngine.HasCurrent && ReferenceEquals(_Instance.engine, OrreryEngine.Current) ? _Instance : null;

    private static CSUserSettings Settings => CSUserSettings.Instance;

    protected override void OnCreate()
    {
        _Instance = this;
        engine = OrreryEngine.Current;
        DontDestroyOnLoad(SceneObject);
        var music = Transform.Find(MusicSourceName);
        if (music is null)
        {
            music = new SceneObject(MusicSourceName).Transform;
            music.SetParent(Transform, false);
        }

        musicSource = music.SceneObject.AddComponent<SoundElement>();
        musicSource.VoiceMute(!Settings.GetBool(MusicMuteKey, true));
        musicSource.Volume((float)Settings.GetDouble(MusicVolumeKey, 1));
        UIEventListener.ClickSoundPlayer = PlayClickSound;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this))
        {
            _Instance = null;
        }
    }

    public void UnloadDelay(int delay)
    {
        unloadDelay = delay;
        SceneObjectPool.DisponseDelay(delay);
    }

    /// <summary>Mutes or unmutes the music; stored as "musicMute" = music on (the setting's sense is the opposite of the call's).</summary>
    public void MusicMute(bool mute)
    {
        Settings.SetBool(MusicMuteKey, !mute);
        musicSource?.VoiceMute(mute);
    }

    /// <summary>Mutes or unmutes every effect, now and for the effects to come ("soundMute").</summary>
    public void SoundMute(bool mute)
    {
        Settings.SetBool(SoundMuteKey, mute);
        foreach (var element in EffectElements())
        {
            element.VoiceMute(mute);
        }
    }

    public void MusicVolume(float volume)
    {
        Settings.SetDouble(MusicVolumeKey, volume);
        musicSource?.Volume(volume);
    }

    public void SoundVolume(float volume)
    {
        Settings.SetDouble(SoundVolumeKey, volume);
        foreach (var element in EffectElements())
        {
            element.Volume(volume);
        }
    }

    /// <summary>Loops <paramref name="musicName"/>; the track already playing is not restarted.</summary>
    public void PlayMusic(string musicName, float interval)
    {
        if (musicSource is null || musicSource.soundName == musicName)
        {
            return;
        }

        if (musicSource.IsPlaying())
        {
            musicSource.StopPlay();
        }

        musicSource.StartPlay(musicName, ESoundPlay.Loop, interval, 0);
    }

    public void StopMusic() => musicSource?.StopPlay();

    public void PlaySound(string soundName) => PlaySoundCount(soundName, 0, 1);

    /// <summary>Plays <paramref name="continueCount"/> times with <paramref name="interval"/> seconds between; 0 or less repeats until stopped.</summary>
    public void PlaySoundCount(string soundName, float interval, int continueCount) =>
        GetSoundElement().StartPlay(soundName, ESoundPlay.Count, interval, continueCount);

    public void PlaySoundTime(string soundName, float interval, float continueTime) =>
        GetSoundElement().StartPlay(soundName, ESoundPlay.Time, interval, continueTime);

    public void StopSound(string soundName)
    {
        foreach (var element in EffectElements())
        {
            if (element.soundName == soundName)
            {
                element.StopPlay();
            }
        }
    }

    public void Pause()
    {
        foreach (var element in EffectElements())
        {
            element.Pause();
        }

        musicSource?.Pause();
    }

    public void UnPause()
    {
        foreach (var element in EffectElements())
        {
            element.UnPause();
        }

        musicSource?.UnPause();
    }

    /// <summary>The effect elements: every element on the manager's own object (the music element sits on the child).</summary>
    public List<SoundElement> EffectElements() => SceneObject.GetComponents<SoundElement>();

    internal static void ResetInstance() => _Instance = null;

    internal static void PlayClickSound(string path) => Instance?.PlaySound(path);

    private SoundElement GetSoundElement()
    {
        var element = EffectElements().FirstOrDefault(e => e.IsFinish()) ?? SceneObject.AddComponent<SoundElement>();
        element.VoiceMute(Settings.GetBool(SoundMuteKey, false));
        element.Volume((float)Settings.GetDouble(SoundVolumeKey, 1));
        return element;
    }
}
