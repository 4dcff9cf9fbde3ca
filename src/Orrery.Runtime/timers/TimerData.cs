/// <summary>One timer of <see cref="TimerUnit"/>: when it fires next, how often, and how many firings are left (-1: forever).</summary>
public abstract class AbsTimerData
{
    public int id;
    public double delay;
    /// <summary>
    /// Game time in seconds of the next firing. Adding at time 10 with delay 2 and interval 5 gives
    /// 17, and the firing moves it to 22.
    /// </summary>
    public double start;
    public double interval;
    /// <summary>
    /// Lowered after a firing, and the timer is removed once it is below 1, so 0 still fires once.
    /// </summary>
    public int repeat;

    public abstract void DoAction();
}

public sealed class TimerData : AbsTimerData
{
    /// <summary>
    /// When null, the timer still counts its firings but calls nothing.
    /// </summary>
    public Action? m_action;

    public override void DoAction() => m_action?.Invoke();
}

public sealed class TimerData<T> : AbsTimerData
{
    public T Param1 = default!;
    public Action<T>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1);
}

public sealed class TimerData<T, U> : AbsTimerData
{
    public T Param1 = default!;
    public U Param2 = default!;
    public Action<T, U>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1, Param2);
}

public sealed class TimerData<T, U, V> : AbsTimerData
{
    public T Param1 = default!;
    public U Param2 = default!;
    public V Param3 = default!;
    public Action<T, U, V>? m_action;

    public override void DoAction() => m_action?.Invoke(Param1, Param2, Param3);
}
