/*
 * Keeps a clamped number in step with the anchors of two rectangles and with the pointer. A press
 * or drag goes through UpdateDrag, which turns the pointer position into a fraction and assigns
 * NormalizedValue; that maps it to the value range and ends in Set, as do the other ways of
 * changing the value. Set clamps, rounds, stores, calls UpdateVisuals and, if asked, raises
 * OnValueChanged last, so listeners see the new value and anchors already in place.
 */
using System.Numerics;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum set by pressing or dragging along its area; it drives the anchors of
/// its fill and handle rectangles. Main thread only.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float minValue;
    [Serialized] private float maxValue = 1f;
    [Serialized] private bool wholeNumbers;
    [Serialized] private float value;
    /// <summary>
    /// Records which rectangles have their anchors driven by this slider; it is refilled on each
    /// UpdateVisuals and emptied on disable.
    /// </summary>
    private DrivenRectTransformTracker tracker;

    public RectTransform? FillRect;

    public RectTransform? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Fits the current value into the new range without raising OnValueChanged, even if
            // the value moves. With value 8, lowering the maximum from 10 to 5 stores 5 silently.
            Set(this.value, false);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, false);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // The width test avoids dividing by zero when both limits are equal. A range of 5 to 10
        // with value 7 gives 0.4. Limits in the opposite order also work: from 10 to 5, value 7
        // gives -3 / -5 = 0.6.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : EngineMath.Clamp01((Value - minValue) / (maxValue - minValue));
        set => Value = float.Lerp(minValue, maxValue, EngineMath.Clamp01(value));
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Brings a deserialized value, which has not passed through Set, into range without
        // telling listeners.
        Set(value, false);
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
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first; minValue may be the larger.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var clamped = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (value == clamped)
        {
            // The visuals are refreshed even when the value stays the same, because a changed
            // limit moves the fraction: value 5 is at 0.5 in 0 to 10 but at 0.25 in 0 to 20.
            UpdateVisuals();
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        // Starting from an empty tracker drops a rectangle that was since replaced or destroyed.
        tracker.Clear();
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            tracker.Add(this, FillRect, DrivenTransformProperties.Anchors);
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the starting edge. At 0.25 its anchors span 0 to 0.25 along the
            // axis, or 0.75 to 1 when reversed; across the axis they stay 0 to 1.
            if (Reversed)
            {
                min[axis] = 1 - n;
            }
            else
            {
                max[axis] = n;
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            tracker.Add(this, HandleRect, DrivenTransformProperties.Anchors);
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors along the axis pin the handle to one point, while across it the handle
            // stretches with its parent.
            min[axis] = max[axis] = Reversed ? 1 - n : n;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The base call comes first so that the widget is selected and pressed before listeners
        // hear of the value change.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in the
        // parent of the handle, else of the fill, and in the slider's own rectangle if neither
        // gives one.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? RectTransform;
        if (area is null || !area.ScreenPointToLocalPoint(eventData.Position, null, out var local))
        {
            return;
        }

        var r = area.Rect;
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }

        // Local coordinates need not start at 0, so the rectangle's origin is subtracted. With X
        // -100, width 200 and the pointer at -50 this gives 0.25, which a reversed slider turns
        // into 0.75.
        var t = EngineMath.Clamp01(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
