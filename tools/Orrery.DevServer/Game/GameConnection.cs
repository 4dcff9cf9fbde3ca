using System.Net.Sockets;
using Google.Protobuf;
using Orrery.DevServer.Faults;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>One client of the game server: a read loop on its own task and serialised writes.</summary>
internal sealed class GameConnection(TcpClient client, FaultSwitch faults, ServerLog log)
{
    /// <summary>Sent in place of a packet by the "garbage" fault; its length field is far out of range.</summary>
    public static readonly byte[] Garbage = "GARBAGE-GARBAGE!"u8.ToArray();

    private readonly NetworkStream stream = client.GetStream();
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly Lock pushGate = new();
    private readonly string peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    private PlayerState? lastSent;
    private volatile string? playerName;
    private int closed;

    public string? PlayerName
    {
        get => playerName;
        set => playerName = value;
    }

    public string Peer => peer;

    /// <summary>Reads packets until the client leaves, the framing breaks or a fault closes it.</summary>
    public async Task RunAsync(Func<GameConnection, Packet, Task> handle, CancellationToken cancellationToken)
    {
        var reader = new PacketReader(stream);
        var received = 0;
        try
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false) is { } packet)
            {
                received++;
                log.Detail($"game {peer}: cmd {packet.Command} serial {packet.SerialNumber} body {packet.Body.Length}");
                await handle(this, packet).ConfigureAwait(false);
                if (faults.Peek(FaultModes.CloseAfter) is { } closeAfter && received >= closeAfter.GetInt("packets", 1, min: 1))
                {
                    log.Info($"game {peer}: fault close-after, closing after {received} packets");
                    break;
                }
            }
        }
        catch (InvalidDataException e)
        {
            log.Info($"game {peer}: closing, {e.Message}");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            Close();
        }
    }

    public Task SendAsync(Command command, short serialNumber, IMessage message) =>
        SendAsync(new Packet((short)command, serialNumber, message.ToByteArray()));

    public async Task SendAsync(Packet packet)
    {
        var bytes = packet.ToBytes();
        if (faults.Take(f => f.Mode is FaultModes.Garbage or FaultModes.BadLength) is { } fault)
        {
            if (fault.Mode == FaultModes.Garbage)
            {
                bytes = Garbage;
            }
            else
            {
                Packet.WriteHeader(bytes, fault.GetInt("length", Packet.MaxSize + 1), packet.Command, packet.SerialNumber);
            }
            log.Info($"game {peer}: fault {fault.Mode} on cmd {packet.Command}");
        }
        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Close();
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>Remembers the state the client was last told, so pushes go out only on change.</summary>
    public void Told(PlayerState state)
    {
        lock (pushGate)
        {
            lastSent = WithoutTime(state);
        }
    }

    /// <summary>True when <paramref name="state"/> differs from what the client was last told.</summary>
    public bool ShouldPush(PlayerState state)
    {
        var comparable = WithoutTime(state);
        lock (pushGate)
        {
            if (comparable.Equals(lastSent))
            {
                return false;
            }
            lastSent = comparable;
            return true;
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            client.Dispose();
        }
    }

    private static PlayerState WithoutTime(PlayerState state)
    {
        var copy = state.Clone();
        copy.ServerTimeMs = 0;
        return copy;
    }
}
