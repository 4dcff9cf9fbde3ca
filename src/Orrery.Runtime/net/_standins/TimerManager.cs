// Stand-in until the real class lands; delete this file then.
using Orrery.Engine;

public delegate void Handler();

/// <summary>Millisecond (unscaled time) and frame timers, ticked by the frame loop.</summary>
public sealed class TimerManager : LooperManager.Looper
{
    private static TimerManager? _instance;
    private readonly object gate = new();
    private readonly List<(bool UseFrame, long ExeTime, Handler Method)> handlers = new();
    private int _currFrame;

    /// <summary>
    /// Registering here is what gets the timers ticked, so the first use of instance also creates
    /// the LooperManager if there is none.
    /// </summary>
    private TimerManager() => LooperManager.Instance.AddLoopAble(this);

    public static TimerManager instance => _instance ??= new TimerManager();

    private static long currentTime => (long)(Time.UnscaledTime * 1000);

    public int DoOnce(int delay, Handler method, bool cover) => Create(false, delay, method);

    public int DoFrameOnce(int delay, Handler method, bool cover) => Create(true, delay, method);

    public void OnLoopUpdate()
    {
        List<Handler> due = new();
        lock (gate)
        {
            // Counted before the test: a one-frame timer created at frame 10 is due at 11, the
            // next tick.
            _currFrame++;
            var now = currentTime;
            for (var i = handlers.Count - 1; i >= 0; i--)
            {
                if ((handlers[i].UseFrame ? _currFrame : now) >= handlers[i].ExeTime)
                {
                    // The scan runs backwards so removal is simple; inserting at the front
                    // restores the order of registration.
                    due.Insert(0, handlers[i].Method);
                    handlers.RemoveAt(i);
                }
            }
        }

        // Handlers run after the lock is released and the scan is over, so they can add timers;
        // those are first tested on the next tick.
        foreach (var method in due)
        {
            method();
        }
    }

    public void OnApplicationQuit()
    {
    }

    private int Create(bool useFrame, int delay, Handler method)
    {
        // Without a delay the handler runs on the caller's stack, before this method returns.
        if (delay <= 0)
        {
            method();
            return -1;
        }

        lock (gate)
        {
            handlers.Add((useFrame, (useFrame ? _currFrame : currentTime) + delay, method));
            return _currFrame;
        }
    }
}
