/*
 * Checks VideoPlayer from loading to the end of playback, and the probing of video files by
 * VideoClip. NewPlayer builds a player whose events are collected in the fields of the test class;
 * the tests then start it and step the engine until an event or state shows up. Decoding runs
 * beside the engine in ffmpeg, so waits are bounded by wall time, while the frame shown follows
 * the engine clock: the index is the time multiplied by the frame rate, rounded down. Several
 * tests also check that no decoder is left running. VideoProbeTests needs no engine and works on a
 * file that it replaces step by step.
 */
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;
using Orrery.Engine.Tests.Bundles;
using Orrery.Engine.UI.Core;
using Orrery.Engine.Video;

namespace Orrery.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineFixture fx = new();
    /// <summary>
    /// Frame indices in the order FrameReady reported them. Comparing the whole list shows skipped,
    /// repeated and misplaced frames alike.
    /// </summary>
    private readonly List<long> frames = new();
    private int prepared;
    private int ended;
    private readonly List<string> errors = new();

    /// <summary>
    /// The handlers are attached before the clip or URL is set and nothing plays by itself, so no
    /// event can be missed. With neither a clip nor a URL the player is left without a source.
    /// </summary>
    private VideoPlayer NewPlayer(VideoClip? clip = null, string? url = null, bool events = true)
    {
        var go = new SceneObject("display");
        // The player shows its texture in a RawImage on the same object, which the texture tests
        // rely on.
        var image = go.AddComponent<RawImage>();
        Assert.NotNull(image);
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.SendFrameReadyEvents = events;
        player.Prepared += _ => prepared++;
        player.FrameReady += (_, index) => frames.Add(index);
        player.EndReached += _ => ended++;
        player.ErrorReceived += (_, message) => errors.Add(message);
        if (clip is not null)
        {
            player.Clip = clip;
        }

        if (url is not null)
        {
            player.Url = url;
        }

        return player;
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void Play_SmallVideo_ShowsEveryFrameIndexThenEndsOnce(string container)
    {
        var player = NewPlayer(url: MediaFiles.Video(container, 12, 12));
        player.Play();

        // Errors end the wait as well, so a broken video fails at once on the next line with its
        // message instead of after the time limit.
        Assert.True(fx.Host.WaitUntil(() => ended > 0 || errors.Count > 0), "the video never ended");
        Assert.Empty(errors);
        Assert.Equal(1, prepared);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (long)i), frames);
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(12, player.FrameRate, 3);
        // The time stops at the length of the video, 12 / 12 = 1 second, not at the start of the
        // last frame.
        Assert.Equal(1.0, player.Time, 3);

        var texture = player.Texture!;
        Assert.Same(texture, player.GetComponent<RawImage>()!.Texture);
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        // A pixel this bright shows that the texture received a picture and is not merely blank.
        Assert.Contains(texture.GetPixels(), p => p.R + p.G + p.B > 200);
        // Half a second more at the end must not raise the event again.
        fx.Host.Steps(30);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Play_FrameIndices_FollowTheEngineClock()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 12, 12));
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => frames.Count > 0), "no first frame");
        // The first frame appears alone, however long the decoder took to start: waiting for it
        // does not use up video time.
        Assert.Equal([0L], frames);

        // With a frame length of 0 the engine runs without its clock moving, so the decoder fills
        // the queue while frame 0 stays current. The exact steps below then cannot be held up by
        // decoding.
        Assert.True(fx.Host.WaitUntil(() => player.BufferedFrameCount == VideoPlayer.QueueCapacity, frame: 0), "the queue never filled");

        // A quarter second of engine time at 12 frames per second: frames 1 to 3 fall due, frame 4 not yet.
        fx.Host.Step(0.25);
        Assert.Equal(3, player.Frame);
        Assert.Equal(0.25, player.Time, 6);
        // Time is now 0.29, and 0.29 × 12 = 3.48, so frame 3 stays.
        fx.Host.Step(0.04);
        Assert.Equal(3, player.Frame);
        // Time is now 0.34, and 0.34 × 12 = 4.08, so frame 4 falls due.
        fx.Host.Step(0.05);
        Assert.Equal(4, player.Frame);
        Assert.Equal([0L, 1L, 2L, 3L, 4L], frames);
    }

    [Fact]
    public void Pause_HoldsTheFrameAndTime_AndTheQueueStaysBounded()
    {
        // Four seconds of video, long enough that the decoder still has frames left when the queue
        // is full.
        var player = NewPlayer(url: MediaFiles.Video("mp4", 120, 30));
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => player.Frame >= 5), "playback never reached frame 5");
        player.Pause();
        var (frame, time) = (player.Frame, player.Time);

        // The decoder keeps working while the player is paused, until the queue has no more room.
        Assert.True(fx.Host.WaitUntil(() => player.BufferedFrameCount == VideoPlayer.QueueCapacity), "the queue never filled");
        fx.Host.StepFor(0.3);

        Assert.True(player.IsPaused);
        Assert.False(player.IsPlaying);
        Assert.Equal((frame, time), (player.Frame, player.Time));
        Assert.Equal(VideoPlayer.QueueCapacity, player.BufferedFrameCount);
        // Frames 0 to the current one have been taken out, which is frame + 1 of them, and the
        // rest are waiting in the queue. Paused at frame 5, that is 6 plus the capacity; a higher
        // count would mean the decoder ran past its limit.
        Assert.Equal(frame + 1 + VideoPlayer.QueueCapacity, player.DecodedFrameCount);

        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0), "the video never ended after resuming");
        // One unbroken run from 0 to 119 shows that Play after Pause resumes, neither repeating
        // the held frame nor dropping queued ones.
        Assert.Equal(Enumerable.Range(0, 120).Select(i => (long)i), frames);
    }

    [Fact]
    public void Loop_StartsOverAtFrameZero_RaisingEndAtEachLoopPoint()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 6, 12));
        player.Loop = true;
        player.Play();

        // Two full rounds are 12 frames, so 14 means the third has begun.
        Assert.True(fx.Host.WaitUntil(() => ended >= 2 && frames.Count >= 14), "the video did not loop twice");
        Assert.True(player.IsPlaying);
        // Three rounds of 0 to 5, cut to the number of frames seen so far, since the wait may end
        // anywhere in the third round.
        Assert.Equal(Enumerable.Repeat(Enumerable.Range(0, 6), 3).SelectMany(x => x).Take(frames.Count).Select(i => (long)i), frames);
        // Starting over does not count as preparing again.
        Assert.Equal(1, prepared);
        Assert.Empty(errors);
    }

    [Fact]
    public void Time_SetWhilePlaying_SeeksAndGoesOnFromThatFrame()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 24, 12));
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => player.Frame >= 2), "playback never reached frame 2");
        // 1.25 × 12 = 15, so playback has to go on from frame 15.
        player.Time = 1.25;
        Assert.True(fx.Host.WaitUntil(() => ended > 0), "the video never ended after the seek");

        var at = frames.IndexOf(15);
        Assert.True(at > 0, "frame 15 (1.25 s at 12 frames per second) was never shown");
        // Frames 15 to 23 are the nine that remain. Any frame decoded before the seek and shown
        // after it would break this run.
        Assert.Equal(Enumerable.Range(15, 9).Select(i => (long)i), frames.Skip(at));
        Assert.True(frames.Take(at).All(i => i < 15));
    }

    [Fact]
    public void Time_SetBeforePlay_StartsAtThatFrame()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 24, 12));
        // Set before anything is decoded, the time is kept as the starting point: 1.0 × 12 = 12,
        // and frames 0 to 11 are never reported.
        player.Time = 1.0;
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0));
        Assert.Equal(Enumerable.Range(12, 12).Select(i => (long)i), frames);
    }

    [Fact]
    public void Stop_EndsTheDecoder_AndPlayStartsOverFromFrameZero()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 120, 30));
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => player.Frame >= 3));
        Assert.True(Ffmpeg.LiveCount > 0);

        player.Stop();
        // No step lies between Stop and this check, so Stop itself has to end the decoder before
        // it returns.
        Assert.Equal(0, Ffmpeg.LiveCount);
        // A frame of -1 means that none is shown, as 0 is a valid index.
        Assert.Equal((-1L, 0.0), (player.Frame, player.Time));
        Assert.False(player.IsPrepared);

        // Emptied so that the first entry below belongs to the second playback.
        frames.Clear();
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => player.Frame >= 1));
        Assert.Equal(0, frames[0]);
        // Stop discards the preparation, so the second Play prepares once more.
        Assert.Equal(2, prepared);

        // Destroying the object while it plays must also end the decoder; the step gives the
        // engine the chance to carry the destruction out.
        EngineObject.Destroy(player.SceneObject);
        fx.Host.Step();
        Assert.Equal(0, Ffmpeg.LiveCount);
    }

    [Fact]
    public void Quit_WhilePlaying_EndsTheDecoder()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 120, 30));
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => player.Frame >= 1));
        // Quitting has to end the decoder by itself, with no Stop and no further step.
        fx.Engine.RunQuit();
        Assert.Equal(0, Ffmpeg.LiveCount);
    }

    [Fact]
    public void SendFrameReadyEventsOff_RaisesNoFrameEvents()
    {
        var player = NewPlayer(url: MediaFiles.Video("mp4", 6, 12), events: false);
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0));
        Assert.Empty(frames);
        // Turning the events off affects the reports alone; the frame index still runs to the last
        // of the six.
        Assert.Equal(5, player.Frame);
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("notes.mp4", "not a readable video")]
    public void Play_BadFile_RaisesErrorWithMessage(string file, string expected)
    {
        var path = Path.Combine(fx.Root, file);
        // Only this case gets a file: it exists but holds text, whereas the other path is left
        // missing.
        if (file == "notes.mp4")
        {
            File.WriteAllText(path, "not a video at all");
        }

        var player = NewPlayer(url: path);
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => errors.Count > 0), "no error event");
        Assert.Contains(expected, errors[0], StringComparison.Ordinal);
        Assert.False(player.IsPlaying);
        // A source that fails never counts as prepared.
        Assert.Equal(0, prepared);
    }

    /// <summary>
    /// Relative paths are joined to the package folder and absolute ones are kept. In file URLs
    /// escapes are decoded, so %20 becomes a space, and with only two slashes the rest is taken as
    /// relative to the package.
    /// </summary>
    [Theory]
    [InlineData("video/intro.mp4", "/pkg/video/intro.mp4")]
    [InlineData("/data/intro.mp4", "/data/intro.mp4")]
    [InlineData("file:///data/my%20intro.mp4", "/data/my intro.mp4")]
    [InlineData("file://video/intro.mp4", "/pkg/video/intro.mp4")]
    public void ResolveUrl_PathsAndFileUrls_GiveLocalFiles(string url, string expected) =>
        Assert.Equal(expected, VideoPlayer.ResolveUrl(url, "/pkg"));

    [Fact]
    public void Play_UrlRelativeToThePackage_FindsTheFile()
    {
        Directory.CreateDirectory(Path.Combine(fx.PackagePath, "video"));
        File.Copy(MediaFiles.Video("mp4", 6, 12), Path.Combine(fx.PackagePath, "video", "intro.mp4"));
        var player = NewPlayer(url: "video/intro.mp4");
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0 || errors.Count > 0));
        Assert.Empty(errors);
        Assert.Equal(6, frames.Count);
    }

    [Fact]
    public void Play_WithoutClipOrUrl_RaisesError()
    {
        var player = NewPlayer();
        player.Play();
        // Raised within Play itself: no step is made before the check.
        Assert.Single(errors);
    }

    [Fact]
    public void Play_BundledVideoBytes_DecodesFromATemporaryFile()
    {
        var bytes = File.ReadAllBytes(MediaFiles.Video("mp4", 6, 12));
        Assert.True(VideoClip.LooksLikeVideoFile(bytes));
        var clip = VideoClip.FromEncoded(bytes, "intro");
        Assert.Equal((64, 48, 6), (clip.Width, clip.Height, clip.FrameCount));
        // Six frames at 12 per second last 0.5 seconds; two decimals allow for the rounding of
        // times in the container.
        Assert.Equal(0.5, clip.Length, 2);

        var player = NewPlayer(clip);
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), frames);
        EngineObject.DestroyImmediate(clip);
    }

    [Fact]
    public void Play_FrameSequenceClip_ShowsEachFrame()
    {
        // At 10 frames per second each picture lasts a tenth of a second. PNG is lossless, so the
        // colours can be compared exactly below.
        var clip = new VideoClip("seq", 10, [
            BundleTestKit.Png(4, 2, new Color32(255, 0, 0, 255)),
            BundleTestKit.Png(4, 2, new Color32(0, 255, 0, 255)),
            BundleTestKit.Png(4, 2, new Color32(0, 0, 255, 255)),
        ]);
        var player = NewPlayer(clip);
        var colours = new List<Color32>();
        // The colour has to be read inside the event, while that frame is the one shown; after the
        // end just the last picture would be left.
        player.FrameReady += (p, _) => colours.Add(p.Texture!.GetPixel(0, 0));
        player.Play();

        Assert.True(fx.Host.WaitUntil(() => ended > 0));
        Assert.Equal([0L, 1L, 2L], frames);
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255)], colours);
    }

    [Fact]
    public void BuiltinResources_LoadVideoAndSoundFiles_AsClips()
    {
        // Files below this folder are loaded by their path without extension, so intro.mp4 becomes
        // Media/intro.
        var folder = Path.Combine(fx.PackagePath, "builtin", "Media");
        Directory.CreateDirectory(folder);
        File.Copy(MediaFiles.Video("mp4", 6, 12), Path.Combine(folder, "intro.mp4"));
        File.WriteAllBytes(Path.Combine(folder, "click.wav"), MediaFiles.Wav(0.25, 8000));

        var video = fx.Engine.Builtin.Load<VideoClip>("Media/intro")!;
        Assert.Equal(("intro", 6, false), (video.Name, video.FrameCount, video.IsFrameSequence));
        var sound = fx.Engine.Builtin.Load<AudioClip>("Media/click")!;
        Assert.Equal(("click", 0.25f), (sound.Name, sound.Length));
        // The requested type has to match the file: asking for a texture under the name of a video
        // gives null.
        Assert.Null(fx.Engine.Builtin.Load<Texture2D>("Media/intro"));

        var player = NewPlayer(video);
        player.Play();
        Assert.True(fx.Host.WaitUntil(() => ended > 0));
        Assert.Equal(6, frames.Count);
    }

    [Fact]
    public void Template_PlayerSetUpInAScene_PlaysOnAwakeIntoItsRawImage()
    {
        var folder = Path.Combine(fx.PackagePath, "builtin", "Media");
        Directory.CreateDirectory(folder);
        File.Copy(MediaFiles.Video("mp4", 6, 12), Path.Combine(folder, "intro.mp4"));
        // The clip is named by its resource path, so the file has to be in place before the
        // template is instantiated. Playing on awake is not mentioned and is therefore left at its
        // default.
        var template = ObjectTemplate.Parse("""
            {
              "format": "orrery-object/1",
              "root": {
                "name": "displayUguiGo",
                "children": [ {
                  "name": "display",
                  "components": [
                    { "type": "Orrery.Engine.UI.RawImage" },
                    { "type": "VideoPlayer", "fields": { "clip": { "asset": "Media/intro" }, "sendFrameReadyEvents": true, "loop": false } }
                  ]
                } ]
              }
            }
            """, "display");
        var root = template.Instantiate();
        var player = root.Transform.Find("display")!.SceneObject.GetComponent<VideoPlayer>()!;
        // The handlers are attached only after Instantiate, yet frame 0 is expected among the
        // indices, so frames must not be reported before the first step.
        player.FrameReady += (_, index) => frames.Add(index);
        player.EndReached += _ => ended++;

        Assert.True(fx.Host.WaitUntil(() => ended > 0), "the video set up in the template never played to its end");
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), frames);
        Assert.Same(player.Texture, player.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void Texture_HoldsTheDecodedFrame_RowsFromTheTop()
    {
        var path = MediaFiles.Video("mp4", 12, 12);
        var player = NewPlayer(url: path);
        // Prepare alone decodes and shows frame 0 without starting playback, which gives a still
        // picture to compare.
        player.Prepare();
        Assert.True(fx.Host.WaitUntil(() => player.Frame == 0), "the first frame never showed");

        var reference = new byte[64 * 48 * 4];
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using (var ffmpeg = System.Diagnostics.Process.Start(info)!)
        {
            // Reads exactly 64 × 48 × 4 = 12288 bytes and throws if ffmpeg delivers fewer, so a
            // failed run cannot pass as a black reference.
            ffmpeg.StandardOutput.BaseStream.ReadExactly(reference);
            ffmpeg.WaitForExit();
        }

        // Comparing all bytes covers the channel order and the row order; a picture stored upside
        // down would differ.
        Assert.True(player.Texture!.RawPixels.SequenceEqual(reference), "the texture does not hold frame 0 as ffmpeg decodes it");
        Assert.False(player.IsPlaying);
        Assert.Equal(1, prepared);
    }

    public void Dispose() => fx.Dispose();
}

/// <summary>
/// Checks that what is remembered about a probed file is used only as long as the file stays the
/// same. A single path goes through four states in turn, missing, short video, longer video and
/// text, so the order of the steps matters.
/// </summary>
public sealed class VideoProbeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orrery-probe-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void ProbeAhead_FileReplacedOrAtFirstMissing_ClipsOfItReadTheFileAsItIsNow()
    {
        var path = Path.Combine(folder, "intro.mp4");
        // Missing, then written: the failure is not kept.
        Assert.False(VideoClip.ProbeAhead(path));
        File.Copy(MediaFiles.Video("mp4", 12, 30), path);
        Assert.True(VideoClip.ProbeAhead(path));
        // Two separate clips are made from the same file, and both have to get the right values.
        Assert.Equal((12, 30.0), (VideoClip.FromFile(path, "intro")!.FrameCount, VideoClip.FromFile(path, "intro")!.FrameRate));

        // Replaced by a longer clip at another rate: a clip made afterwards sees the new file, not the answer kept for the old.
        File.Copy(MediaFiles.Video("mp4", 30, 15), path, overwrite: true);
        // Moves the write time clearly ahead, so the new file cannot carry the same time as the
        // one it replaces, however quickly the copies follow each other.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        var replaced = VideoClip.FromFile(path, "intro")!;
        Assert.Equal((30, 15.0), (replaced.FrameCount, replaced.FrameRate));

        // Not a video: refused, and a clip of it reports why.
        File.WriteAllText(path, "not a video");
        Assert.False(VideoClip.ProbeAhead(path));
    }
}
