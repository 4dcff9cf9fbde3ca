/*
 * Checks ScrollRectUI on a manual clock: the spring formula by itself, then inertia, elastic
 * return, dragging, normalized positions, a linked scrollbar and the wheel. View builds the shared
 * scene, where the content's Y runs from 0 with the tops aligned to 900 - 300 = 600 at the bottom.
 * The scene tests move the content by pointer, wheel, scrollbar or property, advance frames with
 * Step or Host.Steps, and read AnchoredPosition. Each of them owns its UiScripts host and disposes
 * it at the end.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Runtime.Tests.UI;

public class ScrollRectUITests
{
    private const float Frame = 1f / 60f;

    /// <summary>A 300 × 300 view at the screen centre over a 300 × 900 content hung from its top edge.</summary>
    private static (ScrollRectUI Scroll, RectTransform Content) View(UiScripts ui, MovementType movement, bool inertia = true)
    {
        var view = UiScripts.Child(ui.Root, "view", 300, 300);
        view.SceneObject.AddComponent<Image>();
        var content = UiScripts.Child(view, "content", 300, 900);
        // Anchors and pivot sit on the top edge, so AnchoredPosition.Y is the distance scrolled: 0
        // at the top, 600 at the bottom, negative when the content is pulled down past the top.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRectUI>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        // One frame runs before a test touches the view, so effects of the set-up itself are over.
        ui.Step();
        return (scroll, content);
    }

    [Fact]
    public void SpringStep_OneFrame_MatchesTheCriticallyDampedStep()
    {
        var speed = 0f;

        var x = ScrollRectUI.SpringStep(0, 100, ref speed, 0.1f, float.PositiveInfinity, Frame);

        // A spring rate of 2 / 0.1 = 20 gives 20 / 60 = 0.3333 for the frame and a decay of about
        // 0.71666. The position is then 100 - 133.333 × 0.71666 = 4.446 and the speed 666.667 ×
        // 0.71666 = 477.77. The exact exponential, 0.71653, would give 4.462 and fail.
        Assert.Equal(4.4459f, x, 3);
        Assert.Equal(477.77f, speed, 1);
    }

    [Fact]
    public void SpringStep_PassingTheTarget_StopsAtIt()
    {
        // 5000 units a second is about 83 in one frame, far more than the 1 unit left, so the step
        // has to clamp and drop the speed.
        var speed = 5000f;

        var x = ScrollRectUI.SpringStep(99, 100, ref speed, 0.1f, float.PositiveInfinity, Frame);

        Assert.Equal(100, x);
        Assert.Equal(0, speed);
    }

    [Fact]
    public void Inertia_AfterAFling_DeceleratesByTheRateAndStopsBelowOneUnit()
    {
        using var ui = new UiScripts();
        var (scroll, content) = View(ui, MovementType.Unrestricted);
        scroll.velocity = new Vector2(0, 600);
        var expectedY = 0f;
        var v = 600f;

        for (var i = 0; i < 30; i++)
        {
            ui.Step(Frame);
            // Velocity is cut before the move, so the first frame covers 580.3 / 60 = 9.67 units
            // and not 10. After 30 frames, half a second, v is 600 × sqrt(0.135), about 220.
            v *= MathF.Pow(0.135f, Frame);
            expectedY += v * Frame;
        }

        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
        Assert.Equal(v, scroll.velocity.Y, 1);

        // Decay alone would still leave a tiny velocity after these 20 seconds, so the exact 0
        // needs a cut-off. The extra frame then shows that the content stays put.
        ui.Runtime.Host.Steps(1200, Frame);
        Assert.Equal(0, scroll.velocity.Y);
        var rest = content.AnchoredPosition.Y;
        ui.Step(Frame);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Elastic_PulledPastTheTop_SpringsBackToTheEdge()
    {
        using var ui = new UiScripts();
        var (scroll, content) = View(ui, MovementType.Elastic);
        content.AnchoredPosition = new Vector2(0, -100);
        var speed = 0f;
        var expected = -100f;

        for (var i = 0; i < 6; i++)
        {
            ui.Step(Frame);
            var s = speed;
            // The model carries its speed from frame to frame, as the scroll view must. The first
            // frame takes -100 to about -95.55, the same fraction as in the one-frame test.
            expected = ScrollRectUI.SpringStep(expected, 0, ref s, 0.1f, float.PositiveInfinity, Frame);
            speed = s;
        }

        Assert.Equal(expected, content.AnchoredPosition.Y, 1);
        ui.Runtime.Host.Steps(120, Frame);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Unrestricted)]
    public void Drag_PastTheTop_FollowsTheMovementType(MovementType movement)
    {
        using var ui = new UiScripts();
        var (_, content) = View(ui, movement, inertia: false);

        ui.MouseTo(UiScripts.Centre);
        ui.MouseButton(true);
        ui.MouseTo(UiScripts.Centre - new Vector2(0, 20));
        // The move of 20 starts the drag and is not counted; the further 100 is what the content
        // follows.
        ui.MouseTo(UiScripts.Centre - new Vector2(0, 120));
        // Read while the button is still down, because an elastic view goes back to 0 after the
        // release.
        var pulled = content.AnchoredPosition.Y;
        ui.MouseButton(false);
        ui.Runtime.Host.Steps(120, Frame);

        switch (movement)
        {
            case MovementType.Elastic:
                // The next line compares with RubberDelta itself, so this range checks separately
                // that the content moves, but by less than the full 100.
                Assert.InRange(pulled, -99, -1);
                Assert.Equal(-ScrollRectUI.RubberDelta(100, 300), pulled, 1);
                Assert.Equal(0, content.AnchoredPosition.Y, 1);
                break;
            case MovementType.Clamped:
                Assert.Equal(0, pulled, 2);
                Assert.Equal(0, content.AnchoredPosition.Y, 2);
                break;
            default:
                Assert.Equal(-100, pulled, 1);
                Assert.Equal(-100, content.AnchoredPosition.Y, 1);
                break;
        }
    }

    [Fact]
    public void NormalizedPosition_ReportsEndsAndIgnoresTinyChanges()
    {
        using var ui = new UiScripts();
        var (scroll, content) = View(ui, MovementType.Clamped);
        var reports = new List<Vector2>();
        scroll.onValueChanged.AddListener(reports.Add);

        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        // 1 is the top and 0 the bottom, so writing 0 moves the content the full 600 units without
        // waiting for a frame.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        ui.Step();
        Assert.Equal(0, Assert.Single(reports).Y, 3);

        scroll.velocity = new Vector2(0, 50);
        // The argument 1 selects the vertical axis. The change would be 0.00001 × 600 = 0.006
        // units, enough to show at two decimals, so an unchanged 600 proves that it was dropped.
        scroll.SetNormalizedPosition(0.00001f, 1);
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(50, scroll.velocity.Y);

        // Across, the content is no wider than the view: the position is an end, never a fraction.
        Assert.Equal(0, scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void QuietFrame_RaisesNoValueChanged()
    {
        using var ui = new UiScripts();
        var (scroll, _) = View(ui, MovementType.Elastic);
        var reports = 0;
        // Subscribed after View has run its frame, so changes from the set-up are not counted.
        scroll.onValueChanged.AddListener(_ => reports++);

        ui.Runtime.Host.Steps(10, Frame);

        Assert.Equal(0, reports);
    }

    [Fact]
    public void Scrollbar_SetTwice_ListensOnceAndFollowsTheContent()
    {
        using var ui = new UiScripts();
        var (scroll, content) = View(ui, MovementType.Clamped);
        var bar = UiScripts.Child(ui.Root, "bar", 20, 300).SceneObject.AddComponent<Scrollbar>();

        scroll.verticalScrollbar = bar;
        // Assigning the same bar again must not subscribe a second time, or one change of the bar
        // would be handled twice.
        scroll.verticalScrollbar = bar;
        Assert.Equal(1, bar.OnValueChanged.ListenerCount);

        // Half of the 600 units of travel is 300, applied without a frame; the handle size is read
        // after one.
        bar.Value = 0.5f;
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        ui.Step();
        Assert.Equal(300f / 900f, bar.Size, 3);
    }

    [Fact]
    public void Wheel_OverTheView_MovesWithoutVelocity()
    {
        using var ui = new UiScripts();
        var (scroll, content) = View(ui, MovementType.Clamped);
        scroll.scrollSensitivity = 10;
        ui.MouseTo(UiScripts.Centre);

        ui.Runtime.Host.Input.Scroll(new Vector2(0, -3));
        // A scroll of -3 at a sensitivity of 10 moves the content 30 units. Inertia is on here, so
        // a velocity left by the wheel would carry the content further.
        ui.Step();

        Assert.Equal(30, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void ListenerInside_Dragged_MovesTheRuntimeScrollView()
    {
        using var ui = new UiScripts();
        var (_, content) = View(ui, MovementType.Clamped, inertia: false);
        // Starting half-way leaves 300 units in both directions, so clamping cannot cut the drag
        // short.
        content.AnchoredPosition = new Vector2(0, 300);
        var button = UiScripts.Child(content, "button", 200, 100, new Vector2(0, -450));
        button.SceneObject.AddComponent<Image>();
        UIEventListener.Get(button.SceneObject)!.AddListener(UIClickEventType.Click, _ => { });
        ui.Step();

        ui.MouseTo(UiScripts.Centre);
        ui.MouseButton(true);
        ui.MouseTo(UiScripts.Centre + new Vector2(0, 20));
        // The first 20 again starts the drag, and the next 50 take the content from 300 to 350.
        ui.MouseTo(UiScripts.Centre + new Vector2(0, 70));
        ui.MouseButton(false);

        Assert.Equal(350, content.AnchoredPosition.Y, 1);
    }
}
