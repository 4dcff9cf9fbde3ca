namespace Orrery.Engine.Audio;

/// <summary>
/// The engine's audio: the device the host chose and the listener's master volume. Starts silent; a host that can
/// play sound installs its device with <see cref="UseDevice"/> before the first frame. Main thread only.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1;
    private bool reported;

    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>True when sound can be heard.</summary>
    public bool IsAvailable => Device.IsAvailable;

    /// <summary>Scales every source's volume (0 to 1).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0, 1);
            foreach (var source in sources)
            {
                source.ApplyVolume();
            }
        }
    }

    /// <summary>Installs the host's device, replacing (and disposing) the one before. A device that is not available is reported once in the log.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Device))
        {
            return;
        }

        Device.Dispose();
        Device = device;
        reported = false;
        if (device is not SilentAudioDevice)
        {
            ReportIfMissing();
        }
    }

    /// <summary>Logs, once per device, that sound plays silently.</summary>
    internal void ReportIfMissing()
    {
        if (!Device.IsAvailable && !reported)
        {
            reported = true;
            EngineLog.Warning($"No audio device ({Device.Description}): sounds and video sound tracks play silently.");
        }
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    public void Dispose()
    {
        sources.Clear();
        Device.Dispose();
        Device = new SilentAudioDevice();
    }
}
