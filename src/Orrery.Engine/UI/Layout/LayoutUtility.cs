/*
 * Works out how large an object wants to be on an axis by asking the ILayoutElement components on
 * it. The width and height getters choose a property and leave the selection to GetLayoutProperty,
 * with 0 as the default when nothing answers. Values are read as they stand and nothing here
 * calculates them, so the calculate step of a pass must have run first. IgnoresLayout is a
 * separate check, with which LayoutGroup leaves children out.
 */
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Layout;

/// <summary>Reads the layout sizes of an object from its layout elements. Main thread only.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different components, so the
    /// larger is taken: a minimum of 120 with a preferred of 80 gives 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The value of the enabled layout elements of the object: the highest priority that gives a value (0 or
    /// more) wins, and among equal priorities the largest value; <paramref name="defaultValue"/> when none gives one.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var best = defaultValue;
        var bestPriority = int.MinValue;
        foreach (var c in rect.SceneObject.components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            var value = property(e);
            // Tested before the priority, so an element without a value cannot block a lower one:
            // priority 1 giving -1 and priority 0 giving 30 yield 30.
            if (value < 0)
            {
                continue;
            }

            var priority = e.LayoutPriority;
            if (priority > bestPriority)
            {
                // A higher priority replaces the value even when smaller: 50 at priority 0 loses
                // to 20 at priority 1.
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var c in rect.SceneObject.components)
        {
            // One active ignorer answering true is enough; another answering false does not cancel
            // it.
            if (c is ILayoutIgnorer ignorer && (c is not Behaviour b || b.IsActiveAndEnabled) && ignorer.IgnoreLayout)
            {
                return true;
            }
        }

        return false;
    }
}
