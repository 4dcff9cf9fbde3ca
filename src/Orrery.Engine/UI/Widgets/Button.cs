using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

/// <summary>A widget that raises <see cref="OnClick"/> on a left click or submit while interactable. Main thread only.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
