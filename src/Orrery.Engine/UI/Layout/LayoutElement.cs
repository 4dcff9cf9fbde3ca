/*
 * Holds serialized size overrides that LayoutUtility reads through ILayoutElement, so an object
 * can state sizes that nothing measures. The property setters go through Set, which calls
 * MarkLayoutDirty only on a real change, while enabling, disabling, reparenting and animation call
 * it regardless. Both calculate methods are empty because the fields already hold the answers when
 * a layout pass asks for them.
 */
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
namespace Orrery.Engine.UI.Layout;

/// <summary>Overrides the layout sizes of its object (negative values leave a size to the other elements). Main thread only.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized] private bool ignoreLayout;
    /// <summary>
    /// At -1 LayoutUtility.GetLayoutProperty skips the value, whereas 0 is a real size that can
    /// win.
    /// </summary>
    [Serialized] private float minWidth = -1;
    [Serialized] private float minHeight = -1;
    [Serialized] private float preferredWidth = -1;
    [Serialized] private float preferredHeight = -1;
    [Serialized] private float flexibleWidth = -1;
    [Serialized] private float flexibleHeight = -1;
    /// <summary>
    /// One above the 0 a LayoutGroup reports by default, so a size given here beats that group's on
    /// the same object even when it is smaller.
    /// </summary>
    [Serialized] private int layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => Set(ref ignoreLayout, value);
    }

    public float MinWidth
    {
        get => minWidth;
        set => Set(ref minWidth, value);
    }

    public float MinHeight
    {
        get => minHeight;
        set => Set(ref minHeight, value);
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => Set(ref preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => Set(ref preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => Set(ref flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => Set(ref flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => layoutPriority;
        set => Set(ref layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnabled() => MarkLayoutDirty();

    /// <summary>
    /// Readers skip a disabled element, so its sizes stop counting and the layout has to be worked
    /// out again.
    /// </summary>
    protected override void OnDisabled() => MarkLayoutDirty();

    protected override void OnTransformParentChanged() => MarkLayoutDirty();

    public override void OnDidApplyAnimationProperties() => MarkLayoutDirty();

    private void Set<T>(ref T field, T value)
    {
        // Reassigning the current value costs no rebuild.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkLayoutDirty();
        }
    }
}
