/*
 * Converts between a value and the handle's place on its track, in both directions. Pointer input
 * goes through UpdateDrag to Value, and Set clamps it, redraws and notifies; UpdateVisuals then
 * turns value, size and direction into the handle's anchors. Because the handle is placed by
 * anchors, its parent serves as the track, and dragging measures the pointer in that parent's
 * space.
 */
using System.Numerics;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

/// <summary>
/// A handle sliding along a track: <see cref="Value"/> (0 to 1) places it and <see cref="Size"/> (0 to 1) is its
/// share of the track. Dragging the handle or pressing the track moves it. Main thread only.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Kept as given, before rounding to steps; Value does the rounding on each read.
    /// </summary>
    [Serialized] private float value;
    [Serialized] private float size = 0.2f;
    [Serialized] private int numberOfSteps;
    /// <summary>
    /// Distance from the handle's centre to the point where it was gripped, zero after a press on
    /// the track.
    /// </summary>
    private Vector2 dragOffset;
    private DrivenRectTransformTracker tracker;

    public RectTransform? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        // With 5 steps the values are 0, 0.25, 0.5, 0.75 and 1, so 0.6 reads as 0.5. A count of 0
        // or 1 leaves the value continuous.
        get => numberOfSteps > 1 ? MathF.Round(value * (numberOfSteps - 1)) / (numberOfSteps - 1) : value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set
        {
            size = EngineMath.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = value;
            Set(this.value, true);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected override void OnDisabled()
    {
        tracker.Clear();
        base.OnDisabled();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void Set(float input, bool notify)
    {
        var old = Value;
        value = EngineMath.Clamp01(input);
        UpdateVisuals();
        // Compares rounded values, so a drag within one step raises no event.
        if (notify && old != Value)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        // Released before the null check, so a handle that was replaced or removed does not stay
        // marked as driven.
        tracker.Clear();
        if (HandleRect is null || HandleRect.IsDestroyed)
        {
            return;
        }

        tracker.Add(this, HandleRect, DrivenTransformProperties.Anchors);
        var axis = Axis;
        // The handle can only start within the part of the track it does not fill. Value 0.25 with
        // size 0.2 starts at 0.2 and spans to 0.4; reversed, it spans 0.6 to 0.8.
        var start = Value * (1 - size);
        if (Reversed)
        {
            start = 1 - size - start;
        }

        var min = Vector2.Zero;
        var max = Vector2.One;
        min[axis] = start;
        max[axis] = start + size;
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable() || HandleRect is null)
        {
            return;
        }

        dragOffset = Vector2.Zero;
        if (HandleRect.ContainsScreenPoint(eventData.Position) && HandleRect.ScreenPointToLocalPoint(eventData.Position, null, out var local))
        {
            // Remembering the grip keeps the handle from jumping its centre to the pointer when
            // the drag begins.
            dragOffset = local - HandleRect.Rect.Center;
        }
        else
        {
            // A press on the bare track centres the handle on the pointer at once, as far as the
            // track's ends allow.
            UpdateDrag(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The handle follows from the first movement, without waiting for the drag threshold.
        eventData.UseDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track is null || !track.ScreenPointToLocalPoint(eventData.Position, null, out var local))
        {
            return;
        }

        var r = track.Rect;
        var axis = Axis;
        // The distance the handle can travel. With size 1 it is zero, and returning avoids a
        // division by zero below.
        var length = (axis == 0 ? r.Width : r.Height) * (1 - size);
        if (length <= 0)
        {
            return;
        }

        var handleCentre = (axis == 0 ? local.X - r.X : local.Y - r.Y) - (axis == 0 ? dragOffset.X : dragOffset.Y);
        var handleSize = (axis == 0 ? r.Width : r.Height) * size;
        // On a track 200 long with size 0.2 the handle is 40 and travels 160, so a centre at 100
        // gives (100 - 20) / 160 = 0.5. Clamping holds the handle at the ends when the pointer
        // goes beyond them.
        var t = EngineMath.Clamp01((handleCentre - (handleSize / 2)) / length);
        Value = Reversed ? 1 - t : t;
    }
}
