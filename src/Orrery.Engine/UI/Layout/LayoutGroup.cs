/*
 * Gives concrete layout groups their shared steps for measuring and placing children.
 * LayoutRebuilder drives a pass in a fixed order: calculate horizontal, set horizontal, calculate
 * vertical, set vertical. The first step gathers RectChildren and clears the tracker, and the
 * later ones rely on that list. A derived class stores its sums with SetLayoutInputForAxis, which
 * the size properties expose to whoever lays out this object, and positions children with the
 * SetChildAlongAxis methods.
 */
using Orrery.Engine.Serialization;
using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: collects the active children that take part (rect transforms not asking to be
/// ignored), reports its totals as layout sizes and places children with the driven-properties tracker.
/// Main thread only.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [Serialized] private RectOffset padding = new();
    [Serialized] private TextAnchor childAlignment;
    /// <summary>
    /// X holds the horizontal result and Y the vertical one; they are filled at different steps of
    /// a pass, so Y is still the previous pass's value while the horizontal axis is being placed.
    /// </summary>
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;
    /// <summary>
    /// Records which child properties this group drives; emptied at the start of a pass and when
    /// the group is disabled.
    /// </summary>
    protected DrivenRectTransformTracker Tracker;
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding
    {
        get => padding;
        set
        {
            // A null becomes zero padding so GetStartOffset can read it unchecked. There is no
            // equality test because RectOffset is mutable: assigning the same object back after
            // editing its fields must still mark the layout.
            padding = value ?? new RectOffset();
            MarkLayoutDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => SetProperty(ref childAlignment, value);
    }

    public virtual float MinWidth => totalMin.X;

    public virtual float PreferredWidth => totalPreferred.X;

    public virtual float FlexibleWidth => totalFlexible.X;

    public virtual float MinHeight => totalMin.Y;

    public virtual float PreferredHeight => totalPreferred.Y;

    public virtual float FlexibleHeight => totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    protected RectTransform Rect => RectTransform ?? throw new InvalidOperationException("A layout group needs a rect transform.");

    /// <summary>
    /// An override that uses RectChildren has to call this first, since this class fills the list
    /// nowhere else.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Rect.children)
        {
            if (child is RectTransform rc && rc.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rc))
            {
                RectChildren.Add(rc);
            }
        }

        // Cleared once here, before either axis is placed; clearing at the vertical step would
        // drop the x entries the horizontal step has just recorded.
        Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    /// <summary>The alignment fraction on an axis: 0, 0.5 or 1 (x from the column, y from the row of the anchor).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor being numbered row by row, three to a row. MiddleRight is 5, so x
        // is 5 % 3 = 2, giving 1, and y is 5 / 3 = 1, giving 0.5.
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis, from the left or top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        // With 200 available, 10 of padding on each side and 100 of content, the surplus is 80 and
        // centring starts at 10 + 40 = 50. Content that is too large makes the surplus negative:
        // 220 of content gives -40, so centring starts at -10 and overflows both sides evenly.
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child on an axis from the top-left corner, setting its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) => SetChildAlongAxisWithScale(child, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        // Both anchors are registered whichever axis is placed, because both are overwritten
        // below; position and size are registered for this axis alone.
        Tracker.Add(this, child, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        // The size is copied, changed in one component and written back, so the other axis keeps
        // what its own step set.
        var d = child.SizeDelta;
        if (axis == 0)
        {
            d.X = size;
        }
        else
        {
            d.Y = size;
        }

        child.SizeDelta = d;
        PlaceOnAxis(child, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child on an axis from the top-left corner, keeping its size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float scaleFactor)
    {
        // The size is only read here, so it is not registered as driven and stays with whoever
        // sets it.
        Tracker.Add(this, child, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        PlaceOnAxis(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y, scaleFactor);
    }

    private static void PlaceOnAxis(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        var p = child.AnchoredPosition;
        if (axis == 0)
        {
            // The anchored position locates the pivot, not the edge, so the pivot's share of the
            // scaled size is added: pos 10, size 100, pivot 0.5 and scale 1 give 60.
            p.X = pos + (size * child.Pivot.X * scaleFactor);
        }
        else
        {
            // Here pos counts downwards from the top while y grows upwards, hence the negation and
            // the share above the pivot: pos 10, size 40, pivot 0.5 and scale 1 give -10 - 20 =
            // -30.
            p.Y = -pos - (size * (1f - child.Pivot.Y) * scaleFactor);
        }

        child.AnchoredPosition = p;
    }

    protected override void OnEnabled() => MarkLayoutDirty();

    protected override void OnDisabled()
    {
        Tracker.Clear();
        // Reads RectTransform rather than Rect, which would throw when there is none.
        if (RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // A nested group is resized by its parent's group, whose pass goes on down to it, so only
        // a group without such a parent has to ask for a rebuild.
        if (IsRootLayoutGroup())
        {
            MarkLayoutDirty();
        }
    }

    protected override void OnTransformChildrenChanged() => MarkLayoutDirty();

    public override void OnDidApplyAnimationProperties() => MarkLayoutDirty();

    private bool IsRootLayoutGroup()
    {
        var parent = Transform.Parent;
        return parent is null || parent.SceneObject.GetComponent<ILayoutGroup>() is null;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MarkLayoutDirty();
    }
}
