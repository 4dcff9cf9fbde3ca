/*
 * Delivers an event to components picked by handler interface: the caller passes a target, the
 * event data and a delegate, and the delegate's handler type decides which components are called.
 * Execute serves a single object, and ExecuteHierarchy repeats it up the parent chain until an
 * object takes the event. GetEventHandler climbs the same chain but only asks, through
 * CanHandleEvent, and calls no handler. Sending and asking share the IsUsable test, so they agree
 * on which components count.
 */
namespace Orrery.Engine.UI.Events;

/// <summary>
/// Sends an event to the handlers on an object: every enabled component implementing the handler interface,
/// in component order. A handler that throws is logged and the others still run. Main thread only.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Typed on BaseEventData so that one Execute signature fits both pointer and selection events.
    /// The pointer delegates cast down, so plain BaseEventData makes the cast throw inside Execute,
    /// which logs it for each handler and still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>Sends the event to the handlers on <paramref name="target"/>; true when at least one took it.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        // SetSelectedGameObject relies on this when nothing was selected before or the selection
        // is being cleared.
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        var handled = false;
        // Walks a copy, so a handler may add or remove components during the send. One added
        // meanwhile misses this event; one disabled or destroyed by an earlier handler is skipped,
        // because IsUsable is checked just before each call.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !IsUsable(c))
            {
                continue;
            }

            // Set before the call, so a handler that throws still counts as having taken the event
            // and ExecuteHierarchy stops at its object. The event's Used flag plays no part.
            handled = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{typeof(T).Name} on {target.Name}");
            }
        }

        return handled;
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> upwards, that takes it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        // Parent is read only after Execute returned false, when no handler ran on that object.
        // With handlers on both parent and grandparent of root, only the parent's are called.
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.SceneObject, eventData, functor))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The first object, from <paramref name="root"/> upwards, with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = EngineObject.IsAlive(root) ? root.Transform : null; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(obj);
        // No handler is called in this loop, so it goes without the copy that Execute makes.
        foreach (var c in obj.components)
        {
            if (c is T && IsUsable(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it counts until it is
    /// destroyed.
    /// </summary>
    private static bool IsUsable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
