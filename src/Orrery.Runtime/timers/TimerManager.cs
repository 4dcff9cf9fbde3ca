using Orrery.Engine;

/// <summary>The runtime's timer manager on unscaled time; ticked by the frame loop from its first use on.</summary>
public sealed class TimerManager : TimerBaseManager<TimerManager>
{
    private static readonly SessionLocal<List<LooperManager.Looper>> timerListSlot = new(() => new());

    /// <summary>Managers that registered themselves here; nothing ticks this list.</summary>
    public static List<LooperManager.Looper> timerList => timerListSlot.Value;

    public TimerManager()
    {
        // The first use may come from an I/O thread; the frame loop lives on the main thread.
        if (OrreryEngine.IsMainThread)
        {
            LooperManager.Instance.AddLoopAble(this);
        }
        else if (OrreryEngine.HasCurrent)
        {
            OrreryEngine.Current.MainThread.Post(() => LooperManager.Instance.AddLoopAble(this));
        }
    }
}

/// <summary>A timer manager on scaled game time. It only adds itself to <see cref="TimerManager.timerList"/>; the runtime does not use it.</summary>
public sealed class TimerScaleManager : TimerBaseManager<TimerScaleManager>
{
    public TimerScaleManager()
    {
        TimerManager.timerList.Add(this);
    }

    public override long currentTime => (long)(OrreryEngine.Current.Time.GameTime * 1000);
}
