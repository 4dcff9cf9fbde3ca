using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Widgets;

/// <summary>
/// Pointer input of one UI object for scripts: press, release, click, double click, long press, a signal every
/// frame while held, hover and drags, with click throttling, suppression of clicks after a drag or a slow press,
/// a click sound, and drags passed on to the nearest scroll view above so buttons in a list do not block
/// scrolling. All times are real seconds since start-up. Main thread only.
/// </summary>
public class UIEventListener : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<UIClickEventType, PointerCallbacks> eventDic = new();
    private float currentDoubleClickTime = -10;
    private float currentPressTime = 10000;
    private float currentUpTime = 10000;
    private float pressStartTime = 10000;
    private float currentDelayClickTime;
    private Vector2 lastDragVector2;
    private Vector2 dragDistanceVector2;
    private UIClickEventType currentClickEventType = UIClickEventType.None;
    private PointerEventData? currentPointerEventData;
    private UIBehaviour? scrollRect;
    private UIEventListener? scrollRectEventListener;
    private bool scrollLookedUp;

    /// <summary>Sound played on an accepted click, as "Sound/" + the id; empty plays none.</summary>
    public string soundId = string.Empty;

    /// <summary>Shortest time in seconds between two accepted clicks.</summary>
    public float delayClickTime = 0.5f;

    /// <summary>Longest time in seconds between two presses that makes a double click.</summary>
    public float doubleClickTime = 0.5f;

    /// <summary>Suppress the click of a gesture that dragged more than <see cref="highPrecisionDistance"/> pixels.</summary>
    public bool highPrecision = true;

    public int highPrecisionDistance = 5;

    /// <summary>Suppress the click of a press held longer than <see cref="lowLatencyTime"/> seconds.</summary>
    public bool lowLatency;

    public int lowLatencyTime = 1;

    /// <summary>Hold time in seconds after which <see cref="UIClickEventType.Press"/> is raised (once per press).</summary>
    public float pressTime = 0.5f;

    private static readonly SessionLocal<Action<string>?> clickSoundPlayerSlot = new();

    /// <summary>
    /// Plays a click sound by its path ("Sound/" + <see cref="soundId"/>). The sound manager installs it when it
    /// starts; until then clicks are silent.
    /// </summary>
    public static Action<string>? ClickSoundPlayer { get => clickSoundPlayerSlot.Value; set => clickSoundPlayerSlot.Value = value; }

    /// <summary>The listener of <paramref name="go"/>, added when it has none; null for a missing object.</summary>
    public static UIEventListener? Get(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>Adds <paramref name="call"/> to the event of <paramref name="type"/>; returns this listener for chained calls.</summary>
    public UIEventListener AddListener(UIClickEventType type, Action<PointerEventData?> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!eventDic.TryGetValue(type, out var e))
        {
            e = new PointerCallbacks();
            eventDic[type] = e;
        }

        e.Add(call);
        return this;
    }

    /// <summary>Removes <paramref name="call"/> from the event of <paramref name="type"/>, then raises that event once without pointer data.</summary>
    public void RemoveListener(UIClickEventType type, Action<PointerEventData?> call)
    {
        if (eventDic.TryGetValue(type, out var e))
        {
            e.Remove(call);
            e.Invoke(null);
        }
    }

    /// <summary>Removes every listener of <paramref name="type"/>, then raises that event once without pointer data.</summary>
    public void RemoveListener(UIClickEventType type)
    {
        if (eventDic.TryGetValue(type, out var e))
        {
            e.Clear();
            e.Invoke(null);
        }
    }

    /// <summary>Removes every listener of every type (raising each event once without pointer data) and forgets the types.</summary>
    public void RemoveAllListener()
    {
        foreach (var e in eventDic.Values.ToArray())
        {
            e.Clear();
            e.Invoke(null);
        }

        eventDic.Clear();
    }

    public void Clear() => RemoveAllListener();

    /// <summary>
    /// Sends a fresh pointer event of the current event system to <paramref name="go"/> through the engine's event
    /// execution, for the types the engine has events for; whether a handler took it. Other types send nothing.
    /// </summary>
    public static bool ExecuteEvent(SceneObject? go, UIClickEventType type)
    {
        var system = EventSystem.Current;
        var data = system is not null ? system.CreatePointerEvent() : new PointerEventData(null);
        return type switch
        {
            UIClickEventType.Up => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerUpHandler),
            UIClickEventType.Click => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerClickHandler),
            UIClickEventType.Down => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerDownHandler),
            UIClickEventType.BeginDrag => ExecuteEvents.Execute(go, data, ExecuteEvents.BeginDragHandler),
            UIClickEventType.Drag => ExecuteEvents.Execute(go, data, ExecuteEvents.DragHandler),
            UIClickEventType.EndDrag => ExecuteEvents.Execute(go, data, ExecuteEvents.EndDragHandler),
            UIClickEventType.Exit => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerExitHandler),
            UIClickEventType.Enter => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnterHandler),
            _ => false,
        };
    }

    /// <summary>The scroll view (engine or runtime) drags are passed to: the nearest at or above this object, once the listener has started.</summary>
    public UIBehaviour? ScrollRect => scrollRect;

    private static float Now => Time.RealtimeSinceStartup;

    protected override void OnStart() => FindScrollRect();

    public void OnPointerDown(PointerEventData eventData)
    {
        currentPointerEventData = eventData;
        OnEvent(UIClickEventType.Down, eventData);
        currentClickEventType = UIClickEventType.Down;
        var now = Now;
        currentPressTime = now;
        pressStartTime = now;
        if (now - currentDoubleClickTime < doubleClickTime)
        {
            OnEvent(UIClickEventType.DoubleClick, eventData);
            currentDoubleClickTime = -10;
        }
        else
        {
            currentDoubleClickTime = now;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        currentUpTime = Now;
        currentClickEventType = UIClickEventType.Up;
        OnEvent(UIClickEventType.Up, eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (highPrecision && dragDistanceVector2.Length() > highPrecisionDistance)
        {
            return;
        }

        // Measured from a start time of its own: the long-press signal resets the press time, which would otherwise
        // let every press long enough to be slow through (the long press fires well before the slow-click limit).
        if (lowLatency && currentUpTime - pressStartTime > lowLatencyTime)
        {
            return;
        }

        var now = Now;
        if (now - currentDelayClickTime >= delayClickTime)
        {
            OnEvent(UIClickEventType.Click, eventData);
            currentDelayClickTime = now;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => OnEvent(UIClickEventType.Enter, eventData);

    public void OnPointerExit(PointerEventData eventData) => OnEvent(UIClickEventType.Exit, eventData);

    // Taking the press of a gesture makes the engine hand the drag to this object, not to a scroll view above;
    // that scroll view still has to stop its free movement on a press, as it would had it taken the press.
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        FindScrollRect();
        (ForwardTarget() as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        FindScrollRect();
        for (var l = this; l is not null; l = l.scrollRectEventListener)
        {
            l.lastDragVector2 = eventData.Position;
            l.OnEvent(UIClickEventType.BeginDrag, eventData);
            (l.ForwardTarget() as IBeginDragHandler)?.OnBeginDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        for (var l = this; l is not null; l = l.scrollRectEventListener)
        {
            var position = eventData.Position;
            l.dragDistanceVector2 += Vector2.Abs(position - l.lastDragVector2);
            l.lastDragVector2 = position;
            l.OnEvent(UIClickEventType.Drag, eventData);
            (l.ForwardTarget() as IDragHandler)?.OnDrag(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        for (var l = this; l is not null; l = l.scrollRectEventListener)
        {
            l.dragDistanceVector2 = Vector2.Zero;
            l.OnEvent(UIClickEventType.EndDrag, eventData);
            (l.ForwardTarget() as IEndDragHandler)?.OnEndDrag(eventData);
        }
    }

    /// <summary>
    /// The scroll view to pass drags to: one on another object. A scroll view on this object already receives the
    /// engine's drag events itself, so passing them again would move it twice.
    /// </summary>
    private UIBehaviour? ForwardTarget() =>
        EngineObject.IsAlive(scrollRect) && scrollRect.SceneObject != SceneObject && scrollRect.IsActiveAndEnabled ? scrollRect : null;

    protected override void OnUpdate()
    {
        if (currentClickEventType != UIClickEventType.Down)
        {
            return;
        }

        OnEvent(UIClickEventType.Continue, currentPointerEventData);
        if (Now - currentPressTime > pressTime)
        {
            OnEvent(UIClickEventType.Press, currentPointerEventData);
            // Raised: no time since start-up is that far past it. (A plain 10000 would be passed after some
            // three hours of play, and Press would then fire every frame of a hold.)
            currentPressTime = float.PositiveInfinity;
        }
    }

    private void OnEvent(UIClickEventType type, PointerEventData? data)
    {
        if (!eventDic.TryGetValue(type, out var e))
        {
            return;
        }

        if (type == UIClickEventType.Click && !string.IsNullOrEmpty(soundId))
        {
            ClickSoundPlayer?.Invoke("Sound/" + soundId);
        }

        e.Invoke(data);
    }

    private void FindScrollRect()
    {
        if (scrollLookedUp)
        {
            return;
        }

        scrollLookedUp = true;
        for (var t = Transform; t is not null && scrollRect is null; t = t.Parent)
        {
            scrollRect = (UIBehaviour?)t.SceneObject.GetComponent<ScrollRect>() ?? t.SceneObject.GetComponent<ScrollRectUI>();
        }

        if (EngineObject.IsAlive(scrollRect) && scrollRect.SceneObject != SceneObject)
        {
            scrollRectEventListener = scrollRect.GetComponent<UIEventListener>();
            scrollRectEventListener?.FindScrollRect();
        }
    }
}
