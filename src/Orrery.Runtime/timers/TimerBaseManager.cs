/*
 * Keeps a list of pending callbacks and runs the due ones when the frame loop calls OnLoopUpdate.
 * The public scheduling methods wrap their typed callback and hand it to create, which runs it at
 * once, posts it or lists a handler. A tick walks the list in order and sends loops to FireLooping
 * and one-shots to FireOnce. Removal takes handlers off the list under the gate and, once the gate
 * is released, passes them to ReturnToPool, so that create can refill them later. Callbacks also
 * run outside the gate, so a slow one does not hold up threads that schedule or remove timers.
 */
using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

/// <summary>
/// The runtime's callback scheduler: timers in milliseconds of unscaled time or in frames, once or looping, keyed by
/// the callback itself; handler objects are recycled through a pool. Scheduling and removal are safe from any thread
/// (connect time-outs are set from I/O threads); ticks and callbacks run on the main thread, except that a callback
/// with no delay runs at once on the main thread or is posted there from other threads.
/// </summary>
public abstract class TimerBaseManager<T> : LooperManager.Looper
    where T : TimerBaseManager<T>, new()
{
    /// <summary>
    /// Static members of a generic type exist once per T, so each kind of manager has its own lock
    /// and instance slot.
    /// </summary>
    private static readonly object InstanceGate = new();
    private static readonly SessionLocal<T?> instanceSlot = new();
    private static T? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>
    /// Guards both lists, the tick counter and changes to listed handlers.
    /// </summary>
    private readonly object gate = new();
    private readonly List<TimerHandler> _handlers = new();
    private readonly List<TimerHandler> _pool = new();
    /// <summary>
    /// Counts ticks. It is both the clock of frame timers and the id given to new handlers, so
    /// timers created between the same two ticks share an id.
    /// </summary>
    private int _currFrame;

    /// <summary>Not used.</summary>
    protected uint _index;

    /// <summary>The one manager of kind <typeparamref name="T"/>, created on first use. Any thread.</summary>
    public static T instance
    {
        get
        {
            // The constructor runs inside the lock, so threads racing for the first use get the
            // same object.
            lock (InstanceGate)
            {
                return _instance ??= new T();
            }
        }
    }

    /// <summary>Milliseconds of the manager's clock: unscaled time since start, truncated.</summary>
    public virtual long currentTime => (long)(OrreryEngine.Current.Time.UnscaledTime * 1000);

    /// <summary>Active handlers (for tests and diagnostics).</summary>
    internal int ActiveCount
    {
        get
        {
            lock (gate)
            {
                return _handlers.Count;
            }
        }
    }

    /// <summary>
    /// Handlers ready for reuse; those still waiting in PoolLater are in neither count.
    /// </summary>
    internal int PoolCount
    {
        get
        {
            lock (gate)
            {
                return _pool.Count;
            }
        }
    }

    /// <summary>
    /// With cover, scheduling a callback that is already listed replaces its first entry and
    /// restarts the delay; without it the callback gets a further entry.
    /// </summary>
    public int DoOnce(int delay, Handler method, bool cover = true) => create(false, false, cover, delay, method, Invoke0(method), null);

    /// <summary>
    /// The argument is stored in an array now and cast back by position in Invoke1 when the timer
    /// fires.
    /// </summary>
    public int DoOnce<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) => create(false, false, cover, delay, method, Invoke1(method), [arg1]);

    public int DoOnce<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        create(false, false, cover, delay, method, Invoke2(method), [arg1, arg2]);

    public int DoOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        create(false, false, cover, delay, method, Invoke3(method), [arg1, arg2, arg3]);

    /// <summary>
    /// The first firing comes one full delay after scheduling. A delay of 0 or less gives a single
    /// run and no loop, because create then lists nothing.
    /// </summary>
    public int DoLoop(int delay, Handler method, bool cover = true) => create(false, true, cover, delay, method, Invoke0(method), null);

    public int DoLoop<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) => create(false, true, cover, delay, method, Invoke1(method), [arg1]);

    public int DoLoop<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        create(false, true, cover, delay, method, Invoke2(method), [arg1, arg2]);

    public int DoLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        create(false, true, cover, delay, method, Invoke3(method), [arg1, arg2, arg3]);

    /// <summary>
    /// The delay counts ticks here: 3, set while the counter stands at 5, comes due at tick 8.
    /// </summary>
    public int DoFrameOnce(int delay, Handler method, bool cover = true) => create(true, false, cover, delay, method, Invoke0(method), null);

    public int DoFrameOnce<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) => create(true, false, cover, delay, method, Invoke1(method), [arg1]);

    public int DoFrameOnce<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        create(true, false, cover, delay, method, Invoke2(method), [arg1, arg2]);

    public int DoFrameOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        create(true, false, cover, delay, method, Invoke3(method), [arg1, arg2, arg3]);

    public int DoFrameLoop(int delay, Handler method, bool cover = true) => create(true, true, cover, delay, method, Invoke0(method), null);

    public int DoFrameLoop<T1>(int delay, Handler<T1> method, bool cover, T1 arg1) => create(true, true, cover, delay, method, Invoke1(method), [arg1]);

    public int DoFrameLoop<T1, T2>(int delay, Handler<T1, T2> method, bool cover, T1 arg1, T2 arg2) =>
        create(true, true, cover, delay, method, Invoke2(method), [arg1, arg2]);

    public int DoFrameLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, bool cover, T1 arg1, T2 arg2, T3 arg3) =>
        create(true, true, cover, delay, method, Invoke3(method), [arg1, arg2, arg3]);

    /// <summary>
    /// The cast picks the private overload that takes a Delegate; without it the call would bind to
    /// this method again and never end.
    /// </summary>
    public void RemoveHandler(Handler method) => RemoveHandler((Delegate)method);

    public void RemoveHandler<T1>(Handler<T1> method) => RemoveHandler((Delegate)method);

    public void RemoveHandler<T1, T2>(Handler<T1, T2> method) => RemoveHandler((Delegate)method);

    public void RemoveHandler<T1, T2, T3>(Handler<T1, T2, T3> method) => RemoveHandler((Delegate)method);

    /// <summary>Removes the first active handler with <paramref name="timerId"/> (not cleared).</summary>
    public void RemoveHandler(int timerId)
    {
        TimerHandler? removed;
        lock (gate)
        {
            removed = _handlers.Find(h => h.timerId == timerId);
            if (removed is not null)
            {
                Deactivate(removed);
            }
        }

        if (removed is not null)
        {
            ReturnToPool([removed]);
        }
    }

    public void RemoveAllHandler()
    {
        List<TimerHandler> removed;
        lock (gate)
        {
            // Copied because the list is emptied before the handlers go to the pool.
            removed = new List<TimerHandler>(_handlers);
            _handlers.Clear();
            foreach (var handler in removed)
            {
                // Stops a FireLooping that is still catching up on this handler, since it checks
                // the flag before each call.
                handler.active = false;
                handler.clear();
            }
        }

        if (removed.Count > 0)
        {
            ReturnToPool(removed);
        }
    }

    public void OnLoopUpdate()
    {
        long frame;
        lock (gate)
        {
            frame = ++_currFrame;
        }

        // Walked by index because callbacks may add or remove entries, which would break an
        // enumerator. Entries appended meanwhile are still reached in this tick, but a frame timer
        // among them is not due yet, as its delay is at least 1.
        var i = 0;
        while (true)
        {
            TimerHandler handler;
            long now;
            lock (gate)
            {
                if (i >= _handlers.Count)
                {
                    return;
                }

                handler = _handlers[i];
                now = handler.userFrame ? frame : currentTime;
                if (now < handler.exeTime)
                {
                    i++;
                    continue;
                }
            }

            if (handler.repeat)
            {
                FireLooping(handler, now);
            }
            else
            {
                FireOnce(handler);
            }

            // A handler that left the list (a one-shot always does) shifted the next one into this index: look at it
            // in this tick instead of skipping it to the next.
            lock (gate)
            {
                if (i < _handlers.Count && ReferenceEquals(_handlers[i], handler))
                {
                    i++;
                }
            }
        }
    }

    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Schedules <paramref name="method"/>: 0 for a null method, -1 when it ran at once, else the tick number at creation.</summary>
    protected int create(bool useFrame, bool repeat, bool cover, int delay, Delegate? method, Action<object?[]?>? invoker, object?[]? args)
    {
        // The Invoke wrappers are non-null even around a null callback, so the method itself has
        // to be tested.
        if (method is null || invoker is null)
        {
            return 0;
        }

        // Nothing is listed here, and an entry the callback already has stays as it is. Keeping
        // listed delays above 0 also lets FireLooping end, since each round moves exeTime forward.
        if (delay <= 0)
        {
            if (OrreryEngine.IsMainThread)
            {
                invoker(args);
            }
            else
            {
                OrreryEngine.Current.MainThread.Post(() => invoker(args));
            }

            // Also the result when the call was only posted and may not have run yet.
            return -1;
        }

        lock (gate)
        {
            TimerHandler? handler = null;
            // Delegates are equal when target and method match, so passing the same method of the
            // same object again finds its entry.
            var existing = _handlers.FindIndex(h => Equals(h.method, method));
            if (existing >= 0 && cover)
            {
                handler = TakeAt(existing);
            }
            else if (_pool.Count > 0)
            {
                handler = _pool[^1];
                _pool.RemoveAt(_pool.Count - 1);
            }

            // A covered or pooled handler carries old values, so each field is set again before it
            // is listed.
            handler ??= new TimerHandler();
            handler.timerId = _currFrame;
            handler.userFrame = useFrame;
            handler.repeat = repeat;
            handler.delay = delay;
            handler.method = method;
            handler.invoker = invoker;
            handler.args = args;
            handler.exeTime = (useFrame ? _currFrame : currentTime) + delay;
            handler.active = true;
            _handlers.Add(handler);
            return _currFrame;
        }
    }

    /// <summary>
    /// Example: delay 100, exeTime 1000 and now 1250 give three calls, for 1000, 1100 and 1200, and
    /// leave exeTime at 1300.
    /// </summary>
    private void FireLooping(TimerHandler handler, long now)
    {
        // A handler that fell behind fires once per elapsed period; it stops when a callback removes it.
        while (true)
        {
            Action<object?[]?>? invoker;
            object?[]? args;
            lock (gate)
            {
                if (!handler.active || handler.exeTime > now)
                {
                    return;
                }

                // Moved on before the call, so a callback that throws does not get the same period
                // again, and one that reschedules itself with cover keeps its new due time.
                handler.exeTime += handler.delay;
                invoker = handler.invoker;
                args = handler.args;
            }

            invoker?.Invoke(args);
        }
    }

    /// <summary>
    /// Copies the call first because removal clears the handler, and removes before calling so that
    /// a callback which schedules itself again keeps its new entry. Removal goes by callback, so
    /// other entries with an equal delegate leave too, looping ones included.
    /// </summary>
    private void FireOnce(TimerHandler handler)
    {
        Action<object?[]?>? invoker;
        object?[]? args;
        lock (gate)
        {
            invoker = handler.invoker;
            args = handler.args;
        }

        if (handler.method is { } method)
        {
            RemoveHandler(method);
        }

        invoker?.Invoke(args);
    }

    private void RemoveHandler(Delegate method)
    {
        List<TimerHandler> removed = new();
        lock (gate)
        {
            // Backwards, so that taking an entry out does not shift those still to be checked.
            for (var i = _handlers.Count - 1; i >= 0; i--)
            {
                if (Equals(_handlers[i].method, method))
                {
                    var handler = TakeAt(i);
                    handler.clear();
                    removed.Add(handler);
                }
            }
        }

        if (removed.Count > 0)
        {
            ReturnToPool(removed);
        }
    }

    /// <summary>
    /// Call with the gate held. The callback and arguments stay in place: RemoveHandler clears them
    /// itself and create overwrites them.
    /// </summary>
    private TimerHandler TakeAt(int index)
    {
        var handler = _handlers[index];
        _handlers.RemoveAt(index);
        handler.active = false;
        return handler;
    }

    /// <summary>
    /// Call with the gate held.
    /// </summary>
    private void Deactivate(TimerHandler handler)
    {
        _handlers.Remove(handler);
        handler.active = false;
    }

    // A removed handler is reused only a second later, so a tick that still refers to it never sees it refilled.
    private void ReturnToPool(List<TimerHandler> handlers)
    {
        // Without a current engine there is no main thread to post to, so the handlers are pooled
        // at once.
        if (!OrreryEngine.HasCurrent)
        {
            AddToPool(handlers);
            return;
        }

        if (!OrreryEngine.IsMainThread)
        {
            // Enters this method again on the main thread, where the wait is started.
            OrreryEngine.Current.MainThread.Post(() => ReturnToPool(handlers));
            return;
        }

        // The wait needs a task host; when there is none the handlers become reusable immediately.
        if (TaskHost.Entry is { } main)
        {
            main.StartTask(PoolLater(handlers));
        }
        else
        {
            AddToPool(handlers);
        }
    }

    private IEnumerator PoolLater(List<TimerHandler> handlers)
    {
        yield return Wait.Seconds(1);
        AddToPool(handlers);
    }

    private void AddToPool(List<TimerHandler> handlers)
    {
        lock (gate)
        {
            _pool.AddRange(handlers);
        }
    }

    /// <summary>
    /// These wrappers give callbacks of different arity one signature. The array must hold the
    /// arguments in order and with the types the callback was scheduled with; a null method is
    /// never reached, because create returns first.
    /// </summary>
    private static Action<object?[]?> Invoke0(Handler? method) => _ => method!();

    private static Action<object?[]?> Invoke1<T1>(Handler<T1>? method) => a => method!((T1)a![0]!);

    private static Action<object?[]?> Invoke2<T1, T2>(Handler<T1, T2>? method) => a => method!((T1)a![0]!, (T2)a[1]!);

    private static Action<object?[]?> Invoke3<T1, T2, T3>(Handler<T1, T2, T3>? method) => a => method!((T1)a![0]!, (T2)a[1]!, (T3)a[2]!);

    /// <summary>One scheduled callback.</summary>
    public sealed class TimerHandler
    {
        public int timerId;
        /// <summary>
        /// Milliseconds, or ticks when userFrame is set.
        /// </summary>
        public int delay;
        public bool repeat;
        public bool userFrame;
        /// <summary>
        /// When the handler is next due, on the clock that userFrame selects.
        /// </summary>
        public long exeTime;
        public Delegate? method;
        public object?[]? args;
        internal Action<object?[]?>? invoker;
        /// <summary>
        /// True just while the handler is in the active list; changed under the gate.
        /// </summary>
        internal bool active;

        /// <summary>
        /// Drops the references so that a pooled handler does not keep the callback's target and
        /// arguments alive.
        /// </summary>
        public void clear()
        {
            method = null;
            args = null;
            invoker = null;
        }
    }
}
