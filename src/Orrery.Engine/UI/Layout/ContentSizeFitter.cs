/*
 * Resizes the object's own rectangle to the min or preferred size that LayoutUtility reports for
 * it, one axis at a time. The horizontal pass must run before the vertical one, because it resets
 * the tracker that both passes add to. Changes to the settings or the rectangle mark the layout
 * dirty, which asks for new passes.
 */
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
namespace Orrery.Engine.UI.Layout;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to its layout's min or preferred size on each axis. Main thread only.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    [Serialized] private FitMode horizontalFit;
    [Serialized] private FitMode verticalFit;
    private DrivenRectTransformTracker tracker;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            if (horizontalFit != value)
            {
                horizontalFit = value;
                MarkLayoutDirty();
            }
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            if (verticalFit != value)
            {
                verticalFit = value;
                MarkLayoutDirty();
            }
        }
    }

    public void SetLayoutHorizontal()
    {
        // Cleared in this pass only; clearing again in the vertical pass would drop the width
        // entry just added.
        tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        // An unconstrained axis is neither tracked nor resized, so its size stays free to edit.
        if (fit == FitMode.Unconstrained || RectTransform is not { } rt)
        {
            return;
        }

        tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected override void OnEnabled() => MarkLayoutDirty();

    protected override void OnDisabled()
    {
        // Releases the driven sizes before the rebuild is requested.
        tracker.Clear();
        if (RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected override void OnRectTransformDimensionsChange() => MarkLayoutDirty();
}
