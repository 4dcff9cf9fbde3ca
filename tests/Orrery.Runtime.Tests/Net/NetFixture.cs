using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>
/// A headless engine on the manual clock whose frame loop ticks the timer manager, with the engine log captured
/// from every thread. Socket work happens in real time, so waits pump frames without advancing the clock.
/// </summary>
public sealed class NetFixture : IDisposable
{
    private readonly object logLock = new();
    private readonly List<(LogType Type, string Text)> log = new();

    public NetFixture()
    {
        Root = Directory.CreateTempSubdirectory("orrery-net-test-").FullName;
        Host = new HeadlessHost(new EngineOptions { PackagePath = Path.Combine(Root, "package"), DataPath = Path.Combine(Root, "data") });
        EngineLog.SetSink((type, text) =>
        {
            lock (logLock)
            {
                log.Add((type, text));
            }
        });
        Logger.logLevel = 1;

        // What the entry component would hand the client and the heart beat (the scripts' reconnect call).
        Main.InstallSeams();

        // The timer manager lives for the process but registers with the frame loop of the engine it first met.
        LooperManager.Instance.AddLoopAble(TimerManager.instance);
        Host.Step(0);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(10);

    public int Count(string fragment)
    {
        lock (logLock)
        {
            return log.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public List<string> Lines(string fragment)
    {
        lock (logLock)
        {
            return log.Where(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Text).ToList();
        }
    }

    public List<string> Errors()
    {
        lock (logLock)
        {
            return log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();
        }
    }

    /// <summary>A client ticked by the engine's frame loop, closed when the engine quits.</summary>
    public T NewClient<T>()
        where T : GameClient, new()
    {
        var client = new T();
        LooperManager.Instance.AddLoopAble(client);
        return client;
    }

    /// <summary>Runs frames without advancing the clock until <paramref name="condition"/> holds; fails after the patience.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting for " + what);
            Host.Step(0);
            Thread.Yield();
        }
    }

    /// <summary>Waits without running frames (for work that socket threads do on their own).</summary>
    public static void SpinUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), "timed out waiting for " + what);

    public void Dispose()
    {
        GameClient.Single.CloseConnection("test end", false);
        GameClient.Single.SetOnRecvPacketCallback(null);
        GameClient.Single.SetOnSocketConnectedCallback(null);
        GameClient.Single.SetOnSocketPostErrorCallback(null);
        Host.Dispose();
        // The next test starts from a fresh runtime, seams included.
        RuntimeSession.Start();
        EngineLog.SetSink(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A game client that records what reaches its script callbacks, in order, and shows its queue.</summary>
public class RecordingClient : GameClient
{
    private readonly object journalLock = new();
    private readonly List<string> journal = new();

    public RecordingClient()
    {
        SetOnSocketConnectedCallback(index => Add("connected " + index));
        SetOnSocketPostErrorCallback((err, code, msg) =>
        {
            Add("error " + err + " " + (int)code);
            LastErrorMessage = msg;
        });
        SetOnRecvPacketCallback((cmd, serial, body) =>
        {
            Add($"packet {cmd} {serial} {Convert.ToHexString(body)}");
            Bodies.Add(body);
        });
    }

    public List<byte[]> Bodies { get; } = new();

    public string? LastErrorMessage { get; private set; }

    public int QueuedPackets => mRecvQueue.Count;

    public int QueuedBytes => mRecvQueue.QueuedBytes;

    public int ChunksMade => mRecvQueue.ChunksMade;

    public List<string> Journal
    {
        get
        {
            lock (journalLock)
            {
                return journal.ToList();
            }
        }
    }

    /// <summary>The client's socket connection.</summary>
    public Connection Socket => mConnectoin;

    public int CountOf(string prefix) => Journal.Count(j => j.StartsWith(prefix, StringComparison.Ordinal));

    protected void Add(string entry)
    {
        lock (journalLock)
        {
            journal.Add(entry);
        }
    }
}
