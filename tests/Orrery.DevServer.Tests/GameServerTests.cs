/*
 * Plays the outpost game against the server through a protocol client: login, building, upgrades,
 * chat, ad rewards and state pushes. Each test starts its own server, and one that needs game time
 * to pass moves that server's clock by hand, so the resource numbers are exact. Small helpers at
 * the end pair each request with its reply type. Rejected actions still come back as their normal
 * reply with an error code; only packets the server cannot handle get an ErrorReply.
 */
using Google.Protobuf;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Tests;

public sealed class GameServerTests
{
    [Fact]
    public async Task Login_NewName_StartingOutpost()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();

        // The spaces around the name are trimmed before it is stored.
        var reply = await client.LoginAsync("  ada ");

        Assert.Equal(ErrorCode.Ok, reply.Error);
        Assert.False(reply.Resumed);
        Assert.Equal("ada", reply.State.PlayerName);
        Assert.Equal(new Resources { Wood = 200, Stone = 150, Food = 100 }, reply.State.Resources);
        var townHall = Assert.Single(reply.State.Buildings);
        Assert.Equal((BuildingType.TownHall, 1, 0), (townHall.Type, townHall.Level, townHall.Slot));
        // The clock moves only when a test advances it, so exact equality holds.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), reply.State.ServerTimeMs);
    }

    /// <summary>
    /// Empty, blank, 25 characters long, and containing a control character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("name-that-is-far-too-long")]
    [InlineData("bad\nname")]
    public async Task Login_InvalidName_InvalidNameError(string name)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();

        var reply = await client.LoginAsync(name);

        Assert.Equal(ErrorCode.InvalidName, reply.Error);
        Assert.Null(reply.State);
    }

    [Fact]
    public async Task Build_ValidatedAgainstSlotsAndCosts_ErrorsAndSuccess()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await client.LoginAsync("ada");

        var mill = await BuildAsync(client, BuildingType.LumberMill, 1);
        Assert.Equal(ErrorCode.Ok, mill.Error);
        Assert.Equal((BuildingType.LumberMill, 1, 1), (mill.Building.Type, mill.Building.Level, mill.Building.Slot));
        // The mill took 50 wood and 20 stone from the starting 200 and 150.
        Assert.Equal(new Resources { Wood = 150, Stone = 130, Food = 100 }, mill.State.Resources);

        // The next four requests each break one rule and must cost nothing, or the sums further
        // down would not hold.
        Assert.Equal(ErrorCode.SlotTaken, (await BuildAsync(client, BuildingType.Farm, 1)).Error);
        Assert.Equal(ErrorCode.SlotOutOfRange, (await BuildAsync(client, BuildingType.Farm, 9)).Error);
        Assert.Equal(ErrorCode.OnlyOneTownHall, (await BuildAsync(client, BuildingType.TownHall, 2)).Error);
        // The cast lets a number outside the enum go over the wire, so the server has to check it.
        Assert.Equal(ErrorCode.UnknownBuildingType, (await BuildAsync(client, (BuildingType)42, 2)).Error);
        Assert.Equal(ErrorCode.Ok, (await BuildAsync(client, BuildingType.Quarry, 2)).Error);
        var broke = await BuildAsync(client, BuildingType.Quarry, 3);
        // The first quarry took 80 wood and left 150 - 80 = 70, too little for a second one.
        Assert.Equal(ErrorCode.NotEnoughResources, broke.Error);
        Assert.Equal(70, broke.State.Resources.Wood);
        // Town hall, mill and the first quarry; the refused one was not added.
        Assert.Equal(3, broke.State.Buildings.Count);
    }

    [Fact]
    public async Task Upgrade_LimitedByTownHallAndCosts_LevelsUpWhenResourcesAccrued()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await client.LoginAsync("ada");
        var mill = (await BuildAsync(client, BuildingType.LumberMill, 1)).Building;

        // A building may not rise above the town hall's level, and both are at level 1.
        Assert.Equal(ErrorCode.TownHallLevelTooLow, (await UpgradeAsync(client, mill.Id)).Error);
        // Id 1 is the town hall that every new outpost starts with.
        Assert.Equal(ErrorCode.NotEnoughResources, (await UpgradeAsync(client, 1)).Error);
        Assert.Equal(ErrorCode.NoSuchBuilding, (await UpgradeAsync(client, 99)).Error);

        server.Clock.Advance(TimeSpan.FromMinutes(60));
        // The town hall goes first: only at level 2 does it allow the mill to follow.
        var townHall = await UpgradeAsync(client, 1);
        var millUp = await UpgradeAsync(client, mill.Id);

        Assert.Equal(ErrorCode.Ok, townHall.Error);
        Assert.Equal(2, townHall.Building.Level);
        Assert.Equal(ErrorCode.Ok, millUp.Error);
        Assert.Equal(2, millUp.Building.Level);
        // An hour: wood 150 + 40/min * 60 capped at 2000, stone 130 + 600, food 100 + 600; then the two costs.
        Assert.Equal(new Resources { Wood = 2000 - 400 - 100, Stone = 730 - 400 - 40, Food = 700 - 200 }, millUp.State.Resources);
        // Doubled from 2000 by the town hall's second level.
        Assert.Equal(4000, millUp.State.StorageLimit);
    }

    [Fact]
    public async Task State_TimePasses_ResourcesCountUp()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        await client.LoginAsync("ada");

        server.Clock.Advance(TimeSpan.FromSeconds(90));
        var reply = await client.RequestAsync(Command.StateRequest, new StateRequest(), Command.StateReply, StateReply.Parser);

        // 90 seconds at 10 per minute add 15 to each of the starting 200, 150 and 100.
        Assert.Equal(new Resources { Wood = 215, Stone = 165, Food = 115 }, reply.State.Resources);
        Assert.Equal(new Resources { Wood = 10, Stone = 10, Food = 10 }, reply.State.ProductionPerMinute);
    }

    [Fact]
    public async Task Actions_NotLoggedIn_NotLoggedInError()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();

        // Each request still gets its own reply type, with the error inside it.
        Assert.Equal(ErrorCode.NotLoggedIn, (await BuildAsync(client, BuildingType.Farm, 1)).Error);
        Assert.Equal(ErrorCode.NotLoggedIn, (await UpgradeAsync(client, 1)).Error);
        Assert.Equal(ErrorCode.NotLoggedIn, (await ChatAsync(client, "hi")).Error);
        Assert.Equal(ErrorCode.NotLoggedIn, (await client.RequestAsync(Command.StateRequest, new StateRequest(), Command.StateReply, StateReply.Parser)).Error);
    }

    [Fact]
    public async Task Chat_TwoClients_BothReceiveMessage()
    {
        await using var server = await TestServer.StartAsync();
        using var ada = await server.ConnectAsync();
        using var bob = await server.ConnectAsync();
        await ada.LoginAsync("ada");
        await bob.LoginAsync("bob");

        // The text is trimmed as well, as the comparison below shows.
        Assert.Equal(ErrorCode.Ok, (await ChatAsync(ada, " land ho! ")).Error);
        var atAda = await ada.ReadMessageAsync(Command.ChatMessage, ChatMessage.Parser);
        var atBob = await bob.ReadMessageAsync(Command.ChatMessage, ChatMessage.Parser);

        Assert.Equal(("ada", "land ho!"), (atAda.PlayerName, atAda.Text));
        // The sender receives the same broadcast as the other player, not only the reply to the
        // request.
        Assert.Equal(atAda, atBob);
        Assert.Equal(ErrorCode.InvalidChatText, (await ChatAsync(bob, "")).Error);
        // 201 characters are refused.
        Assert.Equal(ErrorCode.InvalidChatText, (await ChatAsync(bob, new string('x', 201))).Error);
    }

    [Fact]
    public async Task Login_SameNameAgain_ResumesAndKicksOldConnection()
    {
        await using var server = await TestServer.StartAsync();
        using var first = await server.ConnectAsync();
        await first.LoginAsync("ada");
        // Something to recognise the outpost by after the second login.
        await BuildAsync(first, BuildingType.Farm, 4);

        using var second = await server.ConnectAsync();
        var reply = await second.LoginAsync("ada");

        Assert.True(reply.Resumed);
        Assert.Contains(reply.State.Buildings, b => b.Type == BuildingType.Farm && b.Slot == 4);
        // The old connection is told the reason before it is closed, so the message has to be read
        // first.
        Assert.Equal("logged in elsewhere", (await first.ReadMessageAsync(Command.Kicked, Kicked.Parser)).Reason);
        Assert.True(await first.ClosedByServerAsync());
    }

    /// <summary>
    /// The first row fails on its command number, whatever the body holds. The second has a known
    /// command but a body that does not parse.
    /// </summary>
    [Theory]
    [InlineData((short)4321, ErrorCode.UnknownCommand)]
    [InlineData((short)Command.LoginRequest, ErrorCode.BadRequest)]
    public async Task Request_UnknownCommandOrBadBody_ErrorReplyWithSerial(short command, ErrorCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();

        // Every 0xFF byte says that another one follows, so the protobuf field tag never ends.
        // Serial 77 has to come back, so that a client can match the error to its request.
        await client.SendRawAsync(new Game.Packet(command, 77, new byte[] { 0xFF, 0xFF, 0xFF }).ToBytes());
        var packet = await client.ReadUntilAsync(Command.ErrorReply);

        Assert.Equal((short)77, packet.SerialNumber);
        Assert.Equal(new ErrorReply { Error = expected, Command = command }, ErrorReply.Parser.ParseFrom(packet.Body.Span));
    }

    [Fact]
    public async Task StatePush_ResourcesChanged_PushedOnInterval()
    {
        await using var server = await TestServer.StartAsync(o => o.StatePushInterval = TimeSpan.FromMilliseconds(20));
        using var client = await server.ConnectAsync();
        await client.LoginAsync("ada");

        // One minute at 10 per minute turns the starting 200 wood into the 210 expected below.
        // Nothing is requested; the server has to send the state by itself.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var push = await client.ReadMessageAsync(Command.StatePush, StatePush.Parser);

        Assert.Equal(210, push.State.Resources.Wood);
    }

    [Fact]
    public async Task AdReward_AskedAgainAtOnceAndAfterThePause_OneRewardPerPauseUpToTheStorageLimit()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        // The refusal must not start the pause, or the first reward after the login would be too
        // soon.
        Assert.Equal(ErrorCode.NotLoggedIn, (await AdRewardAsync(client)).Error);
        await client.LoginAsync("ada");

        var first = await AdRewardAsync(client);
        Assert.Equal(ErrorCode.Ok, first.Error);
        Assert.Equal(new Resources { Wood = 50, Stone = 50, Food = 50 }, first.Reward);
        Assert.Equal(new Resources { Wood = 250, Stone = 200, Food = 150 }, first.State.Resources);
        // The pause is 60 seconds, counted from the reward and given as an absolute time in
        // milliseconds.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 60_000, first.NextRewardMs);

        // A second request before the pause is over earns nothing and says when the next one may come.
        var again = await AdRewardAsync(client);
        Assert.Equal(ErrorCode.TooSoon, again.Error);
        Assert.Null(again.Reward);
        // The clock has not moved, so nothing was produced either and the two states must be
        // equal.
        Assert.Equal(first.State.Resources, again.State.Resources);
        Assert.Equal(first.NextRewardMs, again.NextRewardMs);

        // After the pause it pays again, never past the storage limit (2000 at town hall level 1).
        server.Clock.Advance(TimeSpan.FromMinutes(600));
        var later = await AdRewardAsync(client);
        Assert.Equal(ErrorCode.Ok, later.Error);
        Assert.Equal(new Resources { Wood = 2000, Stone = 2000, Food = 2000 }, later.State.Resources);
    }

    private static Task<AdRewardReply> AdRewardAsync(GameTestClient client) =>
        client.RequestAsync(Command.AdRewardRequest, new AdRewardRequest { Placement = "island" }, Command.AdRewardReply, AdRewardReply.Parser);

    /// <summary>
    /// Internal, unlike the other helpers, so it can be called from elsewhere in the test assembly.
    /// </summary>
    internal static Task<BuildReply> BuildAsync(GameTestClient client, BuildingType type, int slot) =>
        client.RequestAsync(Command.BuildRequest, new BuildRequest { Type = type, Slot = slot }, Command.BuildReply, BuildReply.Parser);

    private static Task<UpgradeReply> UpgradeAsync(GameTestClient client, int id) =>
        client.RequestAsync(Command.UpgradeRequest, new UpgradeRequest { BuildingId = id }, Command.UpgradeReply, UpgradeReply.Parser);

    private static Task<ChatReply> ChatAsync(GameTestClient client, string text) =>
        client.RequestAsync(Command.ChatRequest, new ChatRequest { Text = text }, Command.ChatReply, ChatReply.Parser);
}
