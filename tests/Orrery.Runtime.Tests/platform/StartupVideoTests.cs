/*
 * Plays short generated clips through the start-up video, the loading player and the
 * opening-animation player, and loads one clip by name through the resource loader. Clips are
 * written below the host's root and, where packaging matters, copied into its package folder.
 * Handlers record frames, colours or callbacks while WaitUntil steps the host to a condition, and
 * the records are then compared with the expected order. A panel opened by the first picture, and
 * the case where it must stay closed, are the main rules checked.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Video;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>The start-up clip and the scripts' opening-animation player on the engine's video player, headless on the manual clock.</summary>
public sealed class StartupVideoTests : IDisposable
{
    private const int MaxFrames = 20_000;

    public StartupVideoTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    /// <summary>The runtime's built-in panels and a start-up clip of <paramref name="frames"/> frames at 30 a second in the host's package.</summary>
    private static void PackageClip(RuntimeHost host, int frames)
    {
        PlatformStatics.CopyRuntimeBuiltin(host);
        var clip = PlatformStatics.Clip(Path.Combine(host.Root, "clips"), frames, rate: 30);
        // File.Copy does not create folders, so the target directory must exist first. The host
        // must have been built by now, since its package path decides where the clip goes.
        Directory.CreateDirectory(Path.Combine(host.PackagePath, "builtin"));
        File.Copy(clip, StartupVideo.ClipPath);
    }

    [Fact]
    public void StartupClip_Packaged_FrameOneRevealsTheLogoAndOpensTheLoadingPanelOnceThenEndsHidden()
    {
        using var host = new RuntimeHost();
        // Twelve frames at 30 a second are 0.4 seconds, long enough for several FrameReady events
        // before the clip ends.
        PackageClip(host, frames: 12);

        var loading = StartupVideo.PlayIfPackaged();

        Assert.NotNull(loading);
        var root = loading!.SceneObject;
        var logo = root.Transform.Find("logo")!.SceneObject;
        var display = root.Transform.Find("display")!.SceneObject.GetComponent<Orrery.Engine.UI.Core.RawImage>()!;
        var shownAt = new List<long>();
        var colours = new List<Color>();
        // The player's own handler was attached inside PlayIfPackaged, and handlers run in the
        // order they were added, so this one sees the logo and colour as that handler left them.
        loading.Player!.FrameReady += (_, frame) =>
        {
            colours.Add(display.Color);
            // Stores just the first frame number at which the logo is visible; the count check
            // keeps later frames out.
            if (logo.ActiveSelf && shownAt.Count == 0)
            {
                shownAt.Add(frame);
            }
        };
        Assert.False(logo.ActiveSelf);
        // No white window while the decoder starts: black until the first picture, then the picture as it is.
        Assert.Equal(Color.Black, display.Color);
        var video = root.GetComponent<StartupVideo>()!;
        Assert.True(host.Host.WaitUntil(() => video.Finished));

        // Exactly frame 1 is expected: a logo shown already at frame 0, or one frame late, would
        // store another number.
        Assert.Equal([1L], shownAt);
        Assert.NotEmpty(colours);
        // The switch from black to white must have happened before the first reported frame,
        // otherwise a black entry would be in the list.
        Assert.All(colours, c => Assert.Equal(Color.White, c));
        Assert.True(loading.IsOpenLoading);
        Assert.NotNull(LoadingLogic.Panel);
        // The clip's object is hidden at the end but not destroyed, so Instance still refers to
        // the same player.
        Assert.False(root.ActiveSelf);
        Assert.Same(loading, LoadingMediaPlayer.Instance);
    }

    [Fact]
    public void StartupClip_FirstFrameAfterTheStartClosedThePanel_PanelStaysClosedOverTheGame()
    {
        using var host = new RuntimeHost();
        PackageClip(host, frames: 6);
        // The chain was quicker than the clip's decoder: the panel it showed is gone before the clip's frame 1.
        LoadingLogic.ShowPanel();
        // Showing and then hiding leaves a trace that a panel was already used, which is what
        // tells this case apart from a clip whose panel has not opened yet.
        LoadingLogic.HidePanel();

        var loading = StartupVideo.PlayIfPackaged()!;
        var video = loading.SceneObject.GetComponent<StartupVideo>()!;
        Assert.True(host.Host.WaitUntil(() => video.Finished));
        // Extra frames after the end give a late opening the chance to show itself.
        host.Host.Steps(2);

        // The player still marks its opening step as done, even though no panel was made; the two
        // checks below cover both the static reference and stray objects in the scene.
        Assert.True(loading.IsOpenLoading);
        Assert.Null(LoadingLogic.Panel);
        Assert.Empty(SceneObject.FindObjectsOfType<LoadingPanel>(includeInactive: true));
    }

    [Fact]
    public void StartupClip_NotPackaged_NothingPlays()
    {
        using var host = new RuntimeHost();

        Assert.Null(StartupVideo.PlayIfPackaged());
        // Without a clip file not even the video's scene object may be left behind.
        Assert.Null(SceneObject.Find(StartupVideo.ObjectName));
    }

    [Fact]
    public void LoadingPlayer_LoopingClip_PanelOpenedOnlyOnTheFirstFrameOne()
    {
        using var host = new RuntimeHost();
        PlatformStatics.CopyRuntimeBuiltin(host);
        var clip = PlatformStatics.Clip(Path.Combine(host.Root, "clips"), frames: 6, rate: 30);
        var root = new SceneObject("LoadingVideo");
        // The children are named display and logo, the same names the packaged start-up clip's
        // object uses.
        var display = new SceneObject("display");
        display.Transform.SetParent(root.Transform, false);
        var player = display.AddComponent<VideoPlayer>();
        // Automatic playback is switched off before the clip is assigned, so that playing starts
        // through LoadingMediaPlayer, added last.
        player.PlayOnAwake = false;
        player.Loop = true;
        player.Clip = VideoClip.FromFile(clip, "loop");
        var logo = new SceneObject("logo");
        logo.Transform.SetParent(root.Transform, false);
        // The logo starts hidden so that its being active at the end can be credited to the
        // player.
        logo.SetActive(false);
        var framesOne = 0;
        var loading = root.AddComponent<LoadingMediaPlayer>();
        // Frame 1 comes round again with each loop; a count of 2 means the clip has started over
        // at least once.
        player.FrameReady += (_, frame) => framesOne += frame == 1 ? 1 : 0;

        Assert.True(host.Host.WaitUntil(() => framesOne >= 2));

        Assert.True(loading.IsOpenLoading);
        Assert.True(logo.ActiveSelf);
        // The second frame 1 must not open another panel; inactive ones are searched too, so a
        // hidden duplicate would be found.
        Assert.Single(SceneObject.FindObjectsOfType<LoadingPanel>(includeInactive: true));
        // A looping clip does not end by itself, so Stop is what hides the root here.
        loading.Stop();
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void StartAnimPlayer_ThirtyFramesPerSecond_CallbacksPreparedThenTenthsOncePerFrameThenFinish()
    {
        using var host = new RuntimeHost();
        var clip = PlatformStatics.Clip(Path.Combine(host.Root, "clips"), frames: 15, rate: 30);
        var holder = new SceneObject("Opening");
        var player = holder.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = VideoClip.FromFile(clip, "opening");
        var anim = holder.AddComponent<StartAnimMediaPlayer>();
        var calls = new List<string>();
        var perFrame = new Dictionary<long, int>();
        anim.firstFrameReadyCallback = () => calls.Add("ready");
        // Seconds are written with the invariant culture so the text stays "0.1" on machines that
        // use a decimal comma. The dictionary counts calls by engine frame.
        anim.anySecondCallback = seconds =>
        {
            calls.Add(seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            perFrame[Time.FrameCount] = perFrame.GetValueOrDefault(Time.FrameCount) + 1;
        };
        anim.finishCallback = () => calls.Add("end");
        anim.errorReceivedCallback = message => calls.Add("error " + message);

        player.Play();
        Assert.True(host.Host.WaitUntil(() => calls.Contains("end")));

        // The ready callback must come before the first tenth, even though both depend on the
        // decoder's timing.
        Assert.Equal("ready", calls[0]);
        var tenths = calls.Skip(1).TakeWhile(c => c != "end").ToList();
        // 15 frames are half a second: the steps up to the last frame, and 0.5 when the end time is reached first.
        Assert.InRange(tenths.Count, 4, 5);
        // Compares with 0.1, 0.2 and so on up to the count found, so a skipped or repeated tenth
        // fails whichever of the two lengths occurred.
        Assert.Equal(Enumerable.Range(1, tenths.Count).Select(i => (i / 10.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)), tenths);
        Assert.Equal("end", calls[^1]);
        // If one frame covers more than one tenth, the remaining calls must be spread over later
        // frames, one at a time.
        Assert.All(perFrame.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void StartAnimPlayer_MissingFile_ErrorCallbackWithTheMessage()
    {
        using var host = new RuntimeHost();
        var holder = new SceneObject("Opening");
        var player = holder.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        // The path lies inside the host's own root, where no such file was made, so the failure
        // does not depend on the machine.
        player.Url = Path.Combine(host.Root, "missing.mp4");
        var anim = holder.AddComponent<StartAnimMediaPlayer>();
        string? error = null;
        anim.errorReceivedCallback = message => error = message;

        player.Play();
        Assert.True(host.Host.WaitUntil(() => error is not null));

        Assert.False(string.IsNullOrEmpty(error));
    }
}

/// <summary>
/// Checks that a clip requested by name from the resource loader arrives exactly once and can be
/// prepared by a video player.
/// </summary>
public sealed class LoadAsyncMp4Tests
{
    [Fact]
    public void LoadAsyncMp4_PackagedClip_DeliversAPlayableVideoClipOnce()
    {
        using var host = new RuntimeHost();
        host.AddMain();
        var clip = PlatformStatics.Clip(Path.Combine(host.Root, "clips"), frames: 6, rate: 30);
        // The request below says "Video/opening"; the loader supplies the builtin folder and the
        // .mp4 ending, so the file must lie exactly here.
        Directory.CreateDirectory(Path.Combine(host.PackagePath, "builtin", "Video"));
        File.Copy(clip, Path.Combine(host.PackagePath, "builtin", "Video", "opening.mp4"));
        var delivered = new List<(string, EngineObject?)>();

        Pellow.Loader.ResourcesLoader.LoadAsyncMp4("Video/opening", (name, asset) => delivered.Add((name, asset)));
        Assert.True(host.Host.WaitUntil(() => delivered.Count > 0));
        // Keeps stepping after the first delivery so that a second one would be caught by
        // Assert.Single.
        host.Host.Steps(3);

        var (name, asset) = Assert.Single(delivered);
        Assert.Equal("Video/opening", name);
        var video = Assert.IsType<VideoClip>(asset);
        var player = new SceneObject("p").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = video;
        player.Prepare();
        Assert.True(host.Host.WaitUntil(() => player.IsPrepared));
        // The count is read after preparation; 6 matches the generated clip, which shows that the
        // delivered asset is that file.
        Assert.Equal(6, player.FrameCount);
    }
}
