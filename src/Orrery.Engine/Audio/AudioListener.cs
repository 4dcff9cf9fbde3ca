namespace Orrery.Engine.Audio;

/// <summary>The engine's ears, for scripts: the master volume and whether a sound device is there. Main thread only.</summary>
public static class AudioListener
{
    /// <summary>Scales every audio source and video sound track (0 to 1).</summary>
    public static float Volume
    {
        get => OrreryEngine.Current.Audio.MasterVolume;
        set => OrreryEngine.Current.Audio.MasterVolume = value;
    }

    /// <summary>False when sound plays silently (no device); sources and videos keep time either way.</summary>
    public static bool IsAvailable => OrreryEngine.Current.Audio.IsAvailable;
}
