/*
 * Shares one layout algorithm between rows and columns; the two sealed classes at the end differ
 * in the isVertical flag they pass. CalcAlongAxis combines the children's sizes into totals for
 * the group, and SetChildrenAlongAxis later reads those totals to divide the space the group
 * really got. The totals for an axis must therefore be calculated before its children are placed.
 * Both steps measure a child through GetChildSizes, so they agree on what it needs.
 */
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
namespace Orrery.Engine.UI.Layout;

/// <summary>Lays children out in a row or a column. Main thread only.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Serialized] private float spacing;
    /// <summary>
    /// Raises each child's flexible size to at least 1 on this axis, so that all of them share in
    /// spare space.
    /// </summary>
    [Serialized] private bool childForceExpandWidth = true;
    [Serialized] private bool childForceExpandHeight = true;
    /// <summary>
    /// When off, the child's own SizeDelta is used as its size and the group just positions it.
    /// </summary>
    [Serialized] private bool childControlWidth = true;
    [Serialized] private bool childControlHeight = true;
    /// <summary>
    /// When on, the child's local scale counts in the space it takes up.
    /// </summary>
    [Serialized] private bool childScaleWidth;
    [Serialized] private bool childScaleHeight;

    public float Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => SetProperty(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => SetProperty(ref childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => SetProperty(ref childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => SetProperty(ref childControlHeight, value);
    }

    public bool ChildScaleWidth
    {
        get => childScaleWidth;
        set => SetProperty(ref childScaleWidth, value);
    }

    public bool ChildScaleHeight
    {
        get => childScaleHeight;
        set => SetProperty(ref childScaleHeight, value);
    }

    /// <summary>Totals along an axis: summed along the layout direction (with spacing), maxed across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // Starting from the padding means that a group without children asks for its padding
        // alone.
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis crosses the layout direction: width in a column or height in a row.
        // It is false for height in a column and width in a row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                // Across the layout the largest child decides, so padding is added to each
                // candidate before comparing.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // A gap is added after each child and the extra one removed below. Padding 10,
                // minimums 50 and 30 and spacing 5 give 10 + 55 + 35 - 5 = 95.
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // Without children no gap was added, so none may be taken off.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // Keeps preferred from falling below min, so the difference that the placing step divides
        // by is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children on an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // With 200 inside the padding, a child with min 50 and preferred 120 gets 120, or
                // the full 200 if it is flexible. With 30 inside, it keeps its min of 50 and
                // overflows.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned within its slot: a slot of 100,
                    // a child of 60 and alignment 0.5 shift it by 20.
                    SetChildAlongAxisWithScale(child, axis, start + ((required - own) * alignment), scale);
                }
            }

            return;
        }

        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                // Nothing can grow, so the children are aligned as one block. Padding is
                // subtracted because the total already includes it.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Spare space per unit of flexible size: 60 spare over a total of 3 gives 20, so a
                // child with flexible 2 grows by 40.
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        // Skipped when both totals are equal, which would divide by zero; the factor then stays 0
        // and children start from their min size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // With min 100, preferred 200 and size 150, the factor is 0.5 and each child sits
            // halfway between its own two sizes. Below the total min it stops at 0, so children
            // keep their min and run past the edge.
            minMaxLerp = EngineMath.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            // The two parts do not compete: flexible growth is nonzero only with a surplus over
            // the preferred total.
            var childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxisWithScale(child, axis, pos + ((childSize - own) * alignment), scale);
            }

            // Advances by the scaled size, since that is the space the child covers, while the
            // unscaled size is what was assigned to it.
            pos += (childSize * scale) + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A child whose size is not controlled can neither shrink nor grow, so its min and
            // preferred are both its current size.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (childForceExpand)
        {
            // Applies to uncontrolled children too: their slot grows while they keep their size,
            // and the alignment decides where in the slot they sit.
            flexible = MathF.Max(flexible, 1);
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base step runs before the children are measured; the vertical calculation has no
        // such call and works on the same RectChildren.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Height crosses a row, so the tallest child sets the total here.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width crosses a column, so this takes the widest child rather than a sum.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    /// <summary>
    /// Height runs along a column, so spacing and spare space are shared out in this pass.
    /// </summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
