namespace Orrery.Engine.Tweens;

/// <summary>How a tween with several loops runs each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// One running tween: a value driven from its start to its end over <see cref="Duration"/> seconds, after
/// <see cref="Delay"/>, with an ease and loops. Start values are taken when the delay has passed, so a tween made now
/// and delayed starts from wherever its target is then. A tween whose target (an engine object) is destroyed ends
/// quietly, without its completion callback. The setters return the tween, so calls chain. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onUpdate;
    private float delayLeft;
    private float elapsed;
    private bool started;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        Ease = TweenManager.DefaultEase;
    }

    /// <summary>What the tween drives (a transform, a canvas group, a graphic); kill and complete find tweens by it.</summary>
    public object? Target { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True: driven by unscaled frame time, so it runs on while the time scale is 0.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once the tween completed or was killed; it is then out of the running list.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => elapsed;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Duration <= 0f ? (IsComplete ? Math.Max(1, Loops) : 0) : (int)MathF.Floor(elapsed / Duration);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        delayLeft = started ? 0f : Delay;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> times (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>True: follows unscaled time; false (the default): follows game time.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        IsUnscaled = unscaledTime;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Sets the callback run once when the last loop ends (not when killed).</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Sets a callback run after every update of the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        onUpdate = callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete(withCallbacks: true);
            return;
        }

        IsActive = false;
    }

    /// <summary>Jumps to the end of the last loop (the end of the current loop for endless tweens) and ends the tween.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive)
        {
            return;
        }

        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }

        EnsureStarted();
        Apply(FinalProgress());
        Finish(withCallbacks);
    }

    /// <summary>Moves the tween by one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsActive || IsPaused)
        {
            return;
        }

        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }

        if (delayLeft > 0f)
        {
            delayLeft -= deltaTime;
            if (delayLeft > 0f)
            {
                return;
            }

            deltaTime = -delayLeft;
            delayLeft = 0f;
        }

        EnsureStarted();
        elapsed += deltaTime;
        if (Duration <= 0f || (Loops > 0 && elapsed >= Duration * Loops))
        {
            elapsed = Duration * Math.Max(1, Loops);
            Apply(FinalProgress());
            Finish(withCallbacks: true);
            return;
        }

        var loop = (int)MathF.Floor(elapsed / Duration);
        var local = (elapsed - (loop * Duration)) / Duration;
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(backwards ? EaseCurves.Evaluate(Ease, 1f - local) : EaseCurves.Evaluate(Ease, local));
    }

    /// <summary>Takes the start values; runs once, when the delay has passed (or on an early complete).</summary>
    protected abstract void Begin();

    /// <summary>Sets the target to eased progress <paramref name="progress"/> (0 start, 1 end; eases may overshoot).</summary>
    protected abstract void Evaluate(float progress);

    private void Apply(float progress)
    {
        Evaluate(progress);
        if (onUpdate is { } update)
        {
            TweenManager.Guard(update, "tween update callback");
        }
    }

    private float FinalProgress() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    private void EnsureStarted()
    {
        if (!started)
        {
            started = true;
            delayLeft = 0f;
            Begin();
        }
    }

    private void Finish(bool withCallbacks)
    {
        IsActive = false;
        IsComplete = true;
        if (withCallbacks && onComplete is { } callback)
        {
            TweenManager.Guard(callback, "tween completion callback");
        }
    }

    private bool TargetAlive() => Target is not EngineObject engineObject || EngineObject.IsAlive(engineObject);

    internal bool TargetIs(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }

        return target is SceneObject obj && Target is Component c && EngineObject.IsAlive(c) && ReferenceEquals(c.SceneObject, obj);
    }
}

/// <summary>A tween of any value type through a getter, a setter and a blend function. Main thread only.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> blend;
    private readonly T end;
    private T start = default!;

    public ValueTween(object? target, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> blend)
        : base(target, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.blend = blend ?? throw new ArgumentNullException(nameof(blend));
        end = endValue;
    }

    public T StartValue => start;

    public T EndValue => end;

    protected override void Begin() => start = getter();

    protected override void Evaluate(float progress) => setter(blend(start, end, progress));
}
