/*
 * Checks the events UIEventListener makes out of pointer input: clicks, double clicks, long
 * presses, drags and hovering, with their order and timing. WithButton builds a host with one
 * button under the pointer and runs the Record script, which subscribes Lua functions that write
 * event names to a log. Play then turns a short gesture text into mouse input and frames, and Log
 * returns the names joined by spaces. Tests that need a fresh log empty it between set-up and
 * gesture.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Runtime.Tests.UI;

public class UIEventListenerTests
{
    /// <summary>
    /// Type 6 is counted in continues and not logged, because it comes in each frame of a hold and
    /// would flood the log. The order of pairs does not matter, since each type gets one listener.
    /// </summary>
    private const string Record = """
        names = { [1]='Up', [2]='Click', [3]='DoubleClick', [4]='Down', [5]='Press', [7]='BeginDrag', [8]='Drag', [9]='EndDrag', [10]='Exit', [11]='Enter' }
        log, continues = {}, 0
        listener = UIEventListener.Get(go)
        for t, name in pairs(names) do
            listener:AddListener(t, function(data) log[#log + 1] = name end)
        end
        listener:AddListener(6, function(data) continues = continues + 1 end)
        """;

    private static UiScripts WithButton(out SceneObject button, string? setup = null)
    {
        var ui = new UiScripts();
        var rect = UiScripts.Child(ui.Root, "button", 200, 200);
        rect.SceneObject.AddComponent<Image>();
        button = rect.SceneObject;
        // The pointer arrives before the listener is attached, so the entry is not logged; the
        // hover test relies on this.
        ui.MouseTo(UiScripts.Centre);

        // The click throttle counts from start-up (its last click time starts at 0), so begin a second in.
        ui.Step(1);
        ui.State.SetGlobal("go", button);
        // Record ends without a line break, so setup follows its closing bracket directly. Lua
        // reads that as a new statement as long as setup starts with a name, as in
        // listener.soundId = 'tap'; a leading bracket would be read as a call.
        ui.State.DoString(Record + (setup ?? string.Empty));
        return ui;
    }

    /// <summary>Runs a gesture: "down", "up", "move:dx" (pixels right), "wait:s" (a frame of s seconds); other frames are 1/60 s.</summary>
    private static void Play(UiScripts ui, string gesture)
    {
        // Moves add up from the centre, so 'move:12 move:8' ends 20 pixels to the right. A new
        // call of Play starts from the centre again.
        var position = UiScripts.Centre;
        foreach (var step in gesture.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "down":
                    ui.MouseButton(true);
                    break;
                case "up":
                    ui.MouseButton(false);
                    break;
                case "move":
                    // The invariant culture keeps '0.3' the same number on machines that use a
                    // decimal comma.
                    position += new Vector2(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0);
                    ui.MouseTo(position);
                    break;
                case "wait":
                    ui.Step(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    private static string Log(UiScripts ui) => ui.State.Eval<string>("return table.concat(log, ' ')")!;

    /// <summary>
    /// A second press after 0.3 s raises DoubleClick on the way down and replaces the Click, while
    /// after 0.6 s it is a new click. A third quick press gives neither. A long hold raises Press
    /// once and still clicks. The first drag move raises BeginDrag and Drag together; going on for
    /// 3 more pixels still clicks, between Up and EndDrag, but 8 more do not.
    /// </summary>
    [Theory]
    [InlineData("down up", "Down Up Click")]
    [InlineData("down up wait:0.3 down up", "Down Up Click Down DoubleClick Up")]
    [InlineData("down up wait:0.6 down up", "Down Up Click Down Up Click")]
    [InlineData("down up down up down up", "Down Up Click Down DoubleClick Up Down Up")]
    [InlineData("down wait:0.3 wait:0.3 up", "Down Press Up Click")]
    [InlineData("down wait:0.3 wait:0.3 wait:0.3 up", "Down Press Up Click")]
    [InlineData("down move:12 move:8 up", "Down BeginDrag Drag Drag Up EndDrag")]
    [InlineData("down move:12 move:3 up", "Down BeginDrag Drag Drag Up Click EndDrag")]
    [InlineData("down move:4 up", "Down Up Click")]
    [InlineData("down up wait:0.3 wait:0.3 down up", "Down Up Click Down Up Click")]
    public void Gesture_OnTheManualClock_RaisesTheListenerEvents(string gesture, string expected)
    {
        using var ui = WithButton(out _);
        ui.State.DoString("log = {}");

        Play(ui, gesture);

        Assert.Equal(expected, Log(ui));
    }

    /// <summary>
    /// With lowLatency a hold of 1.2 s loses its click and one of 0.6 s keeps it. Moves of 12 and
    /// 40 still click under a distance of 50, although they add up to 52. With doubleClickTime at
    /// 0.1 the second press, 0.3 s later, is no double click, yet gives no Click either;
    /// delayClickTime = 0 lets a quick second click through.
    /// </summary>
    [Theory]
    [InlineData("lowLatency = true", "down wait:0.3 wait:0.3 wait:0.3 wait:0.3 up", "Down Press Up")]
    [InlineData("lowLatency = true", "down wait:0.3 wait:0.3 up", "Down Press Up Click")]
    [InlineData("highPrecision = false", "down move:12 move:40 up", "Down BeginDrag Drag Drag Up Click EndDrag")]
    [InlineData("highPrecisionDistance = 50", "down move:12 move:40 up", "Down BeginDrag Drag Drag Up Click EndDrag")]
    [InlineData("delayClickTime = 0", "down up down up", "Down Up Click Down DoubleClick Up Click")]
    [InlineData("doubleClickTime = 0.1", "down up wait:0.3 down up", "Down Up Click Down Up")]
    [InlineData("pressTime = 1", "down wait:0.3 wait:0.3 up", "Down Up Click")]
    public void Gesture_WithScriptSettings_FollowsThem(string setting, string gesture, string expected)
    {
        using var ui = WithButton(out _, "listener." + setting);
        ui.State.DoString("log = {}");

        Play(ui, gesture);

        Assert.Equal(expected, Log(ui));
    }

    [Fact]
    public void Hold_EveryFrameOfThePress_RaisesContinue()
    {
        using var ui = WithButton(out _);
        ui.MouseButton(true);
        // 35 frames of 1/60 s are about 0.58 s, long enough for Press to be raised on the way.
        for (var i = 0; i < 35; i++)
        {
            ui.Step();
        }

        ui.MouseButton(false);
        ui.Step();

        // The press frame and the 35 frames after it; the release frame ends the span.
        Assert.Equal(36, ui.State.Eval<int>("return continues"));
        Assert.Equal("Down Press Up Click", Log(ui));
    }

    [Fact]
    public void Hold_AfterHoursOfPlay_RaisesPressOnce()
    {
        using var ui = WithButton(out _);
        // One frame takes the clock to about 10800 s, where a single-precision time moves in steps
        // of about 0.001 s. Press must still come once in 1.2 s of holding.
        ui.Step(3 * 3600);
        ui.State.DoString("log = {}");

        Play(ui, "down wait:0.3 wait:0.3 wait:0.3 wait:0.3 up");

        Assert.Equal("Down Press Up Click", Log(ui));
    }

    [Fact]
    public void Hover_EnterAndExit_AreRaised()
    {
        using var ui = WithButton(out _);
        // (5, 5) lies outside the button. The log was not emptied, so it also shows that attaching
        // the listeners raised nothing.
        ui.MouseTo(new Vector2(5, 5));
        ui.MouseTo(UiScripts.Centre);

        Assert.Equal("Exit Enter", Log(ui));
    }

    [Fact]
    public void RemoveListener_WithAnotherClickListener_CallsTheOtherOnceWithNil()
    {
        using var ui = WithButton(out _);
        // Removing f calls the remaining click listener g straight away, with nil as its data,
        // although nothing was clicked. Emptying got just before that keeps earlier calls out of
        // the result.
        ui.State.DoString("""
            got = {}
            local f = function(d) got[#got + 1] = 'f' end
            local g = function(d) got[#got + 1] = 'g:' .. tostring(d) end
            listener:RemoveListener(2)
            listener:AddListener(2, f):AddListener(2, g)
            got = {}
            listener:RemoveListener(2, f)
            """);

        Assert.Equal("g:nil", ui.State.Eval<string>("return table.concat(got, ' ')"));
    }

    [Fact]
    public void RemoveAllListener_ForgetsEveryType()
    {
        using var ui = WithButton(out _);
        ui.State.DoString("listener:RemoveAllListener(); log = {}");

        Play(ui, "down up");

        Assert.Equal(string.Empty, Log(ui));
    }

    [Fact]
    public void ClickSound_PlayedOnlyForAcceptedClicksWithAListener()
    {
        var played = new List<string>();
        try
        {
            // The host starts a new runtime session, so the player is installed into it afterwards.
            using var ui = WithButton(out var button, "listener.soundId = 'tap'");
            UIEventListener.ClickSoundPlayer = played.Add;
            // The second click counts as a double click and raises no Click, so the sound is asked
            // for once, under the name 'tap' with 'Sound/' in front.
            Play(ui, "down up down up");
            Assert.Equal(["Sound/tap"], played);

            ui.State.DoString("listener:RemoveListener(2)");
            ui.State.DoString("listener:RemoveAllListener()");
            played.Clear();
            // Waiting a second puts this click clear of the earlier ones, so the silence comes
            // from the missing listener and not from the click timing.
            Play(ui, "wait:1 down up");
            Assert.Empty(played);
        }
        finally
        {
            // The player is static and would outlive the test. The host has already been disposed
            // when this runs, as its using ends with the try block.
            UIEventListener.ClickSoundPlayer = null;
        }
    }

    /// <summary>
    /// Press (5) and the per-frame type 6 are refused, as is 0, which Record does not subscribe.
    /// Type 6 would not appear in the log even if it were sent, so for that row the returned value
    /// is the real check.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(0, false)]
    public void ExecuteEvent_SendsOnlyTheEngineEvents(int type, bool sent)
    {
        using var ui = WithButton(out _);
        ui.State.DoString("log = {}");

        var handled = ui.State.Eval<bool>($"return UIEventListener.ExecuteEvent(go, {type})");

        Assert.Equal(sent, handled);
        Assert.Equal(sent ? 1 : 0, ui.State.Eval<int>("return #log"));
    }

    [Fact]
    public void ButtonInsideScrollView_Dragged_ScrollsTheViewAndDoesNotClick()
    {
        using var ui = new UiScripts();
        var view = UiScripts.Child(ui.Root, "view", 300, 300);
        view.SceneObject.AddComponent<Image>();
        var content = UiScripts.Child(view, "content", 300, 900);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var button = UiScripts.Child(content, "button", 200, 100);
        button.SceneObject.AddComponent<Image>();
        ui.State.SetGlobal("go", button.SceneObject);
        ui.State.DoString(Record);
        ui.MouseTo(UiScripts.Centre);
        // A full second passes before the first click for the same reason as in WithButton, which
        // this test does not use.
        ui.Step(1);
        ui.State.DoString("log = {}");
        var before = content.AnchoredPosition.Y;

        ui.MouseButton(true);
        ui.MouseTo(UiScripts.Centre + new Vector2(0, 20));
        // The pointer is now 60 above the centre and the button reaches 50, so Exit comes before
        // the Drag that moves the list. The move of 20 began the drag, which leaves 40 for the
        // content.
        ui.MouseTo(UiScripts.Centre + new Vector2(0, 60));
        ui.MouseButton(false);

        // The pointer leaves the button while it drags the list; no click follows.
        Assert.Equal("Down BeginDrag Drag Exit Drag Up EndDrag", Log(ui).Replace(" Enter", string.Empty, StringComparison.Ordinal).TrimEnd());
        Assert.Equal(before + 40, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ClickScale_PressShrinksAndReleaseRestores()
    {
        using var ui = WithButton(out var button);
        button.AddComponent<UIClickScale>();
        ui.State.SetGlobal("scaler", button.GetComponent<UIClickScale>());
        ui.State.DoString("scaler.downScale = 0.5");

        ui.MouseButton(true);
        // The scale is compared after 60 frames and to one decimal, so the test fixes the end
        // value and not the course of the change.
        ui.Runtime.Host.Steps(60);
        Assert.Equal(0.5f, button.Transform.LocalScale.X, 1);

        ui.MouseButton(false);
        ui.Runtime.Host.Steps(60);
        Assert.Equal(1f, button.Transform.LocalScale.X, 1);
    }
}
