namespace Orrery.Engine.Gui;

/// <summary>
/// A behaviour whose <see cref="OnGui"/> draws immediate-mode widgets in the GUI pass of every frame, while it is
/// enabled and its object active. Scripts assign <see cref="OnGui"/> on a <see cref="GuiCallback"/>; C# code
/// derives from <see cref="GuiBehaviour"/>. Main thread only.
/// </summary>
public class GuiCallback : Behaviour
{
    /// <summary>Called once per GUI pass.</summary>
    public Action? OnGui;

    internal virtual void InvokeOnGui() => OnGui?.Invoke();

    protected override void OnEnabled() => GuiLayer.For(SceneObject.Engine).Add(this);

    protected override void OnDisabled() => GuiLayer.For(SceneObject.Engine).Remove(this);
}

/// <summary>The C# form of <see cref="GuiCallback"/>: override <see cref="DrawGui"/>.</summary>
public abstract class GuiBehaviour : GuiCallback
{
    protected abstract void DrawGui();

    internal override void InvokeOnGui() => DrawGui();
}
