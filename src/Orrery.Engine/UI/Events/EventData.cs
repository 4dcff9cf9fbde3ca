using System.Numerics;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.UI.Events;

/// <summary>What every event carries: the event system and whether a handler used it.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;
}

/// <summary>One hit of a raycast, front-most first in a sorted list.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public GraphicRaycaster? Module;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public int Index;

    public readonly bool IsValid => SceneObject is not null && Module is not null;
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The state of one pointer (the mouse buttons: ids -1, -2, -3; extra touches: their finger ids) across a
/// gesture. Positions are screen pixels from the bottom left. Main thread only.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the front-most hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a press handler, or the click handler when none).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object actually under the pointer at the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? LastPress { get; set; }

    /// <summary>The object that will take the click on release.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The object that takes drag events in this gesture.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, from the front-most hit up to its ancestors that took enter.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the press (null on screen canvases).</summary>
    public Component? PressEventCamera => null;

    public Component? EnterEventCamera => null;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name} enter {PointerEnter?.Name}";
}
