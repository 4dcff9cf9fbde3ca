/*
 * Answers the packets of logged-in and anonymous clients. The connection's read loop awaits
 * HandleAsync for each packet, so one client's commands run one at a time and in order.
 * HandleAsync parses the body and picks a handler, which asks World to do the work and sends one
 * reply. LoginAsync stores the player name on the connection, and the later commands act on that
 * name, answering NotLoggedIn while it is null. Handlers that return a player state record it with
 * Told, which lets the server's push loop skip what the client already knows.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Orrery.DevServer.Faults;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>Answers the game server's commands. Every reply carries the request's serial number.</summary>
internal sealed class GameCommands(World world, GameServer server, FaultSwitch faults)
{
    public async Task HandleAsync(GameConnection connection, Packet packet)
    {
        var serial = packet.SerialNumber;
        try
        {
            // Bodies are parsed before a handler is called, so a malformed one is refused before
            // World changes anything.
            switch ((Command)packet.Command)
            {
                case Command.HeartBeat:
                    await HeartBeatAsync(connection, serial).ConfigureAwait(false);
                    break;
                case Command.LoginRequest:
                    await LoginAsync(connection, serial, LoginRequest.Parser.ParseFrom(packet.Body.Span)).ConfigureAwait(false);
                    break;
                case Command.StateRequest:
                    // Parsed only to reject a malformed body; the player comes from the
                    // connection, so the message itself is not needed.
                    StateRequest.Parser.ParseFrom(packet.Body.Span);
                    await StateAsync(connection, serial).ConfigureAwait(false);
                    break;
                case Command.BuildRequest:
                    await BuildAsync(connection, serial, BuildRequest.Parser.ParseFrom(packet.Body.Span)).ConfigureAwait(false);
                    break;
                case Command.UpgradeRequest:
                    await UpgradeAsync(connection, serial, UpgradeRequest.Parser.ParseFrom(packet.Body.Span)).ConfigureAwait(false);
                    break;
                case Command.ChatRequest:
                    await ChatAsync(connection, serial, ChatRequest.Parser.ParseFrom(packet.Body.Span)).ConfigureAwait(false);
                    break;
                case Command.AdRewardRequest:
                    AdRewardRequest.Parser.ParseFrom(packet.Body.Span);
                    await AdRewardAsync(connection, serial).ConfigureAwait(false);
                    break;
                default:
                    await ErrorAsync(connection, serial, ErrorCode.UnknownCommand, packet.Command).ConfigureAwait(false);
                    break;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            // Only malformed protobuf is answered here. Other exceptions leave through the
            // connection's RunAsync, whose finally block closes the connection.
            await ErrorAsync(connection, serial, ErrorCode.BadRequest, packet.Command).ConfigureAwait(false);
        }
    }

    /// <summary>The body is the server time in milliseconds since 1970 UTC, 8 bytes big-endian.</summary>
    public static byte[] HeartBeatBody(long serverTimeMs)
    {
        // A time of 1000 gives the bytes 00 00 00 00 00 00 03 E8.
        var body = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(body, serverTimeMs);
        return body;
    }

    private Task HeartBeatAsync(GameConnection connection, short serial)
    {
        // The predicate keeps Take from using up a fault of another mode. With times set to 2, two
        // heartbeats go unanswered and the third gets its reply.
        if (faults.Take(f => f.Mode == FaultModes.NoHeartBeat) is not null)
        {
            return Task.CompletedTask;
        }
        return connection.SendAsync(new Packet((short)Command.HeartBeat, serial, HeartBeatBody(world.NowMs)));
    }

    private async Task LoginAsync(GameConnection connection, short serial, LoginRequest request)
    {
        // The trimmed name is the one used from here on, so " Ann " and "Ann" reach the same
        // outpost. A refused name returns before World or the connection is touched.
        if (GameRules.NormaliseName(request.PlayerName) is not { } name)
        {
            await connection.SendAsync(Command.LoginReply, serial, new LoginReply { Error = ErrorCode.InvalidName }).ConfigureAwait(false);
            return;
        }
        var state = world.Login(name, out var resumed);
        // Setting the name puts this connection in GameServer.LoggedIn, which is why
        // KickOthersAsync is given the connection to spare.
        connection.PlayerName = name;
        await server.KickOthersAsync(name, connection).ConfigureAwait(false);
        // Recorded before the send, so that a push tick during the write does not repeat the state
        // this reply carries.
        connection.Told(state);
        await connection.SendAsync(Command.LoginReply, serial, new LoginReply { State = state, Resumed = resumed }).ConfigureAwait(false);
    }

    private async Task StateAsync(GameConnection connection, short serial)
    {
        // A connection without a name and a name World has no state for both end as null, and both
        // are answered with NotLoggedIn.
        var state = connection.PlayerName is { } name ? world.State(name) : null;
        if (state is not null)
        {
            connection.Told(state);
        }
        var reply = new StateReply { Error = state is null ? ErrorCode.NotLoggedIn : ErrorCode.Ok, State = state };
        await connection.SendAsync(Command.StateReply, serial, reply).ConfigureAwait(false);
    }

    private async Task BuildAsync(GameConnection connection, short serial, BuildRequest request)
    {
        // This error stands unless the connection has a name; World's result then replaces it.
        var reply = new BuildReply { Error = ErrorCode.NotLoggedIn };
        if (connection.PlayerName is { } name)
        {
            // The building and state are copied to the reply whatever the result, so a refusal can
            // also bring the client up to date.
            reply.Error = world.Build(name, request.Type, request.Slot, out var building, out var state);
            reply.Building = building;
            reply.State = state;
            Tell(connection, state);
        }
        await connection.SendAsync(Command.BuildReply, serial, reply).ConfigureAwait(false);
    }

    private async Task UpgradeAsync(GameConnection connection, short serial, UpgradeRequest request)
    {
        // Works as BuildAsync does, but finds the building by its id instead of by type and slot.
        var reply = new UpgradeReply { Error = ErrorCode.NotLoggedIn };
        if (connection.PlayerName is { } name)
        {
            reply.Error = world.Upgrade(name, request.BuildingId, out var building, out var state);
            reply.Building = building;
            reply.State = state;
            Tell(connection, state);
        }
        await connection.SendAsync(Command.UpgradeReply, serial, reply).ConfigureAwait(false);
    }

    private async Task ChatAsync(GameConnection connection, short serial, ChatRequest request)
    {
        var name = connection.PlayerName;
        var text = GameRules.NormaliseChat(request.Text);
        // A missing login is reported ahead of bad text, so a client that has both problems sees
        // NotLoggedIn first.
        var error = name is null ? ErrorCode.NotLoggedIn : text is null ? ErrorCode.InvalidChatText : ErrorCode.Ok;
        // Awaited before the broadcast, which also goes to the sender, so the sender gets the
        // reply ahead of its own message.
        await connection.SendAsync(Command.ChatReply, serial, new ChatReply { Error = error }).ConfigureAwait(false);
        if (error == ErrorCode.Ok)
        {
            var message = new ChatMessage { PlayerName = name, Text = text, ServerTimeMs = world.NowMs };
            await server.BroadcastAsync(Command.ChatMessage, message).ConfigureAwait(false);
        }
    }

    private async Task AdRewardAsync(GameConnection connection, short serial)
    {
        var reply = new AdRewardReply { Error = ErrorCode.NotLoggedIn };
        if (connection.PlayerName is { } name)
        {
            reply.Error = world.ClaimAdReward(name, out var state, out var next);
            reply.State = state;
            // Filled in on refusals too, so the client can learn when to ask again.
            reply.NextRewardMs = next;
            if (reply.Error == ErrorCode.Ok)
            {
                // Set only on success; a reply without a reward means nothing was granted.
                reply.Reward = GameRules.AdReward;
            }
            Tell(connection, state);
        }
        await connection.SendAsync(Command.AdRewardReply, serial, reply).ConfigureAwait(false);
    }

    private static Task ErrorAsync(GameConnection connection, short serial, ErrorCode error, short command) =>
        connection.SendAsync(Command.ErrorReply, serial, new ErrorReply { Error = error, Command = command });

    /// <summary>
    /// World may hand back no state, and Told cannot take null because it clones its argument.
    /// </summary>
    private static void Tell(GameConnection connection, PlayerState? state)
    {
        if (state is not null)
        {
            connection.Told(state);
        }
    }
}
