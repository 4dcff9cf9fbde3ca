/*
 * Checks the scrolling arithmetic on plain numbers, then one real scroll view that uses a position
 * past its end. The pure functions cover the pull back to the edges, wheel mapping, rubber
 * banding, the spring, inertia and normalized positions. Spring and inertia keep their speed in a
 * variable the caller passes by reference, so it must live on between calls.
 */
using System.Numerics;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Tests.UI;

public class ScrollMathTests
{
    private static readonly Rect View = new(-50, -50, 100, 100);

    /// <summary>
    /// The delta is applied before measuring. In the fourth row the content's bottom moves from
    /// -250 to -20, which is 30 above the view's bottom at -50, so the offset is -30. Unrestricted
    /// movement gives no correction, even with a gap.
    /// </summary>
    [Theory]
    // content x, y, w, h, delta x, y, movement, expected offset x, y
    [InlineData(-50, -250, 100, 300, 0, 0, MovementType.Elastic, 0, 0)]
    [InlineData(-50, 0, 100, 300, 0, 0, MovementType.Elastic, 0, -50)]
    [InlineData(-50, -300, 100, 300, 0, 0, MovementType.Clamped, 0, 50)]
    [InlineData(-50, -250, 100, 300, 0, 230, MovementType.Clamped, 0, -30)]
    [InlineData(-20, -250, 300, 300, 0, 0, MovementType.Elastic, -30, 0)]
    [InlineData(-20, -200, 300, 300, 0, 0, MovementType.Unrestricted, 0, 0)]
    public void Offset_IsWhatBringsTheContentBackToTheEdges(float x, float y, float w, float h, float dx, float dy, MovementType type, float ox, float oy)
    {
        var offset = ScrollMath.Offset(View, new Rect(x, y, w, h), new Vector2(dx, dy), type, horizontal: true, vertical: true);

        Assert.Equal(new Vector2(ox, oy), offset);
    }

    /// <summary>
    /// The vertical wheel value changes sign. When one axis scrolls, the larger wheel value goes to
    /// it: 120 sideways becomes 120 on y, and 120 upward becomes -120 on x.
    /// </summary>
    [Theory]
    [InlineData(0, 120, true, true, 0, -120)]
    [InlineData(120, 0, false, true, 0, 120)]
    [InlineData(0, 120, true, false, -120, 0)]
    [InlineData(10, 5, true, true, 10, -5)]
    public void WheelDelta_PutsTheWheelOnTheAxesThatScroll(float wx, float wy, bool horizontal, bool vertical, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), ScrollMath.WheelDelta(new Vector2(wx, wy), horizontal, vertical));
    }

    [Fact]
    public void RubberDelta_GrowsSlowerThanThePull_AndKeepsItsSign()
    {
        Assert.Equal(0, ScrollMath.RubberDelta(10, 0));
        // A pull as long as the view gives about 35.5 of 100; the result stays below the view size
        // however long the pull.
        Assert.Equal(100 * (1 - (1 / 1.55f)), ScrollMath.RubberDelta(100, 100), 4);
        Assert.Equal(-ScrollMath.RubberDelta(100, 100), ScrollMath.RubberDelta(-100, 100));
        Assert.True(ScrollMath.RubberDelta(1000, 100) < 100);
    }

    [Fact]
    public void SpringStep_ReachesTheTargetWithoutPassingIt()
    {
        float speed = 0, x = 0;
        // 120 steps of 1/60 s are two seconds, twenty times the smoothing time of 0.1.
        for (var i = 0; i < 120; i++)
        {
            x = ScrollMath.SpringStep(x, 100, ref speed, 0.1f, float.PositiveInfinity, 1 / 60f);
            Assert.True(x <= 100);
        }

        Assert.Equal(100, x, 2);
    }

    [Fact]
    public void Inertia_DecaysToTheRateASecond_AndStopsBelowOne()
    {
        var v = 1000f;
        var moved = ScrollMath.Inertia(ref v, 0.135f, 1f);

        // After one second the speed is 1000 * 0.135, and the distance uses that reduced speed.
        Assert.Equal(135, v, 2);
        Assert.Equal(135, moved, 2);

        // 1.2 * 0.5 = 0.6 falls below 1, so the speed becomes exactly 0 and nothing moves.
        var slow = 1.2f;
        Assert.Equal(0, ScrollMath.Inertia(ref slow, 0.5f, 1f));
        Assert.Equal(0, slow);
    }

    /// <summary>
    /// The content is 200 taller than the view. With its bottom at -250 it lies the full 200 below
    /// the view's, which is 1; at -150 it is half of that.
    /// </summary>
    [Theory]
    [InlineData(-50, -250, 1)]
    [InlineData(-50, -50, 0)]
    [InlineData(-50, -150, 0.5f)]
    public void NormalizedPosition_AndShift_AreInverse(float x, float y, float expected)
    {
        var content = new Rect(x, y, 100, 300);

        Assert.Equal(expected, ScrollMath.NormalizedPosition(View, content, 1), 4);
        Assert.Equal(0, ScrollMath.ShiftToNormalized(View, content, expected, 1), 3);
        Assert.Equal(0.5f, ScrollMath.ScrollbarSize(100, 50, 100));
    }

    [Theory]
    [InlineData(MovementType.Elastic, 120, 1f)]
    [InlineData(MovementType.Clamped, 1, 1f)]
    [InlineData(MovementType.Unrestricted, 120, 1.2f)]
    public void ScrollRect_PastTheEnd_ComesBackByItsMovementType(MovementType type, int frames, float expected)
    {
        using var ui = new UiFixture();
        var view = UiFixture.Child(ui.Root, "view", 300, 300);
        var content = UiFixture.Child(view, "content", 300, 900);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        ui.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // 0.2 past the end is 120 units, as 900 - 300 = 600 are hidden. Elastic gets 120 frames to
        // spring back, while clamped must be back after one.
        scroll.VerticalNormalizedPosition = 1.2f;
        ui.Step(frames);

        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 2);
    }
}
