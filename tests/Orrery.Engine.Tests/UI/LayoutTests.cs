/*
 * Checks layout groups, the size fitter, the rebuild queue and anchored rectangles against
 * positions worked out by hand. Most tests build a small tree under the fixture's root, let a step
 * run the layout, and read the result through `FromTopLeft`, which turns the engine's y-up
 * coordinates into top-left ones. `RebuildProbe` stands in the queue as an element that counts its
 * own layout passes. Tests that omit the step rely on results being available at once.
 */
using System.Numerics;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;

namespace Orrery.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Starts the child at 10 x 10, unlike the preferred sizes the tests pass, so an expected size
    /// can only come from the layout.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, float preferredWidth, float preferredHeight, float flexible = -1)
    {
        var rt = UiFixture.Child(parent, name, 10, 10);
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexible;
        return rt;
    }

    /// <summary>The child's rectangle in its parent's space, from the top-left corner (x right, y down).</summary>
    private static Rect FromTopLeft(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var r = child.Rect;
        var p = child.LocalPosition;
        var pr = parent.Rect;
        // The child's rectangle is relative to its own pivot, so its local position is added
        // before the parent's edge is taken off. With centred pivots, a 100 x 40 child at (-150,
        // 10) in a 400 x 60 parent gives x = -150 - 50 + 200 = 0 and y = 30 - (10 + 20) = 0.
        return new Rect(p.X + r.X - pr.XMin, pr.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }

    [Fact]
    public void HorizontalGroup_ThreeChildren_PlacesThemAsWorkedOut()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Child(ui.Root, "row", 400, 60);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var kids = Enumerable.Range(0, 3).Select(i => Element(row, "c" + i, 100, 40)).ToArray();
        ui.Step();

        // Three widths of 100 and two gaps of 10 make 320. With expansion off the other 80 stay
        // empty at the right, and each child starts 110 after the one before.
        Assert.Equal(320, group.PreferredWidth);
        Assert.Equal(new Rect(0, 0, 100, 40), FromTopLeft(kids[0]));
        Assert.Equal(new Rect(110, 0, 100, 40), FromTopLeft(kids[1]));
        Assert.Equal(new Rect(220, 0, 100, 40), FromTopLeft(kids[2]));
    }

    [Fact]
    public void HorizontalGroup_CentredWithoutFlexible_CentresTheRow()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Child(ui.Root, "row", 400, 60);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.UpperCenter;
        // The left padding is 10 and the top padding 5; the top one alone sets y here, as the
        // alignment is to the upper edge.
        group.Padding = new RectOffset(10, 0, 5, 0);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Element(row, "a", 100, 20);
        var b = Element(row, "b", 100, 20);
        ui.Step();

        // Free space 400 - (10 + 200) = 190, half of it plus the left padding.
        Assert.Equal(new Rect(105, 5, 100, 20), FromTopLeft(a));
        // No spacing is set, so b starts where a ends, at 105 + 100.
        Assert.Equal(new Rect(205, 5, 100, 20), FromTopLeft(b));
    }

    [Fact]
    public void VerticalGroup_ForceExpand_SharesTheSurplus()
    {
        using var ui = new UiFixture();
        var column = UiFixture.Child(ui.Root, "column", 200, 300);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 20;
        var a = Element(column, "a", 50, 100);
        var b = Element(column, "b", 50, 60);
        ui.Step();

        // Height 300 - 20 padding - 20 spacing = 260; preferred 160, surplus 100 shared by flexible 1 + 1.
        Assert.Equal(new Rect(10, 10, 180, 150), FromTopLeft(a));
        // Each child gains 50, so a is 100 + 50 high and b 60 + 50. b starts at 10 + 150 + 20 =
        // 180 and ends at 290, just above the bottom padding; both widths are 200 less 20 of
        // padding.
        Assert.Equal(new Rect(10, 180, 180, 110), FromTopLeft(b));
    }

    [Fact]
    public void GridGroup_FixedColumns_FillsRowsFromTopLeft()
    {
        using var ui = new UiFixture();
        var grid = UiFixture.Child(ui.Root, "grid", 300, 300);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(5, 6);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => UiFixture.Child(grid, "c" + i)).ToArray();
        ui.Step();

        // Columns advance by 50 + 5 and rows by 40 + 6. The third cell opens a second row, which
        // makes the preferred height 2 * 40 + 6 = 86.
        Assert.Equal(new Rect(0, 0, 50, 40), FromTopLeft(cells[0]));
        Assert.Equal(new Rect(55, 0, 50, 40), FromTopLeft(cells[1]));
        Assert.Equal(new Rect(0, 46, 50, 40), FromTopLeft(cells[2]));
        Assert.Equal(86, g.PreferredHeight);
    }

    [Fact]
    public void ContentSizeFitter_PreferredSize_SizesToTheGroup()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Child(ui.Root, "row", 10, 10);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 4;
        var fitter = row.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Element(row, "a", 30, 20);
        Element(row, "b", 40, 25);
        ui.Step();

        // Along the row sizes add up, 30 + 4 + 40 = 74; across it the tallest child counts, 25.
        // The row began at 10 x 10, so both numbers come from the fitter.
        Assert.Equal(new Vector2(74, 25), row.Rect.Size);
    }

    [Fact]
    public void ForceRebuildLayoutImmediate_AppliesWithoutAFrame()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Child(ui.Root, "row", 300, 50);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Element(row, "a", 70, 20);
        var b = Element(row, "b", 30, 20);

        // Takes the place of a step: the positions below must be right before any frame has run.
        // With no spacing, b starts at a's width of 70.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(70, FromTopLeft(b).X);
        Assert.Equal(70, a.Rect.Width);
    }

    [Fact]
    public void MarkDuringRebuild_IsDeferredByOneFrame()
    {
        using var ui = new UiFixture();
        var probe = UiFixture.Child(ui.Root, "probe").SceneObject.AddComponent<RebuildProbe>();
        ui.Step();
        var first = probe.Rebuilds;
        // From here the probe registers itself again from inside its own rebuild.
        probe.MarkAgainWhileRebuilding = true;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(probe);
        ui.Step();
        Assert.Equal(first + 1, probe.Rebuilds);
        // The call made during the rebuild returned false, yet the probe is in the queue for the
        // next frame instead of running twice in this one.
        Assert.True(UISystem.Current.Registry.IsQueuedForLayout(probe));
        // Cleared before the deferred rebuild runs, otherwise that one would queue yet another and
        // the count would not settle at first + 2.
        probe.MarkAgainWhileRebuilding = false;
        ui.Step();
        Assert.Equal(first + 2, probe.Rebuilds);
        ui.Step();
        Assert.Equal(first + 2, probe.Rebuilds);
    }

    [Fact]
    public void RectTransform_StretchedAnchors_FollowTheParent()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Child(ui.Root, "panel", 400, 200);
        var fill = UiFixture.Child(panel, "fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = new Vector2(10, 20);
        fill.OffsetMax = new Vector2(-30, -40);

        // The size is the parent's plus the offset difference: 400 - 30 - 10 = 360 wide and 200 -
        // 40 - 20 = 140 high. After the panel grows, the same margins give 460 x 240 with no step
        // between.
        Assert.Equal(new Vector2(360, 140), fill.Rect.Size);
        panel.SizeDelta = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), fill.Rect.Size);

        var corners = fill.GetWorldCorners();
        // The canvas covers the 1280 x 720 screen; the panel is centred on it.
        Assert.Equal(new Vector3(640 - 250 + 10, 360 - 150 + 20, 0), corners[0]);
        // On this canvas screen and world points coincide, so converting the screen centre without
        // a camera must agree with the plain inverse transform.
        Assert.True(fill.ScreenPointToLocalPoint(new Vector2(640, 360), null, out var local));
        Assert.Equal(fill.InverseTransformPoint(new Vector3(640, 360, 0)).X, local.X, 3);
    }

    [Fact]
    public void Template_RectTransformNode_ReadsAnchorsAndOffsets()
    {
        using var ui = new UiFixture();
        const string json = """
        { "format": "orrery-object/1", "root": { "name": "panel",
          "transform": { "type": "Orrery.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [5, 5], "offsetMax": [-5, -5] },
          "components": [ { "type": "Orrery.Engine.UI.Image", "fields": { "Color": "#FF0000FF", "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0.5 } } ] } }
        """;
        var template = Serialization.ObjectTemplate.Parse(json, "panel");
        var obj = template.Instantiate(ui.Root, false);
        ui.Step();

        var rt = Assert.IsType<RectTransform>(obj.Transform);
        // Stretched over the 1280 x 720 root with 5 taken off each side, hence 1270 x 710.
        Assert.Equal(new Vector2(1270, 710), rt.Rect.Size);
        var image = obj.GetComponent<Image>()!;
        Assert.Equal(0.5f, image.FillAmount);
        // A horizontal fill of one half is still a single rectangle, so four vertices are enough.
        Assert.Equal(4, image.Mesh.VertexCount);

        // The copy is made from the live object, not the template, and has to carry over both the
        // anchored rectangle and the component's fields.
        var copy = Serialization.Instantiation.Instantiate(obj, ui.Root, false);
        ui.Step();
        Assert.Equal(new Vector2(1270, 710), ((RectTransform)copy.Transform).Rect.Size);
        Assert.Equal(0.5f, copy.GetComponent<Image>()!.FillAmount);
    }

    /// <summary>
    /// Counts layout rebuilds and, when told to, asks for another one while the registry is still
    /// rebuilding.
    /// </summary>
    public sealed class RebuildProbe : UIBehaviour, ICanvasElement
    {
        public int Rebuilds;
        public bool MarkAgainWhileRebuilding;

        Transform ICanvasElement.Transform => Transform;

        public void Rebuild(CanvasUpdate executing)
        {
            // Calls for other stages must not count, or one frame could add more than the single
            // rebuild the test expects.
            if (executing != CanvasUpdate.Layout)
            {
                return;
            }

            Rebuilds++;
            if (MarkAgainWhileRebuilding)
            {
                Assert.True(CanvasUpdateRegistry.IsRebuildingLayout());
                Assert.False(CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(this));
            }
        }

        /// <summary>
        /// The interface requires both completion callbacks; the count needs neither, so they do
        /// nothing.
        /// </summary>
        public void LayoutComplete()
        {
        }

        public void GraphicUpdateComplete()
        {
        }
    }
}
