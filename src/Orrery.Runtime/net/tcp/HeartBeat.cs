using System.Globalization;
using CS;
using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// Keeps the game-server connection alive and holds the game clock (milliseconds since 1970 UTC, following the
/// server once the scripts pass its time). Frame steps advance the clock in the foreground; a one-second timer
/// thread advances it in the background, sends the heart beats and reopens a lost connection. Clock reads are
/// safe from any thread.
/// </summary>
public sealed class HeartBeat : Behaviour
{
    public const short HEART_CMD = 1003;
    public const int HEART_INTERVAL = 12000;
    public const int TIMER_INTERVAL = 1000;

    /// <summary>A reply older than this at a foreground check means the connection is dead.</summary>
    public const int SILENCE_LIMIT = 14000;

    public static readonly byte[] PACKET = Array.Empty<byte>();

    private static readonly SessionLocal<HeartBeat?> instanceSlot = new();
    private static ref HeartBeat? instance => ref instanceSlot.Ref;

    /// <summary>Calls a script global function without arguments (the reconnect request); installed by the entry component.</summary>
    public static readonly Seam<Action<string>> ScriptCall = new("HeartBeat.ScriptCall");

    private long _milliseconds;
    private long _lastHeartBeatTime;
    private long _recvHeartBeatTime;
    private volatile bool _isBackgroundRun;
    private volatile bool _startHeartBeat;
    private int serverTimeSet;
    private int sendCountValue;
    private int reveCountValue;
    private int timerCountValue;
    private Thread? timerThread;
    private ManualResetEventSlim? timerStop;
    private Func<long>? clockSource;

    /// <summary>The heart beat of the running app, set when the component is created. Any thread may read it.</summary>
    public static HeartBeat? Instance
    {
        get => Volatile.Read(ref instance);
        set => Volatile.Write(ref instance, value);
    }

    /// <summary>True once the clock has been set from the server.</summary>
    public bool switchServerTime => Volatile.Read(ref serverTimeSet) != 0;

    /// <summary>Heart beats sent in the background since the app last went there.</summary>
    public int sendCount => Volatile.Read(ref sendCountValue);

    /// <summary>Replies recorded since the app last went to the background.</summary>
    public int reveCount => Volatile.Read(ref reveCountValue);

    /// <summary>Background timer ticks since the app last went there.</summary>
    public int timerCount => Volatile.Read(ref timerCountValue);

    /// <summary>The game clock in milliseconds since 1970-01-01 UTC. Any thread.</summary>
    public long GetMillisecondsTime() => Interlocked.Read(ref _milliseconds);

    public long GetSecondsTime() => GetMillisecondsTime() / 1000;

    /// <summary>The game clock when the last heart-beat check ran (a beat sent then, or the link found silent).</summary>
    internal long LastCheckMilliseconds => Interlocked.Read(ref _lastHeartBeatTime);

    /// <summary>The clock as decimal text, exact for scripts whose numbers are doubles.</summary>
    public string GetLuaMillisecondsTime() => GetMillisecondsTime().ToString(CultureInfo.InvariantCulture);

    public string GetLuaSecondsTime() => GetSecondsTime().ToString(CultureInfo.InvariantCulture);

    public bool IsBackgroundRun() => _isBackgroundRun;

    /// <summary>Enables heart beats and sends the first one at once (in the foreground).</summary>
    public void StartHeartBeat()
    {
        _startHeartBeat = true;
        Interlocked.Exchange(ref _lastHeartBeatTime, 0);
        Interlocked.Exchange(ref _recvHeartBeatTime, GetMillisecondsTime());
        PerformAHeartBeat();
    }

    public void StopHeartBeat() => _startHeartBeat = false;

    /// <summary>Records a heart-beat reply carrying the server time <paramref name="time"/>; the clock follows it. Any thread.</summary>
    public void SetCurrectTime(long time)
    {
        if (Interlocked.Exchange(ref serverTimeSet, 1) == 0)
        {
            Logger.LogReleaseFormat("切换为服务器时间，服务器时间-本地时间：{0}", new object[] { time - GetMillisecondsTime() });
        }

        var previous = Interlocked.Exchange(ref _milliseconds, time);

        // The time of the last beat moves with the clock: a clock set back by a few seconds (a device clock ahead of
        // the server's) would otherwise put the next beat that much later, and its check would take the wait for a
        // silence and call the link lost.
        Interlocked.Add(ref _lastHeartBeatTime, time - previous);
        Interlocked.Exchange(ref _recvHeartBeatTime, time);
        Interlocked.Increment(ref reveCountValue);
    }

    /// <summary>The heart-beat check: sends a heart beat, or (foreground) asks the scripts to reconnect after a long silence.</summary>
    public void PerformAHeartBeat() => Check(_isBackgroundRun);

    /// <summary>One tick of the background timer; does nothing in the foreground. Timer thread.</summary>
    internal void BackgroundTick()
    {
        if (!_isBackgroundRun)
        {
            return;
        }

        Interlocked.Increment(ref timerCountValue);
        var now = Interlocked.Add(ref _milliseconds, TIMER_INTERVAL);
        if (now - Interlocked.Read(ref _lastHeartBeatTime) > HEART_INTERVAL)
        {
            Check(background: true);
        }
    }

    /// <summary>Stops the background timer thread (tests drive <see cref="BackgroundTick"/> by hand).</summary>
    internal void StopTimerThread()
    {
        timerStop?.Set();
        timerThread?.Join();
        timerThread = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        Interlocked.Exchange(ref _milliseconds, TimeUtil.GetTotalMilliseconds());

        // From now on everything that reads the game clock (time utilities, log stamps, the cache-buster) reads
        // this clock: scaled frame time in the foreground, the timer thread in the background, the server's stamps.
        clockSource = GetMillisecondsTime;
        GameClock.Follow(clockSource);
        PerformAHeartBeat();
    }

    protected override void OnStart()
    {
        var stop = new ManualResetEventSlim();
        timerStop = stop;
        timerThread = new Thread(() => RunTimer(stop)) { IsBackground = true, Name = "HeartBeat timer" };
        timerThread.Start();
    }

    protected override void OnUpdate()
    {
        var now = Interlocked.Add(ref _milliseconds, (long)(Time.DeltaTime * 1000));
        if (now - Interlocked.Read(ref _lastHeartBeatTime) > HEART_INTERVAL)
        {
            PerformAHeartBeat();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Interlocked.Exchange(ref sendCountValue, 0);
            Interlocked.Exchange(ref reveCountValue, 0);
            Interlocked.Exchange(ref timerCountValue, 0);
            _isBackgroundRun = true;
            return;
        }

        _isBackgroundRun = false;
        var now = GetMillisecondsTime();
        Logger.LogReleaseFormat(
            "游戏激活：{0}, 最后接收：{1}, 后台发送心跳次数：{2}， 后台接收心跳次数：{3}, 计时器次数：{4}",
            new object[] { TimeUtil.GetNowTimer(now), TimeUtil.GetNowTimer(Interlocked.Read(ref _recvHeartBeatTime)), sendCount, reveCount, timerCount });

        // Time spent in the background never counts as silence.
        Interlocked.Exchange(ref _recvHeartBeatTime, now);
        PerformAHeartBeat();
    }

    protected override void OnDestroyed()
    {
        StopTimerThread();
        timerStop?.Dispose();
        timerStop = null;
        if (clockSource is not null)
        {
            GameClock.StopFollowing(clockSource);
        }

        Interlocked.CompareExchange(ref instance, null, this);
    }

    private void Check(bool background)
    {
        var now = GetMillisecondsTime();
        Interlocked.Exchange(ref _lastHeartBeatTime, now);
        if (!_startHeartBeat)
        {
            return;
        }

        var client = GameClient.Single;
        if (background)
        {
            if (client.IsConnected())
            {
                Interlocked.Increment(ref sendCountValue);
                client.SendPacket(HEART_CMD, 0, PACKET);
            }
            else if (!string.IsNullOrEmpty(client.hostAddress))
            {
                client.OpenConnection(client.hostAddress, client.port);
            }

            return;
        }

        var lastReply = Interlocked.Read(ref _recvHeartBeatTime);
        if (now - lastReply <= SILENCE_LIMIT)
        {
            client.SendPacket(HEART_CMD, 0, PACKET);
            return;
        }

        Logger.LogReleaseFormat(
            "心跳检测到网络连接错误，触发重连！当前时间：{0}, 上次接收：{1}, 差：{2}",
            new object[] { TimeUtil.GetNowTimer(now), TimeUtil.GetNowTimer(lastReply), now - lastReply });
        ScriptCall.Call("CS_TryAutoReconnect");
    }

    private void RunTimer(ManualResetEventSlim stop)
    {
        while (!stop.Wait(TIMER_INTERVAL))
        {
            try
            {
                BackgroundTick();
            }
            catch (Exception e)
            {
                Logger.LogError("HeartBeat timer: " + e);
            }
        }
    }
}
