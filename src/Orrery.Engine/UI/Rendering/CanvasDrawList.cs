/*
 * Flattens a canvas's hierarchy into the ordered list that CanvasRenderLayer turns into batches.
 * Collect empties the list and Walk refills it depth first, a parent before its children, so later
 * entries lie in front. Clips narrow on the way down, as each active region intersects the
 * rectangle it inherited.
 */
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Rendering;

/// <summary>The graphics one canvas draws, back to front, each with the screen clip rectangle of the masks above it.</summary>
internal sealed class CanvasDrawList(Canvas canvas)
{
    public readonly List<(Graphic Graphic, Rect? Clip)> Items = new();

    public Canvas Canvas { get; } = canvas;

    public void Collect()
    {
        Items.Clear();
        if (Canvas.IsActiveAndEnabled)
        {
            Walk(Canvas.Transform, null, true);
        }
    }

    private void Walk(Transform t, Rect? clip, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        // The root is exempt, otherwise a canvas that overrides sorting would reject itself and
        // collect nothing.
        if (!isRoot && obj.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled && nested.OverrideSorting)
        {
            // Drawn by its own draw list.
            return;
        }

        var childClip = clip;
        foreach (var c in obj.components)
        {
            switch (c)
            {
                case Graphic g when g.IsActiveAndEnabled:
                    // Uses the inherited clip, not childClip, so a region on this same object
                    // never cuts its own graphic, whatever the component order.
                    var ownClip = g is MaskableGraphic { Maskable: false } ? null : clip;
                    g.Depth = Items.Count;
                    Items.Add((g, ownClip));
                    break;
                case IClipRegion region when c is Behaviour { IsActiveAndEnabled: true }:
                    childClip = Intersect(childClip, region.ClipRect);
                    break;
            }
        }

        foreach (var child in t.children)
        {
            Walk(child, childClip, false);
        }
    }

    internal static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var x0 = MathF.Max(r.XMin, b.XMin);
        var y0 = MathF.Max(r.YMin, b.YMin);
        var x1 = MathF.Min(r.XMax, b.XMax);
        var y1 = MathF.Min(r.YMax, b.YMax);
        // Disjoint inputs collapse to zero size instead of going negative: x ranges 0 to 10 and 20
        // to 30 give x0 = 20 and x1 = 10, which is raised to 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>A component that clips its subtree to a screen rectangle (masks).</summary>
internal interface IClipRegion
{
    Rect ClipRect { get; }
}
