/*
 * Turns one frame of mouse and touch input into UI events, keeping one PointerEventData per
 * pointer id in a shared dictionary so that press, drag and hover state carries from frame to
 * frame. Process is the entry point: it serves the selected object first, then the mouse, then the
 * touches. Both pointer paths raycast, pass the top hit to ProcessPress, and then let ProcessDrag
 * continue a gesture. HandleExitAndEnter keeps the hovered chain in step with the object under the
 * pointer. Within a frame, press must run before drag, because press chooses the object that
 * ProcessDrag works on.
 */
using System.Numerics;

namespace Orrery.Engine.UI.Events;

/// <summary>
/// The pointer processing of an event system: per frame, raycast, enter and exit, press and release, drags with
/// a threshold, scroll, and the selected object's key events. Order on release: up, then click (when released
/// over the object that took the press and no drag handed the gesture to another object), then drop, then end
/// drag. Main thread only.
/// </summary>
internal sealed class PointerInputModule(EventSystem eventSystem)
{
    /// <summary>
    /// The comparison is strict and runs from press to press, so a gap of exactly 0.3 seconds
    /// starts a new count.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    /// <summary>
    /// Mouse buttons use ids -1, -2 and -3, and touches handled here use their finger id. Mouse
    /// entries stay until Reset, while a touch entry goes when the touch ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();
    /// <summary>
    /// Ids are gathered here first, so that event handlers and removals run outside the loop over
    /// the dictionary keys.
    /// </summary>
    private readonly List<int> vanished = new();
    private PointerEventData? probe;
    private Vector2 lastMouse;
    private bool mouseSeen;

    public PointerEventData? GetData(int id) => pointers.GetValueOrDefault(id);

    /// <summary>
    /// A destroyed object counts as not being under the pointer, even while the entry still refers
    /// to it.
    /// </summary>
    public bool IsPointerOver(int id) => pointers.TryGetValue(id, out var d) && EngineObject.IsAlive(d.PointerEnter);

    /// <summary>
    /// Exit events go out before the entries are dropped, since the hovered lists live in those
    /// entries. Clearing mouseSeen makes the next mouse delta zero instead of a jump from the old
    /// position.
    /// </summary>
    public void Reset()
    {
        foreach (var data in pointers.Values)
        {
            HandleExitAndEnter(data, null);
        }

        pointers.Clear();
        mouseSeen = false;
    }

    public void Process(InputState input, double now)
    {
        // Runs before the pointers, so key events reach the object that was selected before this
        // frame's presses could change the selection.
        SendUpdateSelected(input);
        ProcessMouse(input, (float)now);
        ProcessTouches(input, (float)now);
    }

    /// <summary>
    /// Returns the same instance for an id on each call until the entry is removed; ProcessDrag
    /// relies on finding the PointerDrag and PressPosition that an earlier frame stored.
    /// </summary>
    private PointerEventData Data(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(eventSystem) { PointerId = id };
            pointers[id] = data;
        }

        data.Reset();
        return data;
    }

    private void ProcessMouse(InputState input, float now)
    {
        var position = input.MousePosition;
        var delta = mouseSeen ? position - lastMouse : Vector2.Zero;
        mouseSeen = true;
        lastMouse = position;
        // One raycast serves all three buttons, as they share a position.
        var raycast = Raycast(position);
        var over = raycast.SceneObject;

        for (var button = 0; button < 3; button++)
        {
            // Buttons 0, 1 and 2 become ids -1, -2 and -3, which keeps them apart from the
            // positive finger ids.
            var data = Data(-1 - button);
            data.Position = position;
            data.Delta = delta;
            data.Button = (PointerButton)button;
            // The wheel is given to the left button's entry alone, so one wheel movement causes
            // one scroll dispatch below.
            data.ScrollDelta = button == 0 ? input.Wheel : Vector2.Zero;
            data.PointerCurrentRaycast = raycast;
            // With hovers false, releasing a button leaves the hover state alone: the cursor is
            // still there, and the left entry updates hover just below.
            ProcessPress(data, over, input.MousePressed[button], input.MouseReleased[button], now, hovers: false);
            if (button == 0)
            {
                HandleExitAndEnter(data, over);
            }

            // On a release frame this returns at once, because ProcessPress has already cleared
            // PointerDrag.
            ProcessDrag(data);
        }

        var left = pointers[-1];
        if (left.IsScrolling)
        {
            var scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessTouches(InputState input, float now)
    {
        foreach (var touch in input.Touches)
        {
            // Touch 0 is the mouse, already handled above.
            if (touch.FingerId == 0)
            {
                continue;
            }

            var data = Data(touch.FingerId);
            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Must be computed before Position is overwritten, as it still holds the previous
            // frame's point. A touch that has just begun has no earlier point, so its delta is
            // zero.
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerButton.Left;
            var raycast = Raycast(touch.Position);
            data.PointerCurrentRaycast = raycast;
            // With hovers true, enter is sent when the finger goes down and exit when it lifts,
            // since a lifted finger has no position to hover at.
            ProcessPress(data, raycast.SceneObject, pressed, released, now, hovers: true);
            if (!released)
            {
                ProcessDrag(data);
            }
            else
            {
                pointers.Remove(touch.FingerId);
            }
        }

        // A touch that vanished without an end (its pointer left the input) is released now.
        vanished.Clear();
        foreach (var id in pointers.Keys)
        {
            // The id > 0 test leaves out the mouse entries, which are never listed as lost
            // touches.
            if (id > 0 && !HasTouch(input, id))
            {
                vanished.Add(id);
            }
        }

        foreach (var id in vanished)
        {
            var data = pointers[id];
            // Nothing is under a lost touch, so over is null. The release path still sends up to
            // the pressed object and ends a running drag.
            ProcessPress(data, null, false, true, now, hovers: true);
            pointers.Remove(id);
        }
    }

    private static bool HasTouch(InputState input, int fingerId)
    {
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes the first hit as the top one. With no hits the default result has a null SceneObject,
    /// which the callers pass on as "over nothing".
    /// </summary>
    private RaycastResult Raycast(Vector2 position)
    {
        // One probe for every raycast: RaycastAll reads only its position.
        probe ??= new PointerEventData(eventSystem);
        probe.Position = position;
        eventSystem.RaycastAll(probe, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    /// <summary>
    /// Press and release are tested separately and in this order, so a press and release within the
    /// same frame still gives a full down, up and click.
    /// </summary>
    private void ProcessPress(PointerEventData data, SceneObject? over, bool pressed, bool released, float now, bool hovers)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Runs before the down event, so a selection made by a down handler is not cleared by
            // this same press.
            DeselectIfSelectionChanged(over, data);
            if (hovers && !ReferenceEquals(data.PointerEnter, over))
            {
                HandleExitAndEnter(data, over);
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // An object that handles clicks but not down events still becomes the pressed object,
            // so it gets the up event and takes part in click counting.
            newPressed ??= newClick;
            // Presses on one object at 10.0, 10.2 and 10.4 seconds count 1, 2 and 3, because
            // ClickTime moves with each press. A next press at 10.8 starts again at 1.
            if (newPressed is not null && ReferenceEquals(newPressed, data.LastPress) && now - data.ClickTime < DoubleClickSeconds)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            data.PointerClick = newClick;
            data.LastPress = newPressed;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
            {
                // Sent before any movement is tested and after UseDragThreshold was set to true,
                // so a handler can turn the threshold off for this gesture.
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // The click handler is looked up again from the release point. Pressing one child of a
            // button and releasing over another still clicks, as both lead to the same handler.
            var upClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, upClick) && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
            }

            if (data.PointerDrag is not null && data.Dragging)
            {
                // PointerDrag is still set here, so the drop target can read which object is being
                // dropped.
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }

            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;
            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }

            data.Dragging = false;
            data.PointerDrag = null;
            if (hovers)
            {
                HandleExitAndEnter(data, null);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !EngineObject.IsAlive(data.PointerDrag) || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging)
        {
            var threshold = eventSystem.PixelDragThreshold;
            // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives
            // 36 + 64 = 100, which reaches 100 and starts the drag.
            var far = (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;
            if (!data.UseDragThreshold || far)
            {
                // Handlers of the begin event still see Dragging as false. The first drag event
                // follows in the same call.
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
        }

        if (data.Dragging)
        {
            // The gesture now belongs to the dragged object: the pressed one is released and gets no click.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                // An object that is both pressed and dragged skips this block, so it can still get
                // its click on release.
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
                data.PointerClick = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    /// <summary>
    /// Hovered holds the entered object and its ancestors. Moving from child B to child C of the
    /// same parent A exits B and enters C, while A hears nothing.
    /// </summary>
    private void HandleExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (!EngineObject.IsAlive(newEnter) || !EngineObject.IsAlive(data.PointerEnter))
        {
            // If either end is missing or destroyed, there is no shared ancestor to stop at, so
            // everything hovered is exited. The copy lets handlers change the list during the
            // loop.
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (!EngineObject.IsAlive(newEnter))
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter) && EngineObject.IsAlive(newEnter))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (EngineObject.IsAlive(data.PointerEnter))
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common))
                {
                    break;
                }

                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        // Changed between the two walks: exit handlers still see the old object, and enter
        // handlers see the new one.
        data.PointerEnter = newEnter;
        for (var t = newEnter!.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common))
            {
                break;
            }

            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Walks up from a, starting with a itself, to the nearest transform that also contains b.
    /// Moving from a parent into its child thus returns the parent, which gets no exit. Null means
    /// that both chains are walked to their roots.
    /// </summary>
    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b))
        {
            return null;
        }

        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            if (b.Transform.IsChildOf(ta))
            {
                return ta;
            }
        }

        return null;
    }

    /// <summary>
    /// A press inside the selected object finds the same select handler and keeps the selection.
    /// Any other press clears it; selecting something new is not done here.
    /// </summary>
    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, eventSystem.CurrentSelectedObject))
        {
            eventSystem.SetSelectedGameObject(null, data);
        }
    }

    private void SendUpdateSelected(InputState input)
    {
        var selected = eventSystem.CurrentSelectedObject;
        if (selected is null)
        {
            return;
        }

        var data = new BaseEventData(eventSystem);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        // A handler that uses the update event keeps Enter and Escape from also acting as submit
        // or cancel.
        if (data.Used)
        {
            return;
        }

        // Enter wins when both keys were pressed in the same frame.
        if (input.Pressed.Contains(Key.Enter))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        }
        else if (input.Pressed.Contains(Key.Escape))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        }
    }
}
