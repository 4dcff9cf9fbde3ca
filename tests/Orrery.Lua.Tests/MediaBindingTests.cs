/*
 * Plays real media from Lua and checks the results through script globals. Each test gets a
 * temporary folder, a headless host and a Lua state with the engine bindings registered; it makes
 * its clip with the ffmpeg program, which has to be on the path. Playback moves only when the host
 * is stepped, so a test starts the player in a script, steps the host and then reads the state
 * back.
 */
using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Hosting;

namespace Orrery.Lua.Tests;

/// <summary>Scripts reach audio sources and video players under the engine's namespace.</summary>
public sealed class MediaBindingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orrery-lua-media-").FullName;
    private readonly HeadlessHost host;
    private readonly LuaState lua;

    public MediaBindingTests()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = folder, PackagePath = folder });
        lua = new LuaState();
        EngineBindings.RegisterAll(lua.Registry);
    }

    [Fact]
    public void AudioSource_FromLua_PlaysAClipOnTheEngineClock()
    {
        var wav = Path.Combine(folder, "tone.wav");
        Ffmpeg(["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=1", wav]);
        // With $$ a single brace is plain text, so Lua tables can be written as they are and only
        // {{wav}} is filled in.
        lua.DoString($$"""
            local go = Orrery.SceneObject.New('speaker')
            source = go:AddComponent(typeof(Orrery.AudioSource))
            source.Clip = Orrery.AudioClip.FromFile('{{wav}}')
            source.Volume = 0.5
            source.Loop = true
            source:Play()
            length = source.Clip.Length
            available = Orrery.AudioListener.IsAvailable
            """);
        // Three steps of 0.1 s move the clock by 0.3 s, the value that source.Time must show
        // below.
        host.Steps(3, 0.1);

        Assert.Equal(1.0, lua.GetGlobal<double>("length"), 2);
        // There is no audio output here, yet the source must count as playing and its time must
        // advance.
        Assert.False(lua.GetGlobal<bool>("available"));
        Assert.True(lua.Eval<bool>("return source.IsPlaying"));
        Assert.Equal(0.3, lua.Eval<double>("return source.Time"), 3);
        lua.DoString("source:Pause()");
        Assert.False(lua.Eval<bool>("return source.IsPlaying"));
    }

    [Fact]
    public void VideoPlayer_FromLua_RaisesPreparedFrameAndEndEvents()
    {
        var mp4 = Path.Combine(folder, "clip.mp4");
        Ffmpeg(["-f", "lavfi", "-i", "testsrc=size=32x24:rate=10", "-frames:v", "4", "-c:v", "libx264", "-pix_fmt", "yuv420p", mp4]);
        // The handlers are attached before Url and Play, so no early event can be missed.
        // PlayOnAwake is off so that playback starts only at the explicit Play.
        lua.DoString($$"""
            local go = Orrery.SceneObject.New('display')
            player = go:AddComponent(typeof(Orrery.VideoPlayer))
            player.PlayOnAwake = false
            player.SendFrameReadyEvents = true
            frames, prepared, ended = {}, false, false
            player.Prepared:Add(function(p) prepared = true end)
            player.FrameReady:Add(function(p, index) frames[#frames + 1] = index end)
            player.EndReached:Add(function(p) ended = true end)
            player.ErrorReceived:Add(function(p, message) err = message end)
            player.Url = '{{mp4}}'
            player:Play()
            """);
        // Stops on an error as well as at the end, so a decoding failure shows up at once with its
        // message instead of using up the 30 seconds.
        host.StepUntil(() => lua.Eval<bool>("return ended or err ~= nil"), TimeSpan.FromSeconds(30), 0.05);

        Assert.True(lua.Eval<bool>("return ended and prepared and err == nil"), lua.Eval<string>("return tostring(err)"));
        // Four frames were encoded, so the indexes must be 0 to 3, each once and in order.
        Assert.Equal("0,1,2,3", lua.Eval<string>("return table.concat(frames, ',')"));
        Assert.Equal(32, lua.Eval<int>("return player.Texture.Width"));
    }

    private static void Ffmpeg(string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read before waiting: ffmpeg would block on a full error pipe and WaitForExit would then
        // never return.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }

    public void Dispose()
    {
        // The state goes before the host whose objects it refers to, and the folder goes last
        // because both work with files in it.
        lua.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
