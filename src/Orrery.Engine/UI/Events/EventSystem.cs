using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Events;

/// <summary>
/// Turns the engine's input into UI events each frame: the mouse (pointer -1 for the left button, -2 right,
/// -3 middle) and the extra simulated touches (pointer = finger id; touch 0 is the mouse itself) raycast through
/// every <see cref="GraphicRaycaster"/>, and enter, exit, down, up, click, potential drag, begin drag, drag, end
/// drag, drop and scroll go to the handlers found on and above the hit. The selected object gets update, submit
/// (Enter) and cancel (Escape) events. Main thread only.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private readonly PointerInputModule module;
    private SceneObject? selected;
    private bool selecting;
    private List<GraphicRaycaster>? raycasterWalk = new();

    public EventSystem() => module = new PointerInputModule(this);

    /// <summary>The enabled event system of the running engine, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (!OrreryEngine.HasCurrent)
            {
                return null;
            }

            var engine = OrreryEngine.Current;
            for (var i = Systems.Count - 1; i >= 0; i--)
            {
                var s = Systems[i];
                if (!s.IsDestroyed && ReferenceEquals(s.SceneObject.Engine, engine))
                {
                    return s;
                }
            }

            return null;
        }
    }

    /// <summary>Pixels a pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold = 10;

    /// <summary>When false, pointer input is ignored (events can still be sent by hand).</summary>
    public bool SendNavigationEvents = true;

    public SceneObject? CurrentSelectedObject => EngineObject.IsAlive(selected) ? selected : null;

    /// <summary>True while a selection change is being sent.</summary>
    public bool AlreadySelecting => selecting;

    protected override void OnEnabled() => Systems.Add(this);

    protected override void OnDisabled()
    {
        Systems.Remove(this);
        module.Reset();
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        module.Process(SceneObject.Engine.Input, SceneObject.Engine.Time.UnscaledTime);
    }

    /// <summary>Selects <paramref name="obj"/> (null clears the selection), sending deselect to the old one and select to the new.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            EngineLog.Warning($"Selection of {obj?.Name} ignored: a selection change is already being sent.");
            return;
        }

        if (ReferenceEquals(obj, CurrentSelectedObject))
        {
            return;
        }

        selecting = true;
        try
        {
            var data = eventData ?? new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            selected = obj;
            ExecuteEvents.Execute(obj, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Raycasts through every raycaster; the hits are sorted front-most first (canvas sorting order, then depth).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var engine = SceneObject.Engine;
        // Copied: a raycast may run code that enables or disables raycasters. The copy is reused unless a raycast
        // runs inside another one.
        var raycasters = raycasterWalk ?? new List<GraphicRaycaster>();
        raycasterWalk = null;
        raycasters.AddRange(GraphicRaycaster.All);
        try
        {
            foreach (var raycaster in raycasters)
            {
                if (raycaster.IsActiveAndEnabled && ReferenceEquals(raycaster.SceneObject.Engine, engine))
                {
                    raycaster.Raycast(eventData, results);
                }
            }
        }
        finally
        {
            raycasters.Clear();
            raycasterWalk = raycasters;
        }

        results.Sort(static (a, b) =>
        {
            var ca = a.Module!.Canvas;
            var cb = b.Module!.Canvas;
            var oa = ca?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            var ob = cb?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (oa != ob)
            {
                return ob.CompareTo(oa);
            }

            if (a.SortingOrder != b.SortingOrder)
            {
                return b.SortingOrder.CompareTo(a.SortingOrder);
            }

            return b.Depth.CompareTo(a.Depth);
        });
    }

    /// <summary>The front-most object under a screen point, or null.</summary>
    public SceneObject? RaycastFirst(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPoint }, results);
        return results.Count > 0 ? results[0].SceneObject : null;
    }

    /// <summary>
    /// Whether the pointer is over a UI object: -1 (or 0, touch 0 being the mouse) for the mouse, -2 and -3 for
    /// its other buttons, a finger id for an extra touch.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => module.IsPointerOver(pointerId == 0 ? -1 : pointerId);

    /// <summary>The pointer data of a pointer id, or null when it has none yet.</summary>
    public PointerEventData? GetPointerData(int pointerId) => module.GetData(pointerId);

    /// <summary>
    /// A fresh pointer event for this event system at the current mouse position, as scripts build to send one
    /// event to an object with <see cref="ExecuteEvents"/>.
    /// </summary>
    public PointerEventData CreatePointerEvent() => new(this)
    {
        PointerId = -1,
        Position = SceneObject.Engine.Input.MousePosition,
        PressPosition = SceneObject.Engine.Input.MousePosition,
    };
}
