/*
 * Checks how two layout components place the children of a row. The tests of
 * HorizontalLayoutGroupCenter build their row with Row, set the group's options, force one rebuild
 * and only then read the results, with Lefts turning positions into left edges. The tests of
 * LayoutGroupCenter force no rebuild: they change the spacing or step a frame, and then read the
 * positions and the links between neighbours.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;

namespace Orrery.Runtime.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Each child starts 10 wide and gets its wanted width only through a LayoutElement, so a width
    /// of 100 afterwards shows that the group resized it. Callers set the group's options on the
    /// result and then rebuild.
    /// </summary>
    private static (HorizontalLayoutGroupCenter Group, RectTransform[] Children) Row(UiScripts ui, float width, params float[] preferred)
    {
        var row = UiScripts.Child(ui.Root, "row", width, 50);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroupCenter>();
        // ToArray matters here: Select is lazy, and enumerating it a second time would create the
        // children again.
        var children = preferred.Select((p, i) =>
        {
            var child = UiScripts.Child(row, "c" + i, 10, 10);
            child.SceneObject.AddComponent<LayoutElement>().PreferredWidth = p;
            return child;
        }).ToArray();
        return (group, children);
    }

    /// <summary>
    /// An anchored position refers to the pivot, so the pivot's share of the width is taken off: a
    /// child 100 wide at x 50 with pivot 0.5 has its left edge at 0. Rounding hides float noise
    /// from the exact comparison.
    /// </summary>
    private static float[] Lefts(RectTransform[] children) =>
        children.Select(c => MathF.Round(c.AnchoredPosition.X - (c.Pivot.X * c.SizeDelta.X), 2)).ToArray();

    [Fact]
    public void ThreeControlledChildren_ReportTheirSumWithSpacing()
    {
        using var ui = new UiScripts();
        var (group, _) = Row(ui, 500, 100, 100, 100);
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform!);

        // Three widths of 100 and two gaps of 10; the row's own width of 500 plays no part.
        Assert.Equal(320, group.PreferredWidth);
    }

    /// <summary>
    /// The children and gaps fill 320 of the 500 pixels. The 180 left over put the first child at
    /// 0, 90 or 180 for left, centre and right.
    /// </summary>
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, new[] { 0f, 110f, 220f }, new[] { 100f, 100f, 100f })]
    [InlineData(false, TextAnchor.UpperLeft, new[] { 0f, 110f, 220f }, new[] { 100f, 100f, 100f })]
    [InlineData(false, TextAnchor.UpperCenter, new[] { 90f, 200f, 310f }, new[] { 100f, 100f, 100f })]
    [InlineData(false, TextAnchor.UpperRight, new[] { 180f, 290f, 400f }, new[] { 100f, 100f, 100f })]
    public void Positions_InAWiderRow_FollowAlignmentAndExpansion(bool expand, TextAnchor alignment, float[] lefts, float[] widths)
    {
        using var ui = new UiScripts();
        var (group, children) = Row(ui, 500, 100, 100, 100);
        group.Spacing = 10;
        group.ChildForceExpandWidth = expand;
        group.ChildAlignment = alignment;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform!);

        // Each child grows by 60 to 160, and each left edge lies 160 + 10 after the last. These
        // values replace the arrays given in the expanding data row.
        if (expand)
        {
            // 180 spare pixels shared by three flexible sizes of 1.
            lefts = [0, 170, 340];
            widths = [160, 160, 160];
        }

        Assert.Equal(lefts, Lefts(children));
        Assert.Equal(widths, children.Select(c => MathF.Round(c.SizeDelta.X, 2)));
    }

    [Fact]
    public void Padding_ShiftsTheRowAndCountsInThePreferredWidth()
    {
        using var ui = new UiScripts();
        var (group, children) = Row(ui, 500, 100, 100);
        group.Padding = new RectOffset { Left = 20, Right = 5 };
        group.ChildForceExpandWidth = false;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform!);

        Assert.Equal([20f, 120f], Lefts(children));
        // Left padding 20, two children of 100 and right padding 5.
        Assert.Equal(225, group.PreferredWidth);
    }

    [Fact]
    public void LayoutGroupCenter_PlacesActiveChildrenAfterEachOtherAndLinksThem()
    {
        using var ui = new UiScripts();
        var row = UiScripts.Child(ui.Root, "row", 400, 50);
        var children = Enumerable.Range(0, 4).Select(i => UiScripts.Child(row, "c" + i, 50, 20)).ToArray();
        children[1].SceneObject.SetActive(false);
        var group = row.SceneObject.AddComponent<LayoutGroupCenter>();

        group.spacing = 5;

        // The inactive child takes neither room nor a gap. Centres lie 50 + 5 apart, starting at
        // half a width: 25, 80, 135. No frame is stepped, so the placement must be done once the
        // spacing is assigned.
        Assert.Equal([25f, 80f, 135f], new[] { children[0], children[2], children[3] }.Select(c => c.AnchoredPosition.X));
        Assert.Equal(-10, children[0].AnchoredPosition.Y);
        var elements = group.childrenElement;
        Assert.Equal(3, elements.Count);
        // The links form a chain over the active children only: head is the previous element, tail
        // the next, and both ends are null.
        Assert.Null(elements[0].head);
        Assert.Same(elements[1], elements[0].tail);
        Assert.Same(elements[0], elements[1].head);
        Assert.Null(elements[2].tail);
    }

    [Fact]
    public void LayoutGroupCenter_OnTheEngineLayoutPass_PlacesNewChildren()
    {
        using var ui = new UiScripts();
        var row = UiScripts.Child(ui.Root, "row", 400, 50);
        row.SceneObject.AddComponent<LayoutGroupCenter>();
        // This step runs while the row is still empty, so the children below arrive after the
        // group has already seen a frame.
        ui.Step();

        var a = UiScripts.Child(row, "a", 30, 20);
        var b = UiScripts.Child(row, "b", 40, 20);
        ui.Step();

        Assert.Equal(15, a.AnchoredPosition.X);
        Assert.Equal(15 + 40, b.AnchoredPosition.X);
    }
}
