/*
 * Plays sounds and music through SoundManager and checks its elements, audio sources, stored
 * settings and loaded assets. The first class runs headless, the second starts the same install
 * twice, and the third uses a Raylib device. Each adds its clips to a SoundFixture and then calls
 * Start before playing anything. Play time advances as the fixture steps frames, so a clip of 0.5
 * seconds is over after Run(0.6) however long the test really takes. The manager is a shared
 * static instance, which the fixture resets when it is created and disposed.
 */
using CS;
using Orrery.Engine;
using Orrery.Engine.UI.Events;
using Orrery.Lua;
using Pellow.Loader;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.Audio;

/// <summary>The sound manager on the headless host and the manual clock, with real clips in real bundles.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundFixture fixture = new();

    public SoundManagerTests()
    {
        fixture.AddSound("click", 0.5);
        fixture.AddSound("boom", 0.5);
        fixture.AddSound("theme", 2);
        // Start hands the loader a copy of the manifest, so a sound added after this call would
        // not be in it.
        fixture.Start();
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Reading Instance creates the manager when there is none. Tests that prepare settings do so
    /// before they first touch this property.
    /// </summary>
    private static SoundManager Manager => SoundManager.Instance!;

    [Fact]
    public void Instance_FirstUse_CreatesPersistentManagerWithMusicChildAndNoEffectElements()
    {
        var manager = Manager;

        Assert.Equal("SoundManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.SurvivesSceneLoad);
        Assert.Equal("MusicSource", manager.musicSource!.SceneObject.Name);
        Assert.Same(manager.Transform, manager.musicSource.Transform.Parent);
        Assert.Empty(manager.EffectElements());
        Assert.Same(manager, SoundManager.Instance);
    }

    [Fact]
    public void PlaySound_Clip_PlaysOnceAndFreesElementAfterClipLengthThenUnloadsAfterDelay()
    {
        Manager.PlaySound("Sound/click");
        var element = Assert.Single(Manager.EffectElements());
        Assert.True(element.IsPlaying());
        Assert.True(element.audioSource!.IsPlaying);
        Assert.Equal("Sound/click", element.soundName);

        // The clip lasts 0.5 seconds: after 0.4 it still runs, after 0.6 in all its element is
        // free and its name cleared.
        fixture.Run(0.4);
        Assert.False(element.IsFinish());
        fixture.Run(0.2);
        Assert.True(element.IsFinish());
        Assert.Equal(string.Empty, element.soundName);
        Assert.False(element.audioSource.IsPlaying);

        // Freeing the element does not unload the clip at once; it must be gone after a further
        // 3.2 seconds.
        Assert.True(AssetsLoader.IsLoad("Sound/click"));
        fixture.Run(3.2);
        Assert.False(AssetsLoader.IsLoad("Sound/click"));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void PlaySoundCount_IntervalHalfSecond_PlaysCountTimesWithGaps(int count, int expectedPlays)
    {
        Manager.PlaySoundCount("Sound/click", 0.5f, count);
        var element = Assert.Single(Manager.EffectElements());
        var starts = PlayStarts(element, 4.0);

        Assert.Equal(expectedPlays, starts.Count);
        for (var i = 0; i < starts.Count; i++)
        {
            // One round is the clip plus the interval, 0.5 + 0.5 = 1 second, so the plays start
            // near 0, 1 and 2. The tolerance is slightly more than one frame of 0.05.
            Assert.InRange(starts[i], (i * 1.0) - 0.06, (i * 1.0) + 0.06);
        }

        Assert.True(element.IsFinish());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void PlaySoundCount_CountZeroOrBelow_RepeatsUntilStopped(int count)
    {
        Manager.PlaySoundCount("Sound/click", 0, count);
        var element = Assert.Single(Manager.EffectElements());

        var starts = PlayStarts(element, 3.0);
        // Without an interval a play starts about every 0.5 seconds, roughly six in three seconds;
        // asking for five leaves room for starts that slip to the next frame.
        Assert.True(starts.Count >= 5, "plays: " + starts.Count);
        Assert.False(element.IsFinish());

        Manager.StopSound("Sound/click");
        Assert.True(element.IsFinish());
    }

    [Fact]
    public void PlaySoundTime_Duration_RepeatsUntilTheTimeHasPassed()
    {
        // Plays start near 0, 0.5 and 1.0; the next would fall at 1.5, past the 1.2 seconds asked
        // for, so three are expected.
        Manager.PlaySoundTime("Sound/click", 0, 1.2f);
        var element = Assert.Single(Manager.EffectElements());

        var starts = PlayStarts(element, 2.0);

        Assert.Equal(3, starts.Count);
        Assert.True(element.IsFinish());
    }

    [Fact]
    public void PlayMusic_SameNameAgain_DoesNotRestartTheTrack()
    {
        Manager.PlayMusic("Sound/theme", 0);
        fixture.Run(1.0);
        // About one second into the track. A restart would set the position back to zero, so an
        // equal time after the second call shows that the call was ignored.
        var before = Manager.musicSource!.audioSource!.Time;

        Manager.PlayMusic("Sound/theme", 0);

        Assert.Equal(before, Manager.musicSource.audioSource.Time);
        Assert.True(before > 0.9f);
        Manager.PlayMusic("Sound/boom", 0);
        Assert.Equal("Sound/boom", Manager.musicSource.soundName);
        Assert.False(AssetsLoader.GetReferencedCount("Sound/theme") > 0 && Manager.musicSource.soundName == "Sound/theme");
    }

    [Fact]
    public void PlayMusic_Loop_KeepsPlayingAfterTheClipEnds()
    {
        // The second argument is the gap between rounds: 0.5 + 0.25 gives starts near 0, 0.75 and
        // 1.5, and the next lies beyond the two seconds sampled.
        Manager.PlayMusic("Sound/click", 0.25f);
        var starts = PlayStarts(Manager.musicSource!, 2.0);

        Assert.Equal(3, starts.Count);
        Assert.True(Manager.musicSource!.IsPlaying());
        Manager.StopMusic();
        Assert.True(Manager.musicSource.IsFinish());
    }

    [Fact]
    public void PlaySound_TwoAtOnceThenThirdAfterBothFinished_ReusesTheFirstElement()
    {
        Manager.PlaySound("Sound/click");
        Manager.PlaySound("Sound/boom");
        var elements = Manager.EffectElements();
        Assert.Equal(2, elements.Count);
        Assert.Equal(["Sound/click", "Sound/boom"], elements.Select(e => e.soundName));

        // 0.7 seconds outlasts both clips, so both elements are free. The new sound takes the
        // first one and the second stays finished.
        fixture.Run(0.7);
        Manager.PlaySound("Sound/boom");

        Assert.Equal(2, Manager.EffectElements().Count);
        Assert.Equal("Sound/boom", elements[0].soundName);
        Assert.True(elements[1].IsFinish());
    }

    [Fact]
    public void PlaySound_UnknownClip_FinishesAtOnceAndTheElementIsReused()
    {
        // A clip that cannot be loaded still gets an element, but one that is finished at once.
        // The next sound takes it over, so failed names do not pile up elements.
        Manager.PlaySound("Sound/missing");

        var element = Assert.Single(Manager.EffectElements());
        Assert.True(element.IsFinish());
        Assert.False(element.audioSource!.IsPlaying);
        Manager.PlaySound("Sound/click");
        Assert.Single(Manager.EffectElements());
    }

    [Fact]
    public void SoundMute_StoredTrue_EveryNewEffectStartsMuted()
    {
        // Stored before the manager exists, so the mute on the effects can come only from the
        // setting and not from a call to SoundMute.
        CSUserSettings.Instance.SetBool(SoundManager.SoundMuteKey, true);

        Manager.PlaySound("Sound/click");
        Manager.PlaySound("Sound/boom");

        Assert.All(Manager.EffectElements(), e => Assert.True(e.audioSource!.Mute));
    }

    [Fact]
    public void SoundMuteAndVolume_AppliedToPresentElementsAndKeptForNewOnes()
    {
        Manager.PlaySound("Sound/click");
        Manager.SoundMute(true);
        Manager.SoundVolume(0.25f);
        var first = Assert.Single(Manager.EffectElements());
        Assert.True(first.audioSource!.Mute);
        Assert.Equal(0.25f, first.audioSource.Volume);

        // This element is made after the mute and volume calls and must still start with both,
        // while the music source stays as it was.
        Manager.PlaySound("Sound/boom");

        var second = Manager.EffectElements()[1];
        Assert.True(second.audioSource!.Mute);
        Assert.Equal(0.25f, second.audioSource.Volume);
        Assert.False(Manager.musicSource!.audioSource!.Mute);
        // The default passed is false, so true can only have been read from the store.
        Assert.True(CSUserSettings.Instance.GetBool(SoundManager.SoundMuteKey, false));
    }

    [Fact]
    public void MusicMute_DefaultSetting_MusicPlaysAndMuteIsStoredInTheOppositeSense()
    {
        Assert.False(Manager.musicSource!.audioSource!.Mute);

        Manager.MusicMute(true);

        Assert.True(Manager.musicSource.audioSource.Mute);
        // The stored value says whether music is on, so muting writes false. Reading with a
        // default of true proves that false was really stored. The sound mute, by contrast, is
        // stored as it is.
        Assert.False(CSUserSettings.Instance.GetBool(SoundManager.MusicMuteKey, true));
        Assert.Empty(Manager.EffectElements());
    }

    [Fact]
    public void Pause_EffectsAndMusic_StopCountingUntilUnPause()
    {
        Manager.PlayMusic("Sound/theme", 0);
        Manager.PlaySound("Sound/click");
        var effect = Assert.Single(Manager.EffectElements());
        // 0.2 of the 0.5 seconds are used up. The two paused seconds must not count, which leaves
        // 0.3 for the 0.4 run after UnPause.
        fixture.Run(0.2);

        Manager.Pause();
        fixture.Run(2.0);
        Assert.False(effect.IsFinish());
        Assert.True(effect.audioSource!.IsPaused);
        Assert.True(Manager.musicSource!.audioSource!.IsPaused);

        Manager.UnPause();
        Assert.True(effect.audioSource.IsPlaying);
        fixture.Run(0.4);
        Assert.True(effect.IsFinish());
        Assert.True(Manager.musicSource.IsPlaying());
    }

    [Fact]
    public void AppBackground_SoundTimeStandsStillUntilTheAppComesBack()
    {
        Manager.PlaySound("Sound/click");
        var effect = Assert.Single(Manager.EffectElements());
        fixture.Run(0.2);

        var engine = OrreryEngine.Current;
        // Frames are still stepped while the engine is paused, yet the effect keeps its remaining
        // 0.3 seconds; the 0.45 run afterwards finishes it.
        engine.SetPaused(true);
        fixture.Run(2.0);
        engine.SetPaused(false);

        Assert.False(effect.IsFinish());
        fixture.Run(0.45);
        Assert.True(effect.IsFinish());
    }

    [Fact]
    public void UnloadDelay_SetsTheManagerAndPoolDelay()
    {
        Manager.UnloadDelay(0);

        Assert.Equal(0, Manager.unloadDelay);
        // One call sets both delays, the manager's own and the static one of the object pool.
        Assert.Equal(0, SceneObjectPool.disponseDelay);
        Manager.PlaySound("Sound/click");
        Manager.StopSound("Sound/click");
        // No frame is stepped between stopping and this check, so with a delay of zero the unload
        // happens within StopSound itself.
        Assert.False(AssetsLoader.IsLoad("Sound/click"));
        // The pool's delay is static and outlives this test, so it is set to 3 again for those
        // that follow.
        Manager.UnloadDelay(3);
    }

    [Fact]
    public void ClickSound_ThroughThePointerListener_PlaysThroughTheManager()
    {
        // Nothing has made the manager yet: the hook the entry component installed makes it on the first click.
        Assert.NotNull(UIEventListener.ClickSoundPlayer);
        var button = new SceneObject("Button");
        var listener = UIEventListener.Get(button)!;
        // The id has no folder; the element name expected below shows that "Sound/" is put in
        // front of it on the way to the manager.
        listener.soundId = "click";
        var clicks = 0;
        listener.AddListener(UIClickEventType.Click, _ => clicks++);
        fixture.Run(1.0);

        listener.OnPointerClick(new PointerEventData(null));

        Assert.Equal(1, clicks);
        var element = Assert.Single(Manager.EffectElements());
        Assert.Equal("Sound/click", element.soundName);
        Assert.True(element.audioSource!.IsPlaying);
    }

    [Fact]
    public void Scripts_ReachTheManagerThroughCsSoundManager()
    {
        using var lua = new LuaState();
        // Both sets of bindings are registered before the script runs, because it looks up
        // CS.SoundManager and its members by name.
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);

        lua.DoString("""
            local sm = CS.SoundManager.Instance
            sm:SoundVolume(0.5)
            sm:PlaySoundCount("Sound/click", 0.5, 2)
            sm:PlayMusic("Sound/theme", 0)
            sm.unloadDelay = 1
            """);

        var effect = Assert.Single(Manager.EffectElements());
        Assert.Equal(ESoundPlay.Count, effect.eType);
        // For an element of type Count, time holds the number of plays, here the 2 passed by the
        // script, and not a duration.
        Assert.Equal(2f, effect.time);
        Assert.Equal(0.5f, effect.audioSource!.Volume);
        Assert.Equal("Sound/theme", Manager.musicSource!.soundName);
        Assert.Equal(1, Manager.unloadDelay);
    }

    /// <summary>Seconds (from now) at which the element started a play, sampled every 0.05 s.</summary>
    private List<double> PlayStarts(SoundElement element, double seconds)
    {
        // The first play is taken to start at zero, so call this right after starting the sound,
        // before any frame is stepped.
        var starts = new List<double> { 0 };
        var last = element.nextPlayTime;
        for (var t = 0.05; t <= seconds + 1e-9; t += 0.05)
        {
            fixture.Runtime.Host.Step(0.05);
            // Each new round moves nextPlayTime forward, so a rise while the element plays marks a
            // start. The margin of 1e-4 keeps rounding from counting as one.
            if (element.IsPlaying() && element.nextPlayTime > last + 1e-4)
            {
                starts.Add(t);
            }

            last = element.nextPlayTime;
        }

        return starts;
    }
}

/// <summary>The stored mutes and volumes across a restart of the same install.</summary>
public sealed class SoundSettingsRestartTests
{
    /// <summary>
    /// Two runtimes in turn use the same package and data folders, which stands for closing and
    /// reopening the app. Values set through the first manager must reach the second by way of the
    /// files alone, since the fixture resets the instance in between.
    /// </summary>
    [Fact]
    public void Settings_ChangedThenFlushed_AreWhatTheNextStartsManagerUses()
    {
        var root = Directory.CreateTempSubdirectory("orrery-sound-").FullName;
        var package = Path.Combine(root, "package");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(package);
        var install = new RuntimeHost(package, data);
        install.WriteBuildSettings(RuntimeHost.TestKey, RuntimeHost.TestIv);
        using (var first = new SoundFixture(install))
        {
            first.AddSound("click", 0.5);
            first.Start();
            SoundManager.Instance!.MusicMute(true);
            SoundManager.Instance.MusicVolume(0.3f);
            SoundManager.Instance.SoundMute(true);
            SoundManager.Instance.SoundVolume(0.6f);
            // Settings are written to disk here, before the first runtime is disposed.
            BaseSettings.FlushAll();
        }

        using var second = new SoundFixture(new RuntimeHost(package, data));
        second.AddSound("click", 0.5);
        second.Start();
        var manager = SoundManager.Instance!;
        // Effect elements are made only when a sound plays, so one is needed to see the stored
        // mute and volume applied.
        manager.PlaySound("Sound/click");

        Assert.True(manager.musicSource!.audioSource!.Mute);
        Assert.Equal(0.3f, manager.musicSource.audioSource.Volume, 3);
        var effect = Assert.Single(manager.EffectElements());
        Assert.True(effect.audioSource!.Mute);
        Assert.Equal(0.6f, effect.audioSource.Volume, 3);
        // The runtime is shut down by hand so that its folders are no longer in use when they are
        // deleted.
        second.Dispose();
        Directory.Delete(root, true);
    }
}

/// <summary>The sound manager on the Raylib audio device, heard through a private PulseAudio null sink.</summary>
public sealed class SoundManagerDeviceTests : IDisposable
{
    private readonly SoundFixture fixture;

    public SoundManagerDeviceTests()
    {
        // This read comes first because it starts the daemon and sets PULSE_SERVER, which the
        // audio client needs by the time the device is opened below.
        _ = PulseServer.FailureReason;
        var root = Directory.CreateTempSubdirectory("orrery-sound-device-").FullName;
        var package = Path.Combine(root, "package");
        Directory.CreateDirectory(package);
        Root = root;
        RuntimeHost.StartSession();
        if (PulseServer.FailureReason is null)
        {
            // Discovery started the daemon; it ends by itself when idle, so it may need starting again.
            Assert.Null(PulseServer.EnsureRunning());
        }

        Device = new Orrery.Engine.Raylib.RaylibAudioDevice();
        fixture = new SoundFixture(new RuntimeHost(package, Path.Combine(root, "data")));
        fixture.Runtime.WriteBuildSettings(RuntimeHost.TestKey, RuntimeHost.TestIv);
        // The fixture's runtime must exist before the device can be handed to its engine, and the
        // device must be in place before the first sound plays.
        OrreryEngine.Current.Audio.UseDevice(Device);
        fixture.AddSound("click", 0.5);
        fixture.AddSound("theme", 2);
        fixture.Start();
    }

    private string Root { get; }

    private Orrery.Engine.Raylib.RaylibAudioDevice Device { get; }

    public void Dispose()
    {
        // The fixture goes first, as its package and data folders lie under Root.
        fixture.Dispose();
        Directory.Delete(Root, true);
    }

    [NeedsPulseAudioFact]
    public void PlaySoundAndMusic_OnTheNullSink_AreHeardUntilMutedOrFinished()
    {
        Assert.True(Device.IsAvailable, Device.Description);
        var manager = SoundManager.Instance!;

        manager.PlayMusic("Sound/theme", 0);
        manager.PlaySound("Sound/click");
        var effect = Assert.Single(manager.EffectElements());
        Assert.True(effect.audioSource!.IsAudible);
        Assert.True(manager.musicSource!.audioSource!.IsAudible);

        // The mute touches only the music and the volume only the effects, so one goes silent
        // while the other plays on at a quarter.
        manager.MusicMute(true);
        manager.SoundVolume(0.25f);
        Assert.False(manager.musicSource.audioSource.IsAudible);
        Assert.Equal(0.25f, effect.audioSource.Volume);

        // 0.6 seconds outlasts the 0.5 second clip. The next play reuses the freed element, so the
        // same variable can be checked again.
        fixture.Run(0.6);
        Assert.True(effect.IsFinish());
        Assert.False(effect.audioSource.IsAudible);
        manager.PlaySound("Sound/click");
        Assert.Single(manager.EffectElements());
        Assert.True(effect.audioSource.IsAudible);
    }
}
