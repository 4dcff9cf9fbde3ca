/*
 * Moves a content rectangle inside a view by drag, wheel, scrollbar or assigned normalised
 * position, with arithmetic from ScrollMath. These paths work on cached view and content
 * rectangles, which UpdateBounds must refresh before an offset or normalised position is read from
 * them. Input moves the content at once, while OnLateUpdate applies spring, inertia and clamping,
 * then compares the result with the stored previous state to update the scrollbars and raise
 * OnValueChanged. OnDrag does nothing until OnBeginDrag has recorded the starting points.
 */
using Orrery.Engine.Serialization;
using System.Numerics;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

public enum MovementType
{
    /// <summary>
    /// The offset is zero in this mode, so nothing pulls the content back and it can leave the view
    /// entirely.
    /// </summary>
    Unrestricted = 0,
    /// <summary>
    /// Content may pass an edge: a drag is damped by the rubber band, and OnLateUpdate springs it
    /// back after release.
    /// </summary>
    Elastic = 1,
    /// <summary>
    /// Drag, wheel and inertia add the full offset to the new position, so the content stops at the
    /// edge.
    /// </summary>
    Clamped = 2,
}

/// <summary>
/// A content rectangle moved inside a viewport by dragging or the mouse wheel, with inertia, an elastic or
/// clamped stop at the edges, and optional scrollbars kept in step. <see cref="OnValueChanged"/> reports the
/// normalised position (0 left or bottom, 1 right or top). Main thread only.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement
{
    [Serialized] private Scrollbar? horizontalScrollbar;
    [Serialized] private Scrollbar? verticalScrollbar;
    /// <summary>
    /// Pointer position at drag start, in the view's local space; OnDrag measures the whole pull
    /// from here.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Rect viewBounds;
    private Rect contentBounds;
    /// <summary>
    /// State at the last report or layout rebuild; OnLateUpdate detects changes against it and
    /// derives the drag velocity from it.
    /// </summary>
    private Vector2 prevPosition;
    private Rect prevContentBounds;
    private Rect prevViewBounds;
    private bool dragging;
    private bool hasRebuiltLayout;

    public RectTransform? Content;

    /// <summary>The visible area; the scroll rect's own rectangle when null.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;

    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>
    /// Smoothing time of the spring back to an edge, in seconds; a larger value returns more
    /// slowly.
    /// </summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>
    /// Share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate = 0.135f;

    public float ScrollSensitivity = 1f;

    public Vector2 Velocity;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            // The old scrollbar is detached first, so assigning the same one again leaves a single
            // subscription. While disabled nothing is attached, because OnEnabled does that.
            horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            horizontalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
            }
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            verticalScrollbar = value;
            if (IsActiveAndEnabled)
            {
                verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
            }
        }
    }

    private RectTransform ViewRect => Viewport ?? RectTransform!;

    Transform ICanvasElement.Transform => Transform;

    /// <summary>
    /// Requiring content here is what lets the drag and wheel handlers use Content without a null
    /// check of their own.
    /// </summary>
    public override bool IsActive() => base.IsActive() && Content is not null;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(0);
        }

        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(1);
        }

        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public void StopMovement() => Velocity = Vector2.Zero;

    protected override void OnEnabled()
    {
        horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        // Queues a layout rebuild, through which Rebuild takes the first bounds.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisabled()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        // Forces a fresh layout before the first use after re-enabling. Clearing the drag as well
        // means a drag cut short needs a new OnBeginDrag.
        hasRebuiltLayout = false;
        dragging = false;
        Velocity = Vector2.Zero;
    }

    public void Rebuild(CanvasUpdate executing)
    {
        // Sizes are read only once layout has run; earlier stages could still change them.
        if (executing != CanvasUpdate.PostLayout)
        {
            return;
        }

        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        // Storing the state here keeps the layout's own changes from being reported as a scroll by
        // the next OnLateUpdate.
        StorePrevious();
        hasRebuiltLayout = true;
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            // Pressing on gliding content stops it, even if no drag follows.
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }

        UpdateBounds();
        ViewRect.ScreenPointToLocalPoint(eventData.Position, null, out pointerStart);
        contentStart = Content!.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }

        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, null, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the drag's start and not from the last frame, so the rubber band's damping
        // does not accumulate from event to event.
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // The offset first puts the content exactly on the edge, then the rubber band lets part of
        // the pull through. With a view 100 wide, a pull 50 past the left edge gives offset -50,
        // and the content ends about 21.6 past it.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            position = ScrollMath.RubberBand(position, offset, viewBounds);
        }

        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive())
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        var delta = ScrollMath.WheelDelta(eventData.ScrollDelta, Horizontal, Vertical);
        var position = Content!.AnchoredPosition + (delta * ScrollSensitivity);
        // Only the clamped mode stops here; an elastic overshoot from the wheel is left for
        // OnLateUpdate to spring back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnLateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        var dt = (float)SceneObject.Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A held drag owns the position, so spring and inertia wait for its end. Content at rest
        // within the edges skips the step.
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Each axis is handled alone: one can spring back from an edge while the other
                // still glides.
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = Velocity[axis];
                    // The target is the position at which the content's edge meets the view's. The
                    // current velocity goes into the spring, so a flick past the edge flows into
                    // the return.
                    position[axis] = EngineMath.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    Velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    var speed = Velocity[axis];
                    position[axis] += ScrollMath.Inertia(ref speed, DecelerationRate, dt);
                    Velocity[axis] = speed;
                }
                else
                {
                    Velocity[axis] = 0;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                // Inertia may have carried the content over an edge in this step, so the offset is
                // taken again for the new position.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia && dt > 0)
        {
            // Must run before StorePrevious, which overwrites the position the movement is
            // measured from. The blended velocity is what inertia continues with after release.
            Velocity = ScrollMath.DragVelocity(Velocity, Content.AnchoredPosition - prevPosition, dt);
        }

        // Comparing state catches every cause alike, including a resized view or content and a
        // position set from elsewhere.
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            StorePrevious();
        }
    }

    private void EnsureLayout()
    {
        // Bounds read before the first layout would use unsettled sizes. The check for a running
        // rebuild prevents starting an update from inside one.
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
            hasRebuiltLayout = true;
        }
    }

    private void StorePrevious()
    {
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        // A locked axis keeps its current value, which discards whatever drag, wheel or inertia
        // computed for it.
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds() => (viewBounds, contentBounds) = ScrollMath.Bounds(ViewRect, Content);

    /// <summary>
    /// The delta is a planned move counted from where the content stood at the last UpdateBounds;
    /// stale bounds would give a wrong correction.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta) => ScrollMath.Offset(viewBounds, contentBounds, delta, MovementType, Horizontal, Vertical);

    private float NormalizedOnAxis(int axis) => ScrollMath.NormalizedPosition(viewBounds, contentBounds, axis);

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        EnsureLayout();
        UpdateBounds();
        var local = Content.LocalPosition;
        // With a view 100 high and content 300 high, value 1 puts the content's bottom 200 below
        // the view's, so their tops meet. Values outside 0 to 1 are accepted and place the content
        // past an edge.
        var newLocal = local[axis] + ScrollMath.ShiftToNormalized(viewBounds, contentBounds, value, axis);
        // Ignores differences of rounding size, so a position that is practically the same does
        // not cancel the velocity.
        if (MathF.Abs(local[axis] - newLocal) > 0.01f)
        {
            local[axis] = newLocal;
            Content.LocalPosition = local;
            Velocity[axis] = 0;
            UpdateBounds();
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            // A view of 100 on content of 400 gives 0.25; pulled 20 past an edge, the handle
            // shrinks to 0.2.
            horizontalScrollbar.Size = ScrollMath.ScrollbarSize(viewBounds.Width, offset.X, contentBounds.Width);
            // Set without notifying, since the scrollbar's event would call back into
            // SetNormalizedPosition and stop the movement being shown.
            horizontalScrollbar.SetValueWithoutNotify(NormalizedOnAxis(0));
        }

        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = ScrollMath.ScrollbarSize(viewBounds.Height, offset.Y, contentBounds.Height);
            verticalScrollbar.SetValueWithoutNotify(NormalizedOnAxis(1));
        }
    }
}
