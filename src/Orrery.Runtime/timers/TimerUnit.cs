using Orrery.Engine;

/// <summary>
/// Timers in seconds of scaled game time for scripts and delayed unloads, identified by increasing integers.
/// Ticked by <see cref="Looper"/> from the frame loop; a timer fires at most once per tick. Main thread only.
/// </summary>
public static class TimerUnit
{
    private static readonly SessionLocal<List<AbsTimerData>> mTimerListSlot = new(() => new());
    private static List<AbsTimerData> mTimerList => mTimerListSlot.Value;
    private static readonly SessionLocal<int> mIncreaseIdSlot = new();
    private static int mIncreaseId { get => mIncreaseIdSlot.Value; set => mIncreaseIdSlot.Value = value; }

    /// <summary>Kept for callers that expect it; no operation takes it (everything runs on the main thread).</summary>
    public static readonly object mLock = new();

    /// <summary>The frame-loop object of the timers; register it with <see cref="LooperManager.AddLoopAble"/>.</summary>
    public static TimerLooper Looper { get; } = new();

    /// <summary>The timers, newest first.</summary>
    internal static IReadOnlyList<AbsTimerData> Timers => mTimerList;

    public static int AddTimer(double delay, double interval, Action callback) => AddTimer(delay, interval, 1, callback);

    public static int AddTimer(double delay, double interval, int repeat, Action callback) =>
        AddTimer(delay, interval, repeat, new TimerData { m_action = callback });

    public static int AddTimer<T>(double delay, double interval, Action<T> callback, T param1) =>
        AddTimer(delay, interval, 1, new TimerData<T> { m_action = callback, Param1 = param1 });

    public static int AddTimer<T, U>(double delay, double interval, Action<T, U> callback, T param1, U param2) =>
        AddTimer(delay, interval, 1, new TimerData<T, U> { m_action = callback, Param1 = param1, Param2 = param2 });

    public static int AddTimer<T, U, V>(double delay, double interval, Action<T, U, V> callback, T param1, U param2, V param3) =>
        AddTimer(delay, interval, 1, new TimerData<T, U, V> { m_action = callback, Param1 = param1, Param2 = param2, Param3 = param3 });

    /// <summary>
    /// Adds <paramref name="timer"/>: it first fires <paramref name="delay"/> + <paramref name="interval"/> seconds from
    /// now (from the start of the current tick when <paramref name="safe"/>). Returns its id.
    /// </summary>
    public static int AddTimer(double delay, double interval, int repeat, AbsTimerData timer, bool safe = false)
    {
        ArgumentNullException.ThrowIfNull(timer);
        timer.id = ++mIncreaseId;
        timer.delay = delay;
        timer.interval = interval;
        timer.repeat = repeat;
        timer.start = (safe ? TimerLooper.nowtime : Time.GameTimeAsDouble) + delay + interval;
        mTimerList.Insert(0, timer);
        return timer.id;
    }

    public static void DeleteTimer(int timerId)
    {
        var index = mTimerList.FindIndex(t => t.id == timerId);
        if (index >= 0)
        {
            mTimerList.RemoveAt(index);
        }
    }

    /// <summary>Runs every timer once now (newest first) and empties the list.</summary>
    public static void ActionImmediate()
    {
        var timers = mTimerList.ToArray();
        mTimerList.Clear();
        foreach (var timer in timers)
        {
            timer.DoAction();
        }
    }

    public static void Reset()
    {
        mIncreaseId = 0;
        mTimerList.Clear();
    }

    /// <summary>The timers' frame-loop object.</summary>
    public sealed class TimerLooper : LooperManager.Looper
    {
        private static readonly SessionLocal<double?> nowSlot = new();
        private static double? now { get => nowSlot.Value; set => nowSlot.Value = value; }

        internal TimerLooper()
        {
        }

        /// <summary>The game time read at the start of the latest tick (the game time now before the first tick).</summary>
        public static double nowtime
        {
            get => now ??= Time.GameTimeAsDouble;
            private set => now = value;
        }

        public void OnLoopUpdate()
        {
            var count = mTimerList.Count;
            nowtime = Time.GameTimeAsDouble;

            // Oldest first. A timer added by a callback goes to index 0 and shifts the others up; a callback that
            // deletes timers shrinks the list, so the index is checked against the live length.
            for (var index = count - 1; index >= 0; index--)
            {
                if (index >= mTimerList.Count)
                {
                    continue;
                }

                var timer = mTimerList[index];
                if (nowtime < timer.start)
                {
                    continue;
                }

                timer.DoAction();
                timer.start += timer.interval;
                if (timer.repeat == -1)
                {
                    continue;
                }

                timer.repeat--;
                if (timer.repeat < 1)
                {
                    mTimerList.Remove(timer);
                }
            }
        }

        public void OnApplicationQuit() => mTimerList.Clear();
    }
}
