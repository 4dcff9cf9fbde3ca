using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Orrery.DevServer.Game;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Tests;

/// <summary>A raw game-server client for tests: sends packets, reads packets or bytes with time-outs.</summary>
internal sealed class GameTestClient : IDisposable
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(5);

    private readonly TcpClient client;
    private readonly PacketReader reader;

    private GameTestClient(TcpClient client)
    {
        this.client = client;
        Stream = client.GetStream();
        reader = new PacketReader(Stream);
    }

    public NetworkStream Stream { get; }

    public static async Task<GameTestClient> ConnectAsync(int port)
    {
        var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeOut);
        return new GameTestClient(client);
    }

    public Task SendAsync(Command command, IMessage? message = null, short serial = 0) =>
        SendRawAsync(new Packet((short)command, serial, message?.ToByteArray() ?? []).ToBytes());

    public async Task SendRawAsync(byte[] bytes) => await Stream.WriteAsync(bytes).AsTask().WaitAsync(TimeOut);

    /// <summary>The next packet, or null when the server closed the connection.</summary>
    public async Task<Packet?> ReadAsync() => await reader.ReadAsync().AsTask().WaitAsync(TimeOut);

    /// <summary>Skips packets until one with the command arrives.</summary>
    public async Task<Packet> ReadUntilAsync(Command command)
    {
        while (true)
        {
            var packet = await ReadAsync() ?? throw new IOException($"connection closed while waiting for {command}");
            if (packet.Command == (short)command)
            {
                return packet;
            }
        }
    }

    public async Task<T> ReadMessageAsync<T>(Command command, MessageParser<T> parser)
        where T : IMessage<T> => parser.ParseFrom((await ReadUntilAsync(command)).Body.Span);

    /// <summary>Sends a request and reads its reply, which carries the same serial number.</summary>
    public async Task<T> RequestAsync<T>(Command command, IMessage request, Command replyCommand, MessageParser<T> parser, short serial = 7)
        where T : IMessage<T>
    {
        await SendAsync(command, request, serial);
        var packet = await ReadUntilAsync(replyCommand);
        Assert.Equal(serial, packet.SerialNumber);
        return parser.ParseFrom(packet.Body.Span);
    }

    public async Task<LoginReply> LoginAsync(string name) =>
        await RequestAsync(Command.LoginRequest, new LoginRequest { PlayerName = name }, Command.LoginReply, LoginReply.Parser);

    /// <summary>Reads exactly <paramref name="count"/> raw bytes.</summary>
    public async Task<byte[]> ReadBytesAsync(int count)
    {
        var bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes).AsTask().WaitAsync(TimeOut);
        return bytes;
    }

    /// <summary>Reads until the server closes; true when it did within the time-out.</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        var sink = new byte[1024];
        try
        {
            while (await Stream.ReadAsync(sink).AsTask().WaitAsync(TimeOut) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => client.Dispose();
}
