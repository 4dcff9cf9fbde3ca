/// <summary>A listener of a named event.</summary>
public delegate void EventHandler(params object?[]? args);

/// <summary>The event key constants of the runtime.</summary>
public static class GlobalEventConst
{
    public const string SOCKET_CONNECTED = "SOCKET_CONNECTED";
    public const string SOCKET_POSTERROR = "SOCKET_POSTERROR";
}

/// <summary>The listeners of one event key, combined in registration order.</summary>
public sealed class EventOwner
{
    public EventHandler? mEvent;
}

/// <summary>
/// The session's registry of named events. Registering and removing replace a key's combined listener list as a
/// whole, so a broadcast that is running calls the list it started with. A listener's failure reaches the broadcaster.
/// Main thread only.
/// </summary>
public static class EventDispatcher
{
    private static readonly SessionLocal<Dictionary<string, EventOwner>> mEventListSlot = new(() => new());
    private static Dictionary<string, EventOwner> mEventList => mEventListSlot.Value;

    public static void RegEvent(string regKey, EventHandler listener)
    {
        if (!mEventList.TryGetValue(regKey, out var owner))
        {
            owner = new EventOwner();
            mEventList[regKey] = owner;
        }

        owner.mEvent += listener;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; the key stays even when no listener is left.</summary>
    public static void UnRegEvent(string regKey, EventHandler listener)
    {
        if (mEventList.TryGetValue(regKey, out var owner))
        {
            owner.mEvent -= listener;
        }
    }

    public static void UnRegEvent(string regKey) => mEventList.Remove(regKey);

    public static void UnRegAllEvent()
    {
    }

    public static bool Has(string regKey) => mEventList.ContainsKey(regKey);

    public static void BroadcastEvent(string regKey, params object?[]? args)
    {
        if (mEventList.TryGetValue(regKey, out var owner))
        {
            owner.mEvent?.Invoke(args);
        }
    }

    public static void SendDelayEvent(string key, params object?[]? args) => SendDelayEvent(key, 0, args);

    /// <summary>Broadcasts from a timer tick <paramref name="delay"/> seconds after the latest tick, never inside this call.</summary>
    public static void SendDelayEvent(string key, double delay, params object?[]? args) =>
        TimerUnit.AddTimer(delay, 0, 1, new TimerData { m_action = () => BroadcastEvent(key, args) }, true);
}
