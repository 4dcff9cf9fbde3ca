namespace Orrery.Engine.Tweens;

/// <summary>
/// The running tweens of one engine, advanced once per frame in the engine's "tweens" phase (after the updates):
/// game-time tweens by the scaled frame time, unscaled ones by the real frame time. Tweens made during the phase
/// (in a completion callback) start moving on the next frame. Main thread only.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    private readonly OrreryEngine engine;
    private bool updating;

    internal TweenManager(OrreryEngine engine) => this.engine = engine;

    /// <summary>The ease of new tweens that do not set one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The random source of shakes; replace it with a seeded one for repeatable shakes.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Tweens that have not completed or been killed (playing, delayed or paused).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in running)
            {
                n += t.IsActive ? 1 : 0;
            }

            foreach (var t in added)
            {
                n += t.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Active tweens that are not paused.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in running)
            {
                n += t.IsPlaying ? 1 : 0;
            }

            foreach (var t in added)
            {
                n += t.IsPlaying ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Starts running <paramref name="tween"/>; it moves from the next tween phase on.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        (updating ? added : running).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween on <paramref name="target"/> (a scene object also matches tweens on its components). Returns how many.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, t => t.Kill(complete));

    /// <summary>Completes every tween on <paramref name="target"/>, with or without their completion callbacks. Returns how many.</summary>
    public int Complete(object target, bool withCallbacks = true) => ForTarget(target, t => t.Complete(withCallbacks));

    public int Pause(object target) => ForTarget(target, static t => t.Pause());

    public int Play(object target) => ForTarget(target, static t => t.Play());

    /// <summary>Kills every running tween.</summary>
    public int KillAll(bool complete = false) => ForTarget(null, t => t.Kill(complete));

    internal void RunFrame()
    {
        var scaled = (float)engine.Time.DeltaTime;
        var unscaled = (float)engine.Time.UnscaledDeltaTime;
        updating = true;
        try
        {
            // Index loop: a callback may kill other tweens (they turn inactive) but never shortens the list.
            for (var i = 0; i < running.Count; i++)
            {
                var t = running[i];
                try
                {
                    t.Advance(t.IsUnscaled ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, "tween");
                    t.Kill();
                }
            }
        }
        finally
        {
            updating = false;
            running.RemoveAll(static t => !t.IsActive);
            running.AddRange(added);
            added.Clear();
        }
    }

    internal static void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, what);
        }
    }

    private int ForTarget(object? target, Action<Tween> action)
    {
        var matched = new List<Tween>();
        foreach (var t in running)
        {
            if (t.IsActive && (target is null || t.TargetIs(target)))
            {
                matched.Add(t);
            }
        }

        foreach (var t in added)
        {
            if (t.IsActive && (target is null || t.TargetIs(target)))
            {
                matched.Add(t);
            }
        }

        foreach (var t in matched)
        {
            action(t);
        }

        if (!updating)
        {
            running.RemoveAll(static t => !t.IsActive);
        }

        return matched.Count;
    }
}
