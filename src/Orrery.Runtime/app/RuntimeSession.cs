using System.Runtime.CompilerServices;

/// <summary>
/// The runtime's state for one run of a game: every timer, cache, settings store, client, start-up result and the
/// script engine live in a session, not in the process. The classes keep their static names (<c>Main.Instance</c>,
/// <c>GameClient.Single</c>, the <c>GIController</c> fields...), which read and write the current session through a
/// <see cref="SessionLocal{T}"/> each. <see cref="Start"/> replaces the current session with an empty one, so the next
/// read of any of them sees its first value again, as in a new process.
/// </summary>
/// <remarks>
/// The session sits below every folder of the runtime and knows none of them: each class declares its own slots, and
/// a slot's first value is made on its first read in a session. A thread still working for an ended session (a
/// download, a socket) writes into the session that is current when it writes, exactly as it wrote into the statics.
/// </remarks>
public sealed class RuntimeSession
{
    private static readonly object Gate = new();
    private static int slotCount;
    private static long lastId;
    private static RuntimeSession current = new();

    private readonly List<Action> endActions = new();
    private object?[] slots = new object?[64];
    private bool ended;

    private RuntimeSession()
    {
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>The session the static names read and write.</summary>
    public static RuntimeSession Current => Volatile.Read(ref current);

    /// <summary>Counts the sessions of the process, from 1.</summary>
    public long Id { get; }

    /// <summary>True once a later <see cref="Start"/> replaced this session.</summary>
    public bool HasEnded
    {
        get
        {
            lock (Gate)
            {
                return ended;
            }
        }
    }

    /// <summary>
    /// Ends the current session (running what was registered with <see cref="OnEnd"/>) and makes a new, empty one
    /// current. The player calls it before it starts the game; the test host before every test's engine.
    /// </summary>
    public static RuntimeSession Start()
    {
        // The end runs while the ending session is still current, so what it closes is found through the same
        // static names that opened it.
        try
        {
            Current.End();
        }
        finally
        {
            Volatile.Write(ref current, new RuntimeSession());
        }

        return Current;
    }

    /// <summary>Runs <paramref name="action"/> when this session ends (a file to close, a connection to drop); at once if it has ended.</summary>
    public void OnEnd(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            if (!ended)
            {
                endActions.Add(action);
                return;
            }
        }

        action();
    }

    internal static int NewSlotIndex() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>The box of slot <paramref name="index"/>, made with <paramref name="create"/> on the first call.</summary>
    internal StrongBox<T> Box<T>(int index, Func<RuntimeSession, T> create)
    {
        var known = Volatile.Read(ref slots);
        if (index < known.Length && known[index] is { } found)
        {
            return Unsafe.As<StrongBox<T>>(found);
        }

        // The first value is made outside the lock: it may read other slots (a store reading its settings) and so
        // come back here for another index.
        var made = new StrongBox<T>(create(this));
        lock (Gate)
        {
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(slots.Length * 2, index + 1)];
                Array.Copy(slots, grown, slots.Length);
                Volatile.Write(ref slots, grown);
            }

            if (slots[index] is { } raced)
            {
                return Unsafe.As<StrongBox<T>>(raced);
            }

            slots[index] = made;
            return made;
        }
    }

    private void End()
    {
        Action[] actions;
        lock (Gate)
        {
            ended = true;
            actions = endActions.ToArray();
            endActions.Clear();
        }

        List<Exception>? failures = null;
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                (failures ??= new()).Add(ex);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("ending the runtime session failed", failures);
        }
    }
}

/// <summary>
/// One static of the runtime that belongs to the current <see cref="RuntimeSession"/>: each session starts from the
/// value <c>create</c> makes. Declare it next to the static name it backs, which forwards to <see cref="Value"/>
/// (or to <see cref="Ref"/> where the code needs the variable itself, for <see cref="Interlocked"/>).
/// </summary>
public sealed class SessionLocal<T>
{
    private readonly Func<RuntimeSession, T> create;
    private readonly int index = RuntimeSession.NewSlotIndex();
    private Cached? cached;

    public SessionLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = _ => create();
    }

    /// <summary>A slot whose first value is made for the session it is made in (which can register what its end must close).</summary>
    public SessionLocal(Func<RuntimeSession, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
    }

    /// <summary>A slot whose first value in each session is <paramref name="first"/> (for immutable values).</summary>
    public SessionLocal(T first)
        : this(() => first)
    {
    }

    /// <summary>A slot that starts as the default of <typeparamref name="T"/>.</summary>
    public SessionLocal()
        : this(static () => default(T)!)
    {
    }

    public T Value
    {
        get => Box().Value!;
        set => Box().Value = value;
    }

    /// <summary>The variable of the current session itself.</summary>
    public ref T Ref => ref Box().Value!;

    private StrongBox<T> Box()
    {
        var session = RuntimeSession.Current;
        var last = Volatile.Read(ref cached);
        if (last is not null && ReferenceEquals(last.Session, session))
        {
            return last.Box;
        }

        var box = session.Box(index, create);
        Volatile.Write(ref cached, new Cached(session, box));
        return box;
    }

    private sealed record Cached(RuntimeSession Session, StrongBox<T> Box);
}
