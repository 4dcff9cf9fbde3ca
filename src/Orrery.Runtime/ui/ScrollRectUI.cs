/*
 * Turns pointer drags, wheel steps, scrollbar changes and leftover velocity into positions of the
 * content rectangle, with the geometry worked out by ScrollMath. Drag, wheel and the per-frame
 * step in OnLateUpdate write through SetContentAnchoredPosition, while scrollbars and the
 * normalised setters go through SetNormalizedPosition. These paths share the cached view and
 * content bounds, so UpdateBounds has to run before anything reads them. OnLateUpdate compares
 * bounds and position with those last stored by UpdatePrevData and, on a difference, updates the
 * scrollbars and raises onValueChanged.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Widgets;

/// <summary>
/// A scroll view whose view is its own rectangle: dragging or the wheel moves <see cref="content"/> inside it, with
/// inertia after release, an elastic or clamped stop at the edges, scrollbars kept in step, and
/// <see cref="onValueChanged"/> with the normalised position (0 left or bottom, 1 right or top). It keeps no item
/// list; the content's own layout places its children. Main thread only.
/// </summary>
public class ScrollRectUI : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement
{
    private RectTransform? m_Content;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    /// <summary>
    /// Cursor and content position captured together in OnBeginDrag; OnDrag measures from this
    /// pair, not from the previous event, so rounding and edge corrections do not build up over a
    /// drag.
    /// </summary>
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private Rect m_ViewBounds;
    private Rect m_ContentBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// State at the last UpdatePrevData call. It serves both as the test for a change and as the
    /// start point for measuring drag velocity.
    /// </summary>
    private Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds;
    private Rect m_PrevViewBounds;
    /// <summary>
    /// Set by Rebuild and cleared on disable, so a view that is enabled again waits for a new
    /// layout pass before its bounds are relied on.
    /// </summary>
    private bool m_HasRebuiltLayout;

    public RectTransform? content { get => m_Content; set => m_Content = value; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Smoothing time, in seconds, of the elastic return.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 1f;

    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>
    /// A value set from outside moves the content in OnLateUpdate; with inertia off it is zeroed
    /// there on an axis that is not springing back.
    /// </summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public RectTransform viewRect => RectTransform ?? throw new InvalidOperationException("A scroll view needs a rect transform.");

    /// <summary>
    /// The listener comes off the old bar before the field is overwritten, since the old bar cannot
    /// be reached from here afterwards. Assigning null only detaches.
    /// </summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            m_HorizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            m_VerticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    Transform ICanvasElement.Transform => Transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(0);
        }

        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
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

    /// <summary>
    /// Requiring content here is what lets the drag and wheel handlers use m_Content without a null
    /// check of their own.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null;

    public void StopMovement() => m_Velocity = Vector2.Zero;

    public void Rebuild(CanvasUpdate executing)
    {
        // Sizes are settled only after layout, so earlier and later stages are ignored.
        if (executing != CanvasUpdate.PostLayout)
        {
            return;
        }

        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        // Storing the new bounds as the previous ones keeps a change caused by layout alone from
        // being reported as scrolling in the next OnLateUpdate.
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // A press stops a coasting view at once, even if no drag follows.
            m_Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }

        UpdateBounds();
        viewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // There is no IsActive check, so the flag is cleared even if the content was taken away
        // during the drag. The velocity stays and drives the movement after release.
        if (eventData.Button == PointerButton.Left)
        {
            m_Dragging = false;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }

        if (!viewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        // With the content starting at y 200 and the cursor going from y 50 to y 80, the wanted y
        // is 230.
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        // The cached bounds describe the content where it is now, so the offset needs the move
        // from there: for a wanted y of 230 and a current y of 220, the delta is 10.
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            position = ScrollMath.RubberBand(position, offset, m_ViewBounds);
        }

        SetContentAnchoredPosition(position);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActive())
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollMath.WheelDelta(eventData.ScrollDelta, horizontal, vertical);
        var position = m_Content!.AnchoredPosition + (delta * scrollSensitivity);
        // Only the clamped mode corrects the step here; in elastic mode the wheel may overshoot
        // and OnLateUpdate springs the content back.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>The critically damped spring step of the elastic return (no speed limit when <paramref name="maxSpeed"/> is infinite).</summary>
    public static float SpringStep(float current, float target, ref float speed, float smoothTime, float maxSpeed, float dt) =>
        ScrollMath.SpringStep(current, target, ref speed, smoothTime, maxSpeed, dt);

    protected override void OnEnabled()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisabled()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_HasRebuiltLayout = false;
    }

    /// <summary>
    /// Common write path for drag, wheel and per-frame movement. A switched-off axis keeps its
    /// current coordinate, and the bounds are refreshed only when the position really changes.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.AnchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            m_Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_Content is null)
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Unscaled time keeps scrolling and springing independent of the game's time scale.
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Each axis chooses its own motion, so one can spring while the other coasts. At y
                // 240 with an offset of -40, the spring heads for 200.
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = m_Velocity[axis];
                    position[axis] = SpringStep(position[axis], position[axis] + offset[axis], ref speed, elasticity, float.PositiveInfinity, dt);
                    m_Velocity[axis] = speed;
                }
                else if (inertia)
                {
                    var speed = m_Velocity[axis];
                    position[axis] += ScrollMath.Inertia(ref speed, decelerationRate, dt);
                    m_Velocity[axis] = speed;
                }
                else
                {
                    m_Velocity[axis] = 0;
                }
            }

            if (m_Velocity != Vector2.Zero)
            {
                if (movementType == MovementType.Clamped)
                {
                    // The offset taken above was for the content at rest; this step may itself
                    // cross an edge, so the correction is worked out again for the new position.
                    offset = CalculateOffset(position - m_Content.AnchoredPosition);
                    position += offset;
                }

                SetContentAnchoredPosition(position);
            }
        }

        // Must run before UpdatePrevData, which would make the distance moved zero. A frame of
        // zero length gives no rate, so the velocity is then kept.
        if (m_Dragging && inertia && dt > 0)
        {
            m_Velocity = ScrollMath.DragVelocity(m_Velocity, m_Content.AnchoredPosition - m_PrevPosition, dt);
        }

        // Several drag or wheel events in one frame lead to a single notification.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            // Stored after the listeners ran, so content moved by a listener is recorded too and
            // does not by itself raise the event again.
            UpdatePrevData();
        }
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Forcing an update from inside a layout rebuild would nest one pass in another, so in
        // that case the bounds are used as they stand.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.Size = ScrollMath.ScrollbarSize(m_ViewBounds.Width, offset.X, m_ContentBounds.Width);
            // Setting the value without notifying keeps the bar from calling back into
            // SetNormalizedPosition, which could move the content and stop its velocity.
            m_HorizontalScrollbar.SetValueWithoutNotify(NormalizedOnAxis(0));
        }

        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.Size = ScrollMath.ScrollbarSize(m_ViewBounds.Height, offset.Y, m_ContentBounds.Height);
            m_VerticalScrollbar.SetValueWithoutNotify(NormalizedOnAxis(1));
        }
    }

    /// <summary>
    /// Throws through viewRect if the object has no rect transform.
    /// </summary>
    private void UpdateBounds() => (m_ViewBounds, m_ContentBounds) = ScrollMath.Bounds(viewRect, m_Content);

    private Vector2 CalculateOffset(Vector2 delta) => ScrollMath.Offset(m_ViewBounds, m_ContentBounds, delta, movementType, horizontal, vertical);

    /// <summary>How far the content follows a pull of <paramref name="overStretching"/> past an edge of a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) => ScrollMath.RubberDelta(overStretching, viewSize);

    private float NormalizedOnAxis(int axis) => ScrollMath.NormalizedPosition(m_ViewBounds, m_ContentBounds, axis);

    /// <summary>Moves the content to <paramref name="value"/> on <paramref name="axis"/> (0 horizontal, 1 vertical); values outside 0..1 are not clamped.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null)
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var local = m_Content.LocalPosition;
        // The shift is added to the local position, not the anchored one, and the horizontal and
        // vertical switches are not consulted: a local y of 100 with a shift of -30 becomes 70.
        var newLocal = local[axis] + ScrollMath.ShiftToNormalized(m_ViewBounds, m_ContentBounds, value, axis);
        // Shifts of 0.01 or less are dropped, which leaves both position and velocity untouched.
        if (MathF.Abs(local[axis] - newLocal) > 0.01f)
        {
            local[axis] = newLocal;
            m_Content.LocalPosition = local;
            // Stops only this axis, so that inertia does not carry the content away from the
            // requested place.
            m_Velocity[axis] = 0;
            UpdateBounds();
        }
    }
}
