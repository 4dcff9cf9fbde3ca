/*
 * Turns pointer and selection callbacks into a visual state. The handlers set or clear the
 * hovered, pressed and selected flags and then call ApplyState, which reads CurrentState and
 * writes the matching tint to the target graphic. The state is worked out from the flags on demand
 * and not stored, so code that changes a flag has to call ApplyState for the change to show.
 * Subclasses override the virtual handlers, call the base versions to keep the flags right, and
 * ask IsInteractable before they react.
 */
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>
    /// Start from this and not from default(ColorBlock), which leaves ColorMultiplier at 0 and so
    /// scales the tints to nothing.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>
/// Base of the widgets a pointer can operate: an interactable flag (also off under a non-interactable canvas
/// group), a state from hover, press and selection, and a colour tint of the target graphic for that state.
/// Main thread only.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private bool interactable = true;
    private bool hovered;
    private bool pressed;
    private bool selected;
    /// <summary>
    /// Cached answer of CanvasGroup.InteractableAt, refreshed on enable, on a canvas group change
    /// and on a parent change, so IsInteractable makes no lookup of its own.
    /// </summary>
    private bool groupsAllow = true;

    /// <summary>
    /// As a plain field, a new value takes effect at the next ApplyState. None stops further
    /// tinting but leaves the last tint on the graphic.
    /// </summary>
    public SelectableTransition Transition = SelectableTransition.ColorTint;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>The graphic tinted by state (and the one raycasts usually hit).</summary>
    public Graphic? TargetGraphic;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                // Gives up the selection only if this widget holds it, so switching off one widget
                // does not deselect another.
                if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject)
                {
                    EventSystem.Current.SetSelectedGameObject(null);
                }

                ApplyState();
            }
        }
    }

    /// <summary>True when the widget reacts: interactable, enabled, and no canvas group above says otherwise.</summary>
    public virtual bool IsInteractable() => interactable && groupsAllow && IsActiveAndEnabled;

    /// <summary>
    /// The first matching test wins. With pressed, selected and hovered all set the result is
    /// Pressed; releasing the button then gives Selected, and deselecting gives Highlighted.
    /// Disabled hides the flags without clearing them.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : selected ? SelectionState.Selected
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPressed => pressed;

    /// <summary>
    /// Keeps a graphic that was already assigned and looks for one on this object only when there
    /// is none.
    /// </summary>
    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnabled()
    {
        groupsAllow = CanvasGroup.InteractableAt(SceneObject);
        ApplyState();
    }

    protected override void OnDisabled()
    {
        // Forgets hover, press and selection, so that the widget does not come back showing an
        // interaction from before it was disabled.
        hovered = pressed = selected = false;
        ApplyState();
    }

    protected override void OnCanvasGroupChanged()
    {
        groupsAllow = CanvasGroup.InteractableAt(SceneObject);
        ApplyState();
    }

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even while not interactable, so a widget made interactable again under the
        // pointer shows Highlighted at once.
        hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        eventData.EventSystem?.SetSelectedGameObject(SceneObject, eventData);
        pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        // There is no IsInteractable test here: a widget switched off in mid-press must still drop
        // the flag, or it would show Pressed once it is switched on again.
        pressed = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        ApplyState();
    }

    /// <summary>Selects this widget through the current event system.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        // Does nothing while the event system is in the middle of a selection change, so a call
        // from a select or deselect handler does not start a nested one.
        if (es is not null && !es.AlreadySelecting)
        {
            es.SetSelectedGameObject(SceneObject);
        }
    }

    protected void ApplyState()
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is null || TargetGraphic.IsDestroyed)
        {
            return;
        }

        var tint = CurrentState switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        TargetGraphic.CanvasRendererTint = tint * Colors.ColorMultiplier;
    }
}
