using Orrery.Engine.Tasks;

namespace Orrery.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Order: <see cref="OnCreate"/> runs inside
/// add-component (or inside instantiate, for the whole tree, before any start), then <see cref="OnEnabled"/>;
/// <see cref="OnStart"/> runs once on the next frame before the first <see cref="OnUpdate"/>.
/// While the application is paused, no per-frame callbacks run. Main thread only.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCallbackRan;
    internal long order;
    internal readonly List<StepTask> tasks = new();

    /// <summary>A disabled behaviour gets no per-frame calls. Switching runs the enable and disable callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                SceneObject.Engine.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    /// <summary>The application went to the background (<paramref name="paused"/> true) or came back.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The application is quitting; every object is destroyed afterwards.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnabled() => OnEnabled();

    internal void InvokeDisabled() => OnDisabled();

    internal void InvokeStart() => OnStart();

    internal void InvokeUpdate() => OnUpdate();

    internal void InvokeLateUpdate() => OnLateUpdate();

    internal void InvokeFixedUpdate() => OnFixedUpdate();

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeApplicationQuit() => OnApplicationQuit();

    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a stepwise task on this behaviour; its first step runs inside this call.</summary>
    public StepTask StartTask(System.Collections.IEnumerator routine) => SceneObject.Engine.Tasks.Start(this, routine);

    /// <summary>Stops a task started on this behaviour, and the nested task it waits on. Nothing of it runs afterwards.</summary>
    public void StopTask(StepTask? task)
    {
        if (task is not null)
        {
            SceneObject.Engine.Tasks.Stop(task);
        }
    }

    /// <summary>Stops every task running on this behaviour.</summary>
    public void StopAllTasks() => SceneObject.Engine.Tasks.StopAll(this);
}
