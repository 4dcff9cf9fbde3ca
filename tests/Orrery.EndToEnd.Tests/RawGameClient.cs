/*
 * Sends and receives packets made of an 8-byte big-endian header (int32 total length, int16
 * command, int16 serial) and a protobuf body. Instances come from ConnectAsync, which sets the
 * stream that SendAsync and ReceiveAsync use.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;

namespace Orrery.EndToEnd.Tests;

/// <summary>A second player on the game server, speaking the packet protocol directly.</summary>
internal sealed class RawGameClient : IDisposable
{
    private readonly TcpClient tcp = new();
    private NetworkStream stream = null!;

    public static async Task<RawGameClient> ConnectAsync(int port)
    {
        var client = new RawGameClient();
        await client.tcp.ConnectAsync("127.0.0.1", port);
        client.stream = client.tcp.GetStream();
        return client;
    }

    public async Task SendAsync(short cmd, short serial, IMessage body)
    {
        var bytes = body.ToByteArray();
        var packet = new byte[8 + bytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, packet.Length);
        BinaryPrimitives.WriteInt16BigEndian(packet.AsSpan(4), cmd);
        BinaryPrimitives.WriteInt16BigEndian(packet.AsSpan(6), serial);
        bytes.CopyTo(packet, 8);
        await stream.WriteAsync(packet);
    }

    /// <summary>Reads packets until one with <paramref name="cmd"/> arrives; its body.</summary>
    public async Task<byte[]> ReceiveAsync(short cmd, TimeSpan timeout)
    {
        // One timeout covers the whole wait, however many other packets arrive first.
        using var cts = new CancellationTokenSource(timeout);
        var header = new byte[8];
        while (true)
        {
            await stream.ReadExactlyAsync(header, cts.Token);
            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            // The length counts the header: a 3-byte body travels as length 11, and 11 - 8 gives 3
            // again.
            var body = new byte[length - 8];
            await stream.ReadExactlyAsync(body, cts.Token);
            // A packet with another command has been read in full and is dropped, which leaves the
            // stream at the next header.
            if (BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)) == cmd)
            {
                return body;
            }
        }
    }

    public void Dispose() => tcp.Dispose();
}
