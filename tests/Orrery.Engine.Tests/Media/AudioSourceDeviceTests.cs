using Orrery.Engine.Assets;
using Orrery.Engine.Audio;
using Orrery.Engine.Hosting;
using Orrery.Engine.Platform.Raylib;
using Orrery.Engine.Video;

namespace Orrery.Engine.Tests.Media;

/// <summary>Keeps Raylib's process-wide audio device open across the tests: closing it on PulseAudio takes over a second.</summary>
public sealed class OpenAudioDevice : IDisposable
{
    private readonly RaylibAudioDevice device;

    public OpenAudioDevice()
    {
        _ = PulseServer.FailureReason;
        device = new RaylibAudioDevice();
    }

    public void Dispose() => device.Dispose();
}

/// <summary>Sources playing in real time through Raylib's device on a private PulseAudio null sink.</summary>
public sealed class AudioSourceDeviceTests : IDisposable, IClassFixture<OpenAudioDevice>
{
    private readonly string root = Directory.CreateTempSubdirectory("orrery-audio-test-").FullName;
    private readonly HeadlessHost host;

    public AudioSourceDeviceTests(OpenAudioDevice open)
    {
        GC.KeepAlive(open);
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

        Assert.True(source.IsAudible);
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
        var held = source.Time;
        host.StepFor(0.3);
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);

        source.UnPause();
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
        Assert.Equal(0, once.Time);
        var wrapped = false;
        var last = looping.Time;
        Assert.True(host.WaitUntil(() =>
        {
            var now = looping.Time;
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
        Assert.Equal(29, player.Frame);
        Assert.Equal(0, Ffmpeg.LiveCount);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
