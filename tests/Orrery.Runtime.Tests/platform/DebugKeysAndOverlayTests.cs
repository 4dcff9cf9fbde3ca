/*
 * Covers the developer aids: function keys that call script functions, and the GameMonitor overlay
 * with its frame rate, tween count and unreleased-assets button. The script-driven tests prepare a
 * host, start the scripts, and only then define Lua functions that note which key was called.
 * Whether the aids exist depends on the developmentBuild flag in the package's configuration, so
 * the tests compare a development build with a plain one. Input is set on the host and takes
 * effect when a frame is stepped.
 */
using Orrery.Engine;
using Orrery.Runtime.Tests.Lua;

namespace Orrery.Runtime.Tests.Platform;

public sealed class DebugKeysAndOverlayTests : IDisposable
{
    public DebugKeysAndOverlayTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    /// <summary>
    /// Reopens the JSON object by cutting its closing brace and appends the flag: {"a":1} becomes
    /// {"a":1,"developmentBuild":true}. TrimEnd removes every trailing brace, so the file must not
    /// end in a nested object. Call it before ScriptGame.Start.
    /// </summary>
    private static RuntimeHost DevelopmentGame()
    {
        var host = ScriptGame.Host();
        var config = Path.Combine(host.PackagePath, "packetconfig.json");
        File.WriteAllText(config, File.ReadAllText(config).TrimEnd().TrimEnd('}') + ",\"developmentBuild\":true}");
        return host;
    }

    /// <summary>
    /// Replaces the twelve global functions CS_TestBtn_F1 to CS_TestBtn_F12 with ones that append
    /// their key's name to the Lua table keys. Callers run it after ScriptGame.Start, so that State
    /// belongs to the running game.
    /// </summary>
    private static void DefineKeyFunctions() => ScriptGame.State.DoString("""
        keys = {}
        for i = 1, 12 do
            _G["CS_TestBtn_F" .. i] = function() keys[#keys + 1] = "F" .. i end
        end
        """);

    private static string Keys() => ScriptGame.State.Eval<string>("return table.concat(keys, ';')") ?? string.Empty;

    /// <summary>
    /// Holds the keys down together for one frame and lets go of them together in the next, so the
    /// game sees both changes and several keys fall in the same frame.
    /// </summary>
    private static void Release(RuntimeHost host, params Key[] keys)
    {
        foreach (var key in keys)
        {
            host.Host.Input.SetKey(key, true);
        }

        host.Host.Step();
        foreach (var key in keys)
        {
            host.Host.Input.SetKey(key, false);
        }

        host.Host.Step();
    }

    [Fact]
    public void FunctionKeys_DevelopmentBuild_EachKeyCallsItsScriptFunctionInKeyOrder()
    {
        using var host = DevelopmentGame();
        ScriptGame.Start(host);
        DefineKeyFunctions();

        // F5 is passed before F3, yet F3 is called first: within a frame the order is that of the
        // keys, not of the presses. The second batch follows as a whole because it comes frames
        // later.
        Release(host, Key.F5, Key.F3);
        Release(host, Key.F1, Key.F2, Key.F4, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12);

        Assert.Equal("F3;F5;F1;F2;F4;F6;F7;F8;F9;F10;F11;F12", Keys());
    }

    [Fact]
    public void FunctionKeys_ReleaseBuild_NoKeyObjectAndNoCalls()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        DefineKeyFunctions();

        Release(host, Key.F1);

        Assert.Null(SceneObject.Find(TemporaryButton.ObjectName));
        Assert.Equal(string.Empty, Keys());
    }

    [Fact]
    public void FunctionKeys_PressedBeforeTheScriptsRun_NoEffect()
    {
        using var host = DevelopmentGame();
        // The press and release are over before the scripts start. The Step after the functions
        // are defined would bring out a call that had been kept back.
        Release(host, Key.F1);

        ScriptGame.Start(host);
        DefineKeyFunctions();
        host.Host.Step();

        Assert.Equal(string.Empty, Keys());
    }

    /// <summary>
    /// Ninety frames of 1/60 s make 1.5 s of game time, enough for the rate to settle at 60. The
    /// developer flag adds the tween line, which reads 0 because nothing is being animated.
    /// </summary>
    [Theory]
    [InlineData(false, "Fps:60 \n")]
    [InlineData(true, "Fps:60 \n" + GameMonitor.TweenLabel + "0\n")]
    public void Overlay_SteadySixtyFrames_ShowsTheRateAndForDevelopersTheTweens(bool developer, string expected)
    {
        using var host = new RuntimeHost();
        var monitor = new SceneObject("Monitor").AddComponent<GameMonitor>();
        // The component switches itself off when added, so the flag can be set before the overlay
        // first runs.
        Assert.False(monitor.Enabled);
        monitor.monitorDeveloper = developer;
        monitor.Enabled = true;

        host.Host.Steps(90, 1.0 / 60);

        Assert.Equal(expected, monitor.result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggle_FromTheScripts_ShowsAndHidesTheOverlayOnlyInDevelopmentBuilds(bool development)
    {
        using var host = development ? DevelopmentGame() : ScriptGame.Host();
        ScriptGame.Start(host);

        var shown = ScriptGame.State.Eval<bool>("return GameMonitor.Toggle()");
        // Forty frames, about 0.67 s, give the overlay time to write its first rate.
        host.Host.Steps(40, 1.0 / 60);

        var monitor = SceneObject.Find(GameMonitor.ObjectName)?.GetComponent<GameMonitor>();
        Assert.Equal(development, shown);
        // In a release build the monitor is missing or disabled, so the pattern is false and
        // matches development being false.
        Assert.Equal(development, monitor is { Enabled: true, monitorDeveloper: true } && monitor.result.StartsWith("Fps:", StringComparison.Ordinal));
        // False for two reasons: in a development build the second call hides the overlay, and in
        // a release build it is refused again.
        Assert.False(ScriptGame.State.Eval<bool>("return GameMonitor.Toggle()"));
        Assert.False(monitor?.Enabled ?? false);
    }

    [Fact]
    public void Overlay_UnreleasedAssetsButton_LogsWhatIsStillLoaded()
    {
        using var host = new RuntimeHost();
        var monitor = new SceneObject("Monitor").AddComponent<GameMonitor>();
        monitor.Enabled = true;
        host.Host.Step();
        // The GUI measures from the top; the pointer from the bottom of the window.
        host.Host.Input.MousePosition = new System.Numerics.Vector2(190, host.Host.Device.Height - 58);
        host.Host.Step();
        // A click needs the button down in one frame and up in a later one; the Step before it
        // lets the overlay see the pointer at its new place, 58 pixels below the top.
        host.Host.Input.SetMouseButton(MouseButton.Left, true);
        host.Host.Step();
        host.Host.Input.SetMouseButton(MouseButton.Left, false);
        host.Host.Step();

        Assert.True(host.Logged("未释放资源数量：0"), string.Join("\n", host.LogLines));
    }
}

/// <summary>The overlay in a real window, saved as a PNG when ORRERY_PLATFORM_OVERLAY names the file (run under xvfb-run).</summary>
public sealed class OverlayWindowTests
{
    [Fact]
    public void Overlay_Window_SavesTheScreenshotWhenAsked()
    {
        var path = Environment.GetEnvironmentVariable("ORRERY_PLATFORM_OVERLAY");
        // Without the variable the test passes without opening a window, so machines with no
        // display can run the suite.
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "orrery-overlay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        RuntimeHost.StartSession();
        using var host = new Orrery.Engine.Raylib.WindowHost(new EngineOptions { PackagePath = data, DataPath = data, ScreenWidth = 640, ScreenHeight = 360 }, "Overlay");
        var camera = new SceneObject("Camera").AddComponent<Orrery.Engine.Rendering.Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.07f, 0.13f, 1);
        var monitor = new SceneObject("Monitor").AddComponent<GameMonitor>();
        monitor.monitorDeveloper = true;
        monitor.Enabled = true;
        // The picture is taken at frame 80, when the overlay has text to show, and the run of 84
        // frames goes past it so that the file is written before the check.
        host.Screenshots[80] = Path.GetFullPath(path);
        host.Run(84);

        Assert.True(File.Exists(path));
    }
}
