using Orrery.Engine.UI.Rendering;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Widgets;

/// <summary>
/// Clips everything below it to the rectangle of its object's graphic (drawn with the device's clip rectangle, so
/// the mask is rectangular whatever the graphic's shape); children outside are neither drawn nor hit.
/// Main thread only.
/// </summary>
public sealed class Mask : UIBehaviour, IClipRegion
{
    [Serialized] private bool showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            showMaskGraphic = value;
            ApplyGraphic();
        }
    }

    Rect IClipRegion.ClipRect => RectTransform?.ScreenRect ?? default;

    protected override void OnEnabled()
    {
        ApplyGraphic();
        UISystem.For(SceneObject.Engine).MarkOrderDirty();
    }

    protected override void OnDisabled()
    {
        if (GetComponent<Graphic>() is { } g)
        {
            g.CanvasRendererAlpha = 1f;
        }

        UISystem.For(SceneObject.Engine).MarkOrderDirty();
    }

    private void ApplyGraphic()
    {
        if (GetComponent<Graphic>() is { } g)
        {
            g.CanvasRendererAlpha = showMaskGraphic ? 1f : 0f;
        }
    }
}

/// <summary>Clips everything below it to its own rectangle; children outside are neither drawn nor hit. Main thread only.</summary>
public sealed class RectMask2D : UIBehaviour, IClipRegion
{
    Rect IClipRegion.ClipRect => RectTransform?.ScreenRect ?? default;

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect CanvasRect => RectTransform?.ScreenRect ?? default;

    protected override void OnEnabled() => UISystem.For(SceneObject.Engine).MarkOrderDirty();

    protected override void OnDisabled() => UISystem.For(SceneObject.Engine).MarkOrderDirty();
}
