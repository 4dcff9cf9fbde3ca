using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Scenes;
using Orrery.Engine.Tasks;

namespace Orrery.Engine;

/// <summary>
/// One running engine: the scene tree, time, input, tasks, scenes, preferences and the frame.
/// A host creates it, makes it current and calls <see cref="RunFrame"/> once per frame on the main thread.
/// </summary>
public sealed class OrreryEngine : IDisposable
{
    private static OrreryEngine? current;
    private readonly List<(string Phase, Action Step)> rebuildSteps = new();
    private readonly Action inputPhase;
    private bool quitRequested;
    private bool quitDone;

    public OrreryEngine(EngineOptions options, IClock clock, IGraphicsDevice device, IInputSource? input = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Device = device ?? throw new ArgumentNullException(nameof(device));
        InputSource = input;
        MainThreadId = Environment.CurrentManagedThreadId;
        Directory.CreateDirectory(options.DataPath);
        current?.ReleaseCurrent();
        current = this;

        LogHistory = new Diagnostics.LogHistory(200);
        Time = new TimeState(clock);
        Input = new InputState();
        MainThread = new MainThreadQueue();
        Lifecycle = new Lifecycle(this);
        Tasks = new Tasks.TaskScheduler(this);
        Scenes = new SceneManagerState(this);
        Builtin = new BuiltinResources(this);
        UI.Typography.FontLoaders.Register(Builtin);
        Video.MediaLoaders.Register(Builtin);
        Preferences = new PreferenceStore(Path.Combine(options.DataPath, "prefs.json"));
        Render = new RenderPipeline(this);
        Tweens = new Tweens.TweenManager(this);
        Animators = new Animation.AnimatorSystem();
        inputPhase = () => Input.Update(InputSource, ScreenSize);
        DeviceId = Application.ComputeDeviceId(options.DataPath);
    }

    /// <summary>The running engine. Throws when no host has created one.</summary>
    public static OrreryEngine Current => current ?? throw new InvalidOperationException("No engine is running: a host must create one first.");

    public static bool HasCurrent => current is not null;

    /// <summary>True on the thread that runs the current engine's frames.</summary>
    public static bool IsMainThread => current is not null && Environment.CurrentManagedThreadId == current.MainThreadId;

    public EngineOptions Options { get; }

    public IGraphicsDevice Device { get; }

    public IInputSource? InputSource { get; set; }

    public int MainThreadId { get; private set; }

    public TimeState Time { get; }

    public InputState Input { get; }

    /// <summary>Work posted from other threads, run once per frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    internal Lifecycle Lifecycle { get; }

    internal Tasks.TaskScheduler Tasks { get; }

    public SceneManagerState Scenes { get; }

    public BuiltinResources Builtin { get; }

    public PreferenceStore Preferences { get; }

    public RenderPipeline Render { get; }

    /// <summary>The running tweens, advanced in the "tweens" phase after the updates.</summary>
    public Tweens.TweenManager Tweens { get; }

    internal Animation.AnimatorSystem Animators { get; }

    /// <summary>Sound: silent until the host installs a device.</summary>
    public Audio.AudioSystem Audio { get; } = new();

    /// <summary>The latest engine log lines since start, for crash reports.</summary>
    public Diagnostics.LogHistory LogHistory { get; }

    internal string DeviceId { get; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsQuitting => quitRequested;

    /// <summary>Set once the quit sequence has run; the host should stop.</summary>
    public bool HasQuit => quitDone;

    public Vector2 ScreenSize => new(Device.Width, Device.Height);

    /// <summary>The number of running stepwise tasks.</summary>
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Claims the calling thread as the main thread (a host that runs frames on another thread than the one that built it).</summary>
    public void BindToCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Registers a step of the layout and canvas rebuild phase (the UI system's rebuild queues).
    /// Steps run in registration order.
    /// </summary>
    public void AddRebuildStep(string name, Action step) => rebuildSteps.Add(("layout and canvas rebuild: " + name, step));

    /// <summary>
    /// One frame, in named phases: input, fixed steps, update, tweens, stepwise tasks, animators, late update, layout and canvas
    /// rebuild, render, end-of-frame tasks, main-thread queue. Each phase has an exception barrier that logs and
    /// goes on. While paused only input, render and the main-thread queue run.
    /// </summary>
    public void RunFrame()
    {
        if (quitDone)
        {
            return;
        }

        Time.BeginFrame();
        Phase("input", inputPhase);
        if (!IsPaused)
        {
            Phase("fixed steps", fixedStepsPhase ??= RunFixedSteps);
            Phase("update", updatePhase ??= RunUpdate);
            Phase("tweens", tweensPhase ??= Tweens.RunFrame);
            Phase("stepwise tasks", tasksPhase ??= Tasks.RunFrameStep);
            Phase("animators", animatorsPhase ??= Animators.RunFrame);
            Phase("late update", lateUpdatePhase ??= Lifecycle.RunLateUpdates);
            foreach (var (phase, step) in rebuildSteps)
            {
                Phase(phase, step);
            }
        }

        Phase("render", renderPhase ??= Render.RenderFrame);
        if (!IsPaused)
        {
            Phase("end-of-frame tasks", endOfFramePhase ??= RunEndOfFrame);
        }

        Phase("main-thread queue", mainThreadPhase ??= MainThread.RunAll);
        if (Preferences.IsDirty)
        {
            Phase("preferences", Preferences.Save);
        }

        Volatile.Write(ref mainThreadAllocated, GC.GetAllocatedBytesForCurrentThread());
        if (quitRequested)
        {
            RunQuit();
        }
    }

    private long mainThreadAllocated;

    /// <summary>
    /// The bytes the frame thread had allocated when its last frame ended, readable from any thread: set beside the
    /// process's total, it tells the frames' own garbage from the worker threads'.
    /// </summary>
    public long MainThreadAllocatedBytes => Volatile.Read(ref mainThreadAllocated);

    // The phases as delegates made once: a method group passed on its own makes a new delegate at every call.
    private Action? fixedStepsPhase, updatePhase, tweensPhase, tasksPhase, animatorsPhase, lateUpdatePhase, renderPhase, endOfFramePhase, mainThreadPhase;

    private void RunFixedSteps()
    {
        var steps = Time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Lifecycle.RunFixedUpdates();
            Tasks.RunFixedStep();
        }
    }

    private void RunUpdate()
    {
        Scenes.ActivatePending();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
    }

    private void RunEndOfFrame()
    {
        Tasks.RunEndOfFrame();
        Lifecycle.RunDeferredDestroys();
    }

    private static void Phase(string name, Action phase)
    {
        try
        {
            phase();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "frame phase " + name);
        }
    }

    /// <summary>The app goes to the background (true) or comes back (false). Every behaviour is told.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        BroadcastPause(paused);
        if (paused)
        {
            Preferences.Save();
        }
        else
        {
            Time.SkipElapsed();
        }
    }

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused)
        {
            return;
        }

        IsFocused = focused;
        BroadcastFocus(focused);
    }

    // The broadcasts' lambdas live apart: a lambda that captures a parameter allocates its closure as the method starts,
    // and the window host calls SetPaused and SetFocused every frame, mostly with nothing changed.
    private void BroadcastPause(bool paused) => Lifecycle.Broadcast("OnApplicationPause", b => b.InvokeApplicationPause(paused));

    private void BroadcastFocus(bool focused) => Lifecycle.Broadcast("OnApplicationFocus", b => b.InvokeApplicationFocus(focused));

    internal void RequestQuit() => quitRequested = true;

    /// <summary>Runs the quit sequence now: every behaviour's quit call, then every object destroyed, then preferences saved.</summary>
    public void RunQuit()
    {
        if (quitDone)
        {
            return;
        }

        quitRequested = true;
        quitDone = true;
        Lifecycle.Broadcast("OnApplicationQuit", static b => b.InvokeApplicationQuit());
        Phase("quit: destroy", Lifecycle.DestroyAll);
        Phase("quit: main-thread queue", MainThread.RunAll);
        Phase("quit: preferences", Preferences.Save);
    }

    /// <summary>Posts a method-by-name message to the object named <paramref name="objectName"/> for the main thread. Any thread.</summary>
    public void PostMessage(string objectName, string methodName, string? argument)
    {
        MainThread.Post(() =>
        {
            var target = Lifecycle.Find(objectName, includeInactive: true);
            if (target is null)
            {
                EngineLog.Warning($"Message {methodName} dropped: no object named \"{objectName}\".");
                return;
            }

            target.SendMessage(methodName, argument);
        });
    }

    private void ReleaseCurrent()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
            EngineLog.ClearHandlers();
        }
    }

    public void Dispose()
    {
        if (!quitDone)
        {
            RunQuit();
        }

        Audio.Dispose();
        ReleaseCurrent();
    }
}
