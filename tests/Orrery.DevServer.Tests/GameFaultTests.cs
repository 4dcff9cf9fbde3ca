/*
 * Switches faults on in the game server and checks what a raw protocol client then receives. Each
 * test connects first and sets the fault afterwards, so a fault has to reach connections that are
 * already open. The client does not log in, because heartbeats are answered without it.
 */
using System.Buffers.Binary;
using Orrery.DevServer.Game;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Tests;

public sealed class GameFaultTests
{
    [Fact]
    public async Task NoHeartBeat_HeartBeatSent_NotAnsweredUntilCleared()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await server.SetFaultAsync("game", "mode=no-heartbeat");

        await client.SendAsync(Command.HeartBeat);
        await client.SendAsync(Command.StateRequest, new StateRequest(), serial: 1);
        // The heartbeat was sent first, so an answer to it would have been read here instead. Only
        // the command is compared: without a login the reply carries an error.
        Assert.Equal((short)Command.StateReply, (await client.ReadAsync())?.Command);

        await server.SetFaultAsync("game", "mode=none");
        await client.SendAsync(Command.HeartBeat);
        Assert.Equal((short)Command.HeartBeat, (await client.ReadAsync())?.Command);
    }

    [Fact]
    public async Task CloseAfter_TwoPackets_TwoRepliesThenClosed()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await server.SetFaultAsync("game", "mode=close-after&packets=2");

        for (var i = 0; i < 3; i++)
        {
            await client.SendAsync(Command.HeartBeat);
        }

        Assert.Equal((short)Command.HeartBeat, (await client.ReadAsync())?.Command);
        Assert.Equal((short)Command.HeartBeat, (await client.ReadAsync())?.Command);
        // A null packet means that the server closed the connection; the third heartbeat gets no
        // reply.
        Assert.Null(await client.ReadAsync());
    }

    [Fact]
    public async Task Garbage_Once_GarbageThenCleanPackets()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await server.SetFaultAsync("game", "mode=garbage&times=1");

        await client.SendAsync(Command.HeartBeat);
        await client.SendAsync(Command.HeartBeat);

        // Read as raw bytes, since they do not form a packet. With times=1 the next read has to
        // give a normal packet again.
        Assert.Equal(GameConnection.Garbage, await client.ReadBytesAsync(GameConnection.Garbage.Length));
        Assert.Equal((short)Command.HeartBeat, (await client.ReadAsync())?.Command);
    }

    /// <summary>
    /// Without a length parameter the field is one above the largest packet size; zero and negative
    /// values can be asked for explicitly.
    /// </summary>
    [Theory]
    [InlineData("mode=bad-length&times=1", Packet.MaxSize + 1)]
    [InlineData("mode=bad-length&length=0&times=1", 0)]
    [InlineData("mode=bad-length&length=-5&times=1", -5)]
    public async Task BadLength_Once_LengthFieldReplaced(string query, int expected)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await server.SetFaultAsync("game", query);

        await client.SendAsync(Command.HeartBeat, serial: 3);
        var bytes = await client.ReadBytesAsync(16);

        // The header is big-endian: length in bytes 0 to 3, command in 4 and 5, serial number in 6
        // and 7. Only the length is falsified; the other two stay correct.
        Assert.Equal(expected, BinaryPrimitives.ReadInt32BigEndian(bytes));
        Assert.Equal((short)Command.HeartBeat, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(4)));
        Assert.Equal((short)3, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(6)));
    }
}
