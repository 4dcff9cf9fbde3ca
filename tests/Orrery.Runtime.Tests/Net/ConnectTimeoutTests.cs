using System.Net.Sockets;
using System.Reflection;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>
/// The connect time-out without frames: while the app is in the background frame updates (and with them the main
/// thread's timers) stop, and the heart beat's thread reopens the connection; its connect must still end after 3 s.
/// </summary>
public sealed class ConnectTimeoutTests : IDisposable
{
    private readonly NetFixture fixture = new();
    private readonly LoopbackTcpServer server = new(backlog: 0);

    public ConnectTimeoutTests()
    {
        // A listener whose accept queue is full drops further connection requests, so a connect stays pending.
        var queueFull = false;
        for (var i = 0; i < 8 && !queueFull; i++)
        {
            queueFull = !server.Occupy().Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectWrite);
        }

        Assert.True(queueFull, "could not fill the listener's queue");
    }

    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(NetFixture.Patience), "the other thread did not finish");
    }

    public void Dispose()
    {
        server.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public void OpenConnection_FromAWorkerWithNoFramesRunning_TimesOutAfterThreeSeconds()
    {
        var connection = new Connection();
        using var reported = new ManualResetEventSlim();
        (NetError Ret, SocketError Code)? error = null;
        connection.OnErrorCallback = (ret, code, _) =>
        {
            error = (ret, code);
            reported.Set();
        };

        OnAnotherThread(() => connection.OpenConnection("127.0.0.1", server.Port));

        Assert.True(reported.Wait(NetFixture.Patience), "the connect never timed out");
        Assert.Equal((NetError.CONNECT_ERROR, SocketError.TimedOut), error);
        Assert.Null(connection.mSocket);
    }

    [Fact]
    public void HeartBeat_ReconnectFromItsThreadInTheBackground_GetsItsTimeOut()
    {
        var beat = new SceneObject("Main").AddComponent<HeartBeat>();
        fixture.Host.Step(0);
        beat.StopTimerThread();
        var client = GameClient.Single;
        client.OpenConnection("127.0.0.1", server.Port);
        client.CloseConnection("remembered the address", false);
        beat.StartHeartBeat();
        fixture.Host.Engine.SetPaused(true);
        var connection = (Connection)typeof(Pellow.TinyNet.TcpClient).GetField("mConnectoin", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(client)!;

        // Thirteen ticks of the background timer pass more than 12 s of clock: the check reopens the connection.
        OnAnotherThread(() =>
        {
            for (var i = 0; i < 13; i++)
            {
                beat.BackgroundTick();
            }
        });

        Assert.NotNull(connection.mSocket);
        NetFixture.SpinUntil(() => connection.mSocket is null, "the reconnect's time-out");
        Assert.False(client.IsConnected());
    }
}
