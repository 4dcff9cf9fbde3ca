/*
 * Listens on the loopback address, runs each client on its own task and sends out messages that no
 * request asked for. Start opens the port and launches the accept loop and, if wanted, the push
 * loop. The connections dictionary ties it together: broadcasts, pushes and kicks find their
 * targets there, and DisposeAsync closes and awaits what it holds. GameCommands handles incoming
 * packets and calls back here to broadcast and kick. Messages sent from here carry serial number
 * 0, as they answer no request.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Orrery.DevServer.Faults;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>The TCP game server on 127.0.0.1: accepts clients and pushes state changes to them.</summary>
internal sealed class GameServer : IAsyncDisposable
{
    private readonly World world;
    private readonly FaultSwitch faults;
    private readonly ServerLog log;
    private readonly TimeSpan pushInterval;
    private readonly GameCommands commands;
    /// <summary>
    /// Each value is the task that runs the connection, kept so that DisposeAsync can wait for it.
    /// RunConnectionAsync removes the entry when the client is done.
    /// </summary>
    private readonly ConcurrentDictionary<GameConnection, Task> connections = new();
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    /// <summary>
    /// Both loops begin as completed tasks, so DisposeAsync can await them even if they were not
    /// started.
    /// </summary>
    private Task acceptLoop = Task.CompletedTask;
    private Task pushLoop = Task.CompletedTask;

    public GameServer(World world, FaultSwitch faults, ServerLog log, TimeSpan pushInterval)
    {
        this.world = world;
        this.faults = faults;
        this.log = log;
        this.pushInterval = pushInterval;
        commands = new GameCommands(world, this, faults);
    }

    public int Port { get; private set; }

    /// <exception cref="IOException">The port is taken.</exception>
    public void Start(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            throw new IOException($"game server cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        // Read back from the socket because port 0 lets the system choose a free one.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptLoopAsync(listener, stopping.Token);
        // A zero or negative interval turns periodic pushes off; PeriodicTimer would reject zero.
        // Direct calls to PushStateAsync still work.
        if (pushInterval > TimeSpan.Zero)
        {
            pushLoop = PushLoopAsync(stopping.Token);
        }
    }

    public IEnumerable<GameConnection> LoggedIn => connections.Keys.Where(c => c.PlayerName is not null);

    public async Task BroadcastAsync(Command command, Google.Protobuf.IMessage message)
    {
        foreach (var connection in LoggedIn)
        {
            // A failed write closes that connection inside SendAsync instead of throwing, so the
            // loop goes on to the next client.
            await connection.SendAsync(command, 0, message).ConfigureAwait(false);
        }
    }

    /// <summary>Sends the player's connections its current state if it changed since they were told.</summary>
    public async Task PushStateAsync(string playerName)
    {
        foreach (var connection in LoggedIn.Where(c => c.PlayerName == playerName))
        {
            // ShouldPush also records the state as told, so it is tested last, just before the
            // send. It ignores the server time, so a state in which only the clock moved is not
            // sent.
            if (world.State(playerName) is { } state && connection.ShouldPush(state))
            {
                await connection.SendAsync(Command.StatePush, 0, new StatePush { State = state }).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A name plays on one connection at a time: older ones are told and closed.</summary>
    public async Task KickOthersAsync(string playerName, GameConnection keep)
    {
        // ToList fixes the targets before the loop starts clearing the names that the filter looks
        // at.
        foreach (var other in LoggedIn.Where(c => c != keep && c.PlayerName == playerName).ToList())
        {
            // Cleared first, so the old connection drops out of LoggedIn and its further commands
            // get NotLoggedIn. The close must follow the send, or the client would not get the
            // reason.
            other.PlayerName = null;
            await other.SendAsync(Command.Kicked, 0, new Kicked { Reason = "logged in elsewhere" }).ConfigureAwait(false);
            other.Close();
            log.Info($"game {other.Peer}: kicked, {playerName} logged in elsewhere");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends both loops, and closing the connections breaks off pending reads and
        // writes, so the wait below can finish. The token source goes last because the tasks use
        // its token until then.
        await stopping.CancelAsync().ConfigureAwait(false);
        listener?.Stop();
        foreach (var connection in connections.Keys)
        {
            connection.Close();
        }
        await Task.WhenAll(connections.Values.Append(acceptLoop).Append(pushLoop)).ConfigureAwait(false);
        stopping.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener server, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await server.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Sends small packets at once instead of holding them back to be combined.
            client.NoDelay = true;
            var connection = new GameConnection(client, faults, log);
            log.Detail($"game {connection.Peer}: connected");
            // The stop token is not given to Task.Run: if already cancelled, it would keep the
            // body from running, and with it the code that closes the connection.
            var run = Task.Run(() => RunConnectionAsync(connection, cancellationToken), CancellationToken.None);
            connections.TryAdd(connection, run);
        }
    }

    private async Task RunConnectionAsync(GameConnection connection, CancellationToken cancellationToken)
    {
        try
        {
            await connection.RunAsync(commands.HandleAsync, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Catches what RunAsync lets through, such as a failure in a command handler, so that
            // it ends one connection and does not surface in DisposeAsync.
            log.Info($"game {connection.Peer}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            connections.TryRemove(connection, out _);
            log.Detail($"game {connection.Peer}: disconnected");
        }
    }

    private async Task PushLoopAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(pushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false))
            {
                // Distinct because PushStateAsync already covers all connections of a name.
                foreach (var name in LoggedIn.Select(c => c.PlayerName!).Distinct().ToList())
                {
                    await PushStateAsync(name).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
