/*
 * Holds a boolean that clicks, submits and scripts change through Toggle.Set, and lets a group
 * switch off the others when one goes on. Set stores the new value before it calls NotifyToggleOn,
 * which comes back into Set on each other toggle that is on. Toggles register with their group
 * while enabled and leave it when disabled, so a disabled toggle keeps its value but no longer
 * counts. The group never switches a toggle on, so it may have none on to begin with.
 */
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.Engine.UI.Widgets;

/// <summary>An on/off widget: a click flips it, its check graphic shows while on, and a group keeps one on. Main thread only.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private bool isOn;
    [Serialized] private ToggleGroup? group;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            // A disabled toggle only stores the group here; OnEnabled registers it later. One that
            // joins while on switches the others off, and their listeners are told.
            if (group is not null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        group?.RegisterToggle(this);
        if (isOn)
        {
            // Passes false because this restores a state and is not a user's change: the others go
            // off silently.
            group?.NotifyToggleOn(this, false);
        }

        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        group?.UnregisterToggle(this);
        base.OnDisabled();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        // Only clicks and submits are tested for interactability; a script can set IsOn on a
        // toggle the user cannot operate.
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    /// <summary>
    /// Order of events when A is on and B is clicked: B stores true, A goes off and raises false,
    /// then B raises true. In the test for the last toggle, AnyTogglesOn is needed because All is
    /// true for an empty sequence; without it a toggle that is not registered could not go off
    /// while the group has none on.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // A group that must keep one toggle on refuses to switch off its last one.
        if (!value && group is not null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.AnyTogglesOn() && group.ActiveToggles().All(t => ReferenceEquals(t, this)))
        {
            return;
        }

        isOn = value;
        if (value && group is not null && group.IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, notify);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null && !Graphic.IsDestroyed)
        {
            // Hides the graphic by its alpha and leaves its object active.
            Graphic.CanvasRendererAlpha = isOn ? 1f : 0f;
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed). Main thread only.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff;

    internal void RegisterToggle(Toggle toggle)
    {
        // The Group setter and OnEnabled can both register the same toggle, so duplicates are
        // dropped here.
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // Loops over a copy, since a listener may enable, disable or regroup toggles and so change
        // the list during the loop.
        foreach (var t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
            {
                if (sendCallback)
                {
                    ForceOff(t, true);
                }
                else
                {
                    ForceOff(t, false);
                }
            }
        }
    }

    /// <summary>
    /// Lifts the switch-off rule for one change, so that Toggle.Set does not refuse if this is the
    /// last registered toggle that is on, then puts the setting back.
    /// </summary>
    private void ForceOff(Toggle t, bool notify)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        if (notify)
        {
            t.IsOn = false;
        }
        else
        {
            t.SetIsOnWithoutNotify(false);
        }

        AllowSwitchOff = allow;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    /// <summary>
    /// Evaluated lazily over the live list: copy the result before doing anything that registers or
    /// unregisters toggles while looping over it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        // Without this the last toggle still on would refuse to go off.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (sendCallback)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }

        AllowSwitchOff = allow;
    }
}
