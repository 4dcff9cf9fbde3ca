/*
 * Checks audio sources and video sound tracks against a real Raylib device, where sound advances
 * in wall time while the main host's engine clock moves only when stepped. One OpenAudioDevice is
 * shared by the tests of the class and is warmed up before the first of them. Each test then gets
 * its own temporary folder and its own HeadlessHost with a second RaylibAudioDevice. The tests
 * start a source or player, step the host until a condition holds or a wall-time limit runs out,
 * and then compare positions and states. The last test replaces the manual clock with a system
 * clock to measure how far sound and picture drift apart.
 */
using Orrery.Engine.Assets;
using Orrery.Engine.Audio;
using Orrery.Engine.Hosting;
using Orrery.Engine.Raylib;
using Orrery.Engine.Video;

namespace Orrery.Engine.Tests.Media;

/// <summary>Keeps Raylib's process-wide audio device open across the tests: closing it on PulseAudio takes over a second.</summary>
public sealed class OpenAudioDevice : IDisposable
{
    /// <summary>
    /// Held only to keep the device open from the first test to the last; the tests play through
    /// the device given to their own host.
    /// </summary>
    private readonly RaylibAudioDevice device;

    public OpenAudioDevice()
    {
        // EnsureRunning returns null on success, so the assertion fails with the reason as its
        // message value. When a failure reason is already known, the check is skipped and the
        // constructor goes on.
        if (PulseServer.FailureReason is null)
        {
            // Discovery started it; it may have ended while idle before these tests ran.
            Assert.Null(PulseServer.EnsureRunning());
        }

        device = new RaylibAudioDevice();
        WarmUp();
    }

    /// <summary>
    /// A freshly opened PulseAudio device first fills its own large buffer and asks for nothing for a second or two;
    /// the tests start once it pulls data steadily.
    /// </summary>
    private void WarmUp()
    {
        using var stream = device.OpenStream(44100, 2);
        // Without a stream there is nothing to warm up, so the fixture is still built and the
        // tests decide for themselves what they need.
        if (stream is null)
        {
            return;
        }

        // FramesPerBuffer counts frames, and a stereo frame is two shorts, hence the factor of
        // two.
        var silence = new short[stream.FramesPerBuffer * 2];
        // Two buffers are queued before Play so that the stream has data from its first moment.
        stream.Write(silence);
        stream.Write(silence);
        stream.Play();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var taken = 0;
        // Three more buffers taken after the first two count as steady pulling. The limit of 15
        // seconds ends the wait without failing, so a slow device shows up in the tests
        // themselves.
        while (taken < 3 && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (stream.NeedsData)
            {
                stream.Write(silence);
                taken++;
            }
            else
            {
                Thread.Sleep(5);
            }
        }
    }

    public void Dispose() => device.Dispose();
}

/// <summary>Sources playing in real time through Raylib's device on a private PulseAudio null sink.</summary>
public sealed class AudioSourceDeviceTests : IDisposable, IClassFixture<OpenAudioDevice>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folder and host are never shared
    /// between tests.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("orrery-audio-test-").FullName;
    private readonly HeadlessHost host;

    /// <summary>
    /// Taking the fixture as a parameter lets xUnit hand over the shared instance; KeepAlive merely
    /// uses it, since no test calls it.
    /// </summary>
    public AudioSourceDeviceTests(OpenAudioDevice open)
    {
        GC.KeepAlive(open);
        // The data folder lies inside root, so deleting root in Dispose removes both.
        host = new HeadlessHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data") }, new ManualClock(), new RaylibAudioDevice());
    }

    private AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    private static AudioClip Clip(string kind, double seconds) =>
        AudioClip.FromEncoded(kind == "ogg" ? MediaFiles.Ogg(seconds) : MediaFiles.Wav(seconds), "tone")!;

    [NeedsPulseAudioTheory]
    [InlineData("wav")]
    [InlineData("ogg")]
    public void Play_OnTheNullSink_IsPlayingAndTimeAdvancesInRealTime(string kind)
    {
        Assert.True(host.Engine.Audio.IsAvailable, "Raylib did not open the audio device on the PulseAudio null sink");
        var source = NewSource(Clip(kind, 3));
        source.Play();

        // Checked before any step: the voice has to be sounding as soon as Play returns.
        Assert.True(source.IsAudible);
        // The 3 second clip is far longer than the 0.3 seconds waited for, so it cannot end before
        // the condition is seen. The 20 is a limit in seconds of wall time.
        Assert.True(host.WaitUntil(() => source.Time > 0.3f, 20), $"the device time stayed at {source.Time}");
        Assert.True(source.IsPlaying);
    }

    [NeedsPulseAudioFact]
    public void Pause_OnTheNullSink_HoldsTheDeviceTimeUntilUnPause()
    {
        var source = NewSource(Clip("wav", 3));
        source.Play();
        Assert.True(host.WaitUntil(() => source.Time > 0.2f, 20));
        source.Pause();
        // Read after Pause, because the device may still advance between the wait above and the
        // call. The two readings must then be exactly equal, with no tolerance.
        var held = source.Time;
        host.StepFor(0.3);
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);

        source.UnPause();
        // Measured from the held time, so a source that started over would have to play past its
        // old position to pass.
        Assert.True(host.WaitUntil(() => source.Time > held + 0.2f, 20), "the time did not go on after UnPause");
    }

    [NeedsPulseAudioFact]
    public void Play_ShortClipOnTheNullSink_StopsAtTheEnd_UnlessLooping()
    {
        var once = NewSource(Clip("wav", 0.3));
        var looping = NewSource(Clip("wav", 0.3), loop: true);
        once.Play();
        looping.Play();

        Assert.True(host.WaitUntil(() => !once.IsPlaying, 20), "a short clip never ended");
        // A clip that ends by itself leaves its time at zero, not at its length.
        Assert.Equal(0, once.Time);
        var wrapped = false;
        var last = looping.Time;
        Assert.True(host.WaitUntil(() =>
        {
            var now = looping.Time;
            // A time lower than the one before means the clip started over, for example 0.28
            // followed by 0.01. This needs several polls in each 0.3 second round, which the short
            // frames of WaitUntil give.
            wrapped |= now < last;
            last = now;
            return wrapped;
        }, 20), "a looping clip never started over");
        Assert.True(looping.IsPlaying);
    }

    [NeedsPulseAudioFact]
    public void Background_OnTheNullSink_PausesTheSound()
    {
        var source = NewSource(Clip("wav", 3));
        source.Play();
        Assert.True(host.WaitUntil(() => source.Time > 0.2f, 20));
        // Pausing the engine must reach the device: the voice runs on its own thread and would
        // play on if only the engine clock stopped.
        host.Engine.SetPaused(true);
        var held = source.Time;
        host.StepFor(0.3);
        Assert.Equal(held, source.Time);

        host.Engine.SetPaused(false);
        Assert.True(host.WaitUntil(() => source.Time > held + 0.2f, 20));
    }

    [NeedsPulseAudioFact]
    public void VideoWithSound_OnTheNullSink_PlaysPictureAndSoundToTheEnd()
    {
        var player = new SceneObject("display").AddComponent<VideoPlayer>();
        var ended = 0;
        // Gathered on each poll, since the sound may already be over when the end event arrives.
        var audible = false;
        player.EndReached += _ => ended++;
        player.Url = MediaFiles.Video("mp4", 30, 30, sound: true);
        player.Play();

        Assert.True(host.WaitUntil(() =>
        {
            audible |= player.IsAudible;
            return ended > 0;
        }), "the video never ended");
        Assert.True(audible, "the sound track never played");
        // Thirty frames are numbered 0 to 29, and the last one stays current after the end.
        Assert.Equal(29, player.Frame);
        // Checks that no decoder process, for picture or sound, outlives the playback.
        Assert.Equal(0, Ffmpeg.LiveCount);
    }

    [NeedsPulseAudioFact]
    public void VideoWithSound_OnTheRealClock_KeepsTheSoundNearThePicture()
    {
        // A second host on the system clock, with a data folder of its own under the same root.
        // Here RunFrame is called directly, so picture time follows wall time just as the sound
        // does.
        using var real = new HeadlessHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "real") }, new SystemClock(), new RaylibAudioDevice());
        var player = new SceneObject("display").AddComponent<VideoPlayer>();
        var ended = false;
        player.EndReached += _ => ended = true;
        player.Url = MediaFiles.Video("mp4", 60, 30, sound: true);
        player.Play();

        var worst = 0.0;
        var samples = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The video lasts 60 / 30 = 2 seconds; the 30 second limit only keeps a stalled playback
        // from hanging the run.
        while (!ended && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            real.Engine.RunFrame();
            var sound = player.SoundPosition;
            // NaN stands for no sound position at the moment. It must be left out: Math.Max would
            // carry it into worst, and the comparison at the end would then fail.
            if (player.IsPlaying && !double.IsNaN(sound))
            {
                worst = Math.Max(worst, Math.Abs(sound - player.Time));
                samples++;
            }

            Thread.Sleep(10);
        }

        Assert.True(ended, "the video never ended");
        // Without enough samples worst would stay at 0 and the drift check would pass with nothing
        // measured.
        Assert.True(samples > 10, "the sound track was hardly ever playing");
        Assert.True(worst < 0.6, $"the sound drifted {worst:0.00} s from the picture");
    }

    public void Dispose()
    {
        // The host goes first, because its package and data paths lie in the folder deleted next.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
