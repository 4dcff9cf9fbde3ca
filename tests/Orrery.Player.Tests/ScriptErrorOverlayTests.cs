/*
 * Covers what happens when a Lua script fails: the overlay shown in development builds, the
 * traceback sent to the engine log, and the warning that explains wrong argument types. The tests
 * run scripts in a LuaHost, which pairs a headless engine with a Lua state that has the engine
 * classes bound. The overlay is installed statically with a predicate that tells whether this is a
 * development build, so a test that installs it also uninstalls it in a finally block. One further
 * test checks that scripts can reach enum members and fonts by name.
 */
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Orrery.Lua;
using Orrery.Player.Dev;

namespace Orrery.Player.Tests;

public sealed class ScriptErrorOverlayTests
{
    [Theory]
    [InlineData("Main.lua:12: attempt to call a nil value", "Main.lua", 12, "attempt to call a nil value")]
    [InlineData("outpost/ui.lua:7: bad: a:b", "outpost/ui.lua", 7, "bad: a:b")]
    [InlineData("something failed", null, 0, "something failed")]
    public void SplitLocation_LuaMessages_GiveFileLineAndText(string message, string? file, int line, string text) =>
        Assert.Equal((file, line, text), ScriptErrorOverlay.SplitLocation(message));

    [Fact]
    public void ScriptError_DevelopmentBuild_ShowsOverAndEscapeDismisses()
    {
        using var env = new LuaHost();
        ScriptErrorOverlay.Install(() => true);
        try
        {
            Assert.Throws<LuaScriptException>(() => env.State.DoString("local function f() local t = nil; return t.x end\nf()", "@Game/level.lua"));
            var overlay = ScriptErrorOverlay.Instance!;
            Assert.NotNull(overlay.Current);
            // The pattern takes the returned triple apart and drops the text, so that file and
            // line alone are compared.
            Assert.Equal(("Game/level.lua", 1), ScriptErrorOverlay.SplitLocation(overlay.Current!.Message) is var (f, l, _) ? (f, l) : default);
            var where = SceneObject.FindIncludingInactive(ScriptErrorOverlay.ObjectName + "/Panel/Where")!.GetComponent<Text>()!;
            Assert.Equal("Game/level.lua:1", where.Content);
            Assert.Contains("in function 'f'", SceneObject.FindIncludingInactive(ScriptErrorOverlay.ObjectName + "/Panel/Traceback")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);

            // Escape is held for one step and released for another, so the overlay sees a full key
            // press through normal engine input. Dismissing clears Current and deactivates the
            // panel, which still exists and is therefore looked up with the inactive objects
            // included.
            env.Host.Input.SetKey(Key.Escape, true);
            env.Host.Step();
            env.Host.Input.SetKey(Key.Escape, false);
            env.Host.Step();
            Assert.Null(overlay.Current);
            Assert.False(SceneObject.FindIncludingInactive(ScriptErrorOverlay.ObjectName + "/Panel")!.ActiveSelf);
        }
        finally
        {
            // The overlay hangs on static state, so it has to go even when an assertion fails, or
            // it would reach into later tests.
            ScriptErrorOverlay.Uninstall();
        }
    }

    [Fact]
    public void ScriptError_ReleaseBuild_LogsOnlyAndShowsNothing()
    {
        using var env = new LuaHost();
        ScriptErrorOverlay.Install(() => false);
        try
        {
            // The exception reaches the caller as it does in a development build; with the
            // predicate false, neither the instance nor its scene object may come into being.
            Assert.Throws<LuaScriptException>(() => env.State.DoString("error('boom')"));
            Assert.Null(ScriptErrorOverlay.Instance);
            Assert.Null(SceneObject.FindIncludingInactive(ScriptErrorOverlay.ObjectName));
        }
        finally
        {
            ScriptErrorOverlay.Uninstall();
        }
    }

    [Fact]
    public void UiCallback_LuaErrorInAClickListener_LogsTheLuaTraceback()
    {
        using var env = new LuaHost();
        var button = new SceneObject("Button").AddComponent<Button>();
        var logged = new List<(string Message, string Stack)>();
        // Keeps exception entries alone, so that Assert.Single below is not upset by ordinary log
        // lines.
        void OnLogged(string message, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                logged.Add((message, stack));
            }
        }

        EngineLog.MessageLogged += OnLogged;
        try
        {
            // The script returns a function, which lets the test hand its own button to Lua.
            // on_click stands on the second line of the chunk, hence the expected location
            // Game/menu.lua:2.
            using var attach = env.State.Eval<LuaFunction>("""
                return function(b)
                    local function on_click() local menu = nil; return menu.open end
                    b.OnClick:AddListener(on_click)
                end
                """, "@Game/menu.lua");
            attach!.Call(button);
            // Invoke returns normally although the listener fails: the error has to arrive as a
            // log entry and not as an exception thrown into this test.
            button.OnClick.Invoke();
        }
        finally
        {
            // MessageLogged is a static event, so a handler left attached would go on collecting
            // lines from later tests.
            EngineLog.MessageLogged -= OnLogged;
        }

        var (message, stack) = Assert.Single(logged);
        Assert.Contains("Game/menu.lua:2: attempt to index local 'menu'", message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", stack, StringComparison.Ordinal);
        Assert.Contains("Game/menu.lua:2: in function", stack, StringComparison.Ordinal);
    }

    /// <summary>
    /// The thrown error text is the same in both builds. What depends on the predicate is the extra
    /// warning that lists expected and given types, and it appears just when the error escapes the
    /// script.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrongArguments_KeepTheErrorTextAndInDevelopmentBuildsLogExpectedAndGivenTypes(bool development)
    {
        using var env = new LuaHost();
        ScriptErrorOverlay.Install(() => development);
        var warnings = new List<string>();
        void OnLogged(string message, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(message);
            }
        }

        EngineLog.MessageLogged += OnLogged;
        try
        {
            // probe is a global on purpose: each DoString is a chunk of its own, and a local would
            // be gone before the next one.
            env.State.DoString("probe = Orrery.SceneObject.New('Probe')");
            // Caught by the script itself: no extra line.
            env.State.DoString("assert(not pcall(probe.SetActive, probe, {}))");
            Assert.DoesNotContain(warnings, w => w.StartsWith("Orrery.SceneObject.SetActive:", StringComparison.Ordinal));

            // The colon call passes probe as the first argument, which is why the warning reports
            // the given types as (SceneObject, table) although the script writes a single
            // argument.
            var error = Assert.Throws<LuaScriptException>(() => env.State.DoString("probe:SetActive({})"));
            Assert.Contains("invalid arguments to method: Orrery.SceneObject.SetActive", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLogged;
            ScriptErrorOverlay.Uninstall();
        }

        var detail = warnings.Where(w => w.StartsWith("Orrery.SceneObject.SetActive:", StringComparison.Ordinal)).ToList();
        if (development)
        {
            Assert.Equal("Orrery.SceneObject.SetActive: expected (self: SceneObject, Boolean); given (SceneObject, table)", Assert.Single(detail));
        }
        else
        {
            Assert.Empty(detail);
        }
    }

    [Fact]
    public void Scripts_EnumMembersByNameAndFonts_AreReachable()
    {
        using var env = new LuaHost();
        var image = new SceneObject("Picture").AddComponent<Image>();
        var text = new SceneObject("Caption").AddComponent<Text>();
        // The values are assigned inside Lua, so each line tests both the lookup of the name under
        // Orrery.UI and the conversion back to the C# property type.
        using var set = env.State.Eval<LuaFunction>("""
            return function(image, text, fontFile)
                image.Type = Orrery.UI.ImageType.Sliced
                image.FillMethod = Orrery.UI.FillMethod.Radial360
                text.Alignment = Orrery.UI.TextAnchor.MiddleCenter
                text.FontStyle = Orrery.UI.FontStyle.Bold
                text.Font = Orrery.UI.Font.FromFile(fontFile)
            end
            """)!;
        // The font is given as an absolute path outside the package folder.
        set.Call(image, text, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(FillMethod.Radial360, image.FillMethod);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        Assert.NotNull(text.Font);
    }

    /// <summary>A headless engine and a Lua state with the engine classes bound.</summary>
    private sealed class LuaHost : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("orrery-overlay-").FullName;

        public LuaHost()
        {
            // The package folder exists but stays empty; the scripts in these tests come from
            // strings.
            Directory.CreateDirectory(Path.Combine(root, "package"));
            Host = new HeadlessHost(new EngineOptions { PackagePath = Path.Combine(root, "package"), DataPath = Path.Combine(root, "data") });
            State = new LuaState();
            // The registry belongs to the state, so the engine classes can be bound only once the
            // state exists, and must be bound before a script names them.
            EngineBindings.RegisterAll(State.Registry);
        }

        public HeadlessHost Host { get; }

        public LuaState State { get; }

        public void Dispose()
        {
            // Torn down in the reverse of the order of creation: the Lua state goes before the
            // engine whose objects its scripts use, and the folder goes last because the engine
            // was given paths inside it.
            State.Dispose();
            Host.Dispose();
            Directory.Delete(root, true);
        }
    }
}
