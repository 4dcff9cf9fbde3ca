/*
 * Checks the logic of AudioSource with no sound output, so positions depend only on how far the
 * engine clock is stepped and can be worked out exactly. The tests build sources with NewSource on
 * the host of an EngineFixture, step it in tenths of a second, and compare time and playing state.
 * One test puts in a ClosedDevice to check the warning for a missing device, and another reads
 * clips from files without playing them. The fixture is new for each test and is disposed with it.
 */
using Orrery.Engine.Assets;
using Orrery.Engine.Audio;

namespace Orrery.Engine.Tests.Media;

/// <summary>Sources without a device: every call works and the time runs on the engine clock.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineFixture fx = new();

    /// <summary>
    /// Passing an object puts several sources on it; otherwise each source gets an object of its
    /// own.
    /// </summary>
    private AudioSource NewSource(double seconds, SceneObject? on = null)
    {
        var source = (on ?? new SceneObject("speaker")).AddComponent<AudioSource>();
        source.Clip = AudioClip.FromEncoded(MediaFiles.Wav(seconds), "tone");
        return source;
    }

    /// <summary>
    /// The expected time is steps × 0.1 × pitch, so 3 steps at pitch 2 give 0.6. The clip lasts 1
    /// second: 11 steps reach 1.1, which ends it and puts the time back to 0, while a looping
    /// source keeps the remainder, 12 steps giving 1.2 − 1.0 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 3, 0.3f, true)]
    [InlineData(2.0f, false, 3, 0.6f, true)]
    [InlineData(0.5f, false, 3, 0.15f, true)]
    [InlineData(1.0f, false, 11, 0f, false)]
    [InlineData(1.0f, true, 12, 0.2f, true)]
    [InlineData(2.0f, true, 6, 0.2f, true)]
    public void Play_WithoutDevice_TimeFollowsTheEngineClock(float pitch, bool loop, int steps, float expectedTime, bool expectPlaying)
    {
        var source = NewSource(1.0);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        fx.Host.Steps(steps, 0.1);

        // Three decimals are compared because adding up tenths in floating point is not exact.
        Assert.Equal(expectedTime, source.Time, 3);
        Assert.Equal(expectPlaying, source.IsPlaying);
        Assert.False(source.IsAudible);
    }

    [Fact]
    public void PauseAndUnPause_WithoutDevice_HoldAndContinueTheTime()
    {
        var source = NewSource(1.0);
        source.Play();
        fx.Host.Steps(2, 0.1);
        source.Pause();
        fx.Host.Steps(5, 0.1);
        // Still the two steps made before Pause; the five steps after it must add nothing.
        Assert.Equal(0.2f, source.Time, 3);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);

        source.UnPause();
        fx.Host.Steps(3, 0.1);
        // 0.2 held plus three steps of 0.1, so UnPause goes on from the held position.
        Assert.Equal(0.5f, source.Time, 3);
        Assert.True(source.IsPlaying);

        // Stop drops the paused state along with the time, so the UnPause after it has nothing to
        // resume.
        source.Stop();
        Assert.Equal(0, source.Time);
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_WhilePlaying_RestartsFromTheStart()
    {
        var source = NewSource(1.0);
        source.Play();
        fx.Host.Steps(4, 0.1);
        source.Play();
        fx.Host.Steps(1, 0.1);
        // One step after the second Play gives 0.1; a Play that was ignored would give 0.5.
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void SeveralSourcesOnOneObject_PlayIndependently()
    {
        var go = new SceneObject("speakers");
        var a = NewSource(1.0, go);
        // At 0.25 seconds this clip ends within the three steps (0.3), while the 1 second clip
        // plays on.
        var b = NewSource(0.25, go);
        a.Play();
        b.Play();
        // Muting silences a source but does not hold its clock, so b still has to reach its end.
        b.Mute = true;
        fx.Host.Steps(3, 0.1);

        Assert.Equal(2, go.GetComponents<AudioSource>().Count);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Equal(0.3f, a.Time, 3);
        a.Pause();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Background_WithoutDevice_StopsTheClock()
    {
        var source = NewSource(1.0);
        source.Play();
        fx.Host.Steps(2, 0.1);
        fx.Engine.SetPaused(true);
        fx.Host.Steps(5, 0.1);
        fx.Engine.SetPaused(false);
        fx.Host.Steps(1, 0.1);
        // Two steps before the pause and one after it make 0.3. If the five steps in the
        // background counted, it would be 0.8.
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void Disable_StopsTheSource_AndPlayOnAwakePlaysItOnEnable()
    {
        var source = NewSource(1.0);
        source.Play();
        fx.Host.Steps(2, 0.1);
        // Disabling acts as Stop, not as Pause: the position is lost.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);

        // PlayOnAwake has not been touched up to here, so this relies on it being on by default.
        // It applies each time the source is enabled, not just the first.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        // Changing the flag does not affect the source already playing; it takes a further round
        // of disabling and enabling to show.
        source.PlayOnAwake = false;
        source.Enabled = false;
        source.Enabled = true;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_WithoutClip_DoesNothing()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Play();
        fx.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void UnavailableDevice_IsReportedOnce_AndSourcesStillKeepTime()
    {
        // Has to be in place before the first Play, since the warning is expected from trying to
        // use the device.
        fx.Engine.Audio.UseDevice(new ClosedDevice());
        var a = NewSource(1.0);
        var b = NewSource(1.0);
        a.Play();
        b.Play();
        // A third Play on a source that has already met the closed device, to show that neither
        // another source nor another call repeats the warning.
        a.Play();
        fx.Host.Steps(2, 0.1);

        Assert.Single(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("No audio device", StringComparison.Ordinal));
        Assert.Equal(0.2f, b.Time, 3);
    }

    [Fact]
    public void FromFile_ReadsLengthAndSamples_AndRejectsOtherFiles()
    {
        var wav = Path.Combine(fx.Root, "tone.wav");
        File.WriteAllBytes(wav, MediaFiles.Wav(0.5, 8000));
        var clip = AudioClip.FromFile(wav)!;
        // The name is the file name without its extension, and 0.5 seconds at 8000 samples per
        // second are 4000 samples in one channel.
        Assert.Equal(("tone", 0.5f, 4000, 1), (clip.Name, clip.Length, clip.Samples, clip.Channels));

        var ogg = Path.Combine(fx.Root, "tone.ogg");
        File.WriteAllBytes(ogg, MediaFiles.Ogg(0.75));
        // Vorbis is encoded in blocks, so the length is compared to two decimals only.
        Assert.Equal(0.75f, AudioClip.FromFile(ogg)!.Length, 2);

        // The extension says WAV but the content does not, so the loader must look at the bytes.
        // Both this and a missing file give null, not an exception.
        var text = Path.Combine(fx.Root, "notes.wav");
        File.WriteAllText(text, "hello");
        Assert.Null(AudioClip.FromFile(text));
        Assert.Null(AudioClip.FromFile(Path.Combine(fx.Root, "missing.wav")));
    }

    public void Dispose() => fx.Dispose();

    /// <summary>A device that failed to open, as a machine without sound gives.</summary>
    private sealed class ClosedDevice : IAudioDevice
    {
        public bool IsAvailable => false;

        public string Description => "closed";

        /// <summary>
        /// Null is how a device reports that it has no voice to give; the source then keeps time by
        /// itself.
        /// </summary>
        public IAudioVoice? OpenVoice(AudioClip clip) => null;

        public IPcmStream? OpenStream(int sampleRate, int channels) => null;

        public void Dispose()
        {
        }
    }
}
