/*
 * Tests the HTTP endpoint that takes a protobuf request as Base64 in a form field and answers with
 * Base64 records. Most tests go through PostAsync, which builds the form, posts it and decodes the
 * records; PostRawAsync stops at the bytes for tests that examine damaged answers, and
 * PostFormAsync sends form text written by hand. The endpoint works on the same game world as the
 * packet server, so a test can log in over one and see the effect of the other. Faults are
 * switched on per test server through SetFaultAsync.
 */
using System.Net;
using System.Text;
using Google.Protobuf;
using Orrery.DevServer.Game.Protocol;
using Orrery.DevServer.Http;

namespace Orrery.DevServer.Tests;

public sealed class ProtobufEndpointTests
{
    [Fact]
    public async Task Leaderboard_ThreePlayers_RankedByScore()
    {
        await using var server = await TestServer.StartAsync();
        server.Server.World.Login("cy", out _);
        server.Server.World.Login("bob", out _);
        server.Server.World.Login("ada", out _);
        // The farm lifts cy from 100 to 200. Bob has done nothing that ada hasn't, yet ada takes
        // second place although bob logged in first, so login order doesn't settle the tie.
        server.Server.World.Build("cy", BuildingType.Farm, 1, out _, out _);

        // A limit of 2 with three players also proves that the list is cut after ranking.
        var records = await PostAsync(server, Command.LeaderboardRequest, new LeaderboardRequest { Limit = 2 });

        var record = Assert.Single(records);
        Assert.Equal((int)Command.LeaderboardReply, record.Command);
        var entries = LeaderboardReply.Parser.ParseFrom(record.Body.Span).Entries;
        Assert.Equal([(1, "cy", 200L), (2, "ada", 100L)], entries.Select(e => (e.Rank, e.PlayerName, e.Score)));
    }

    [Fact]
    public async Task DailyReward_ClaimedTwice_RewardOnceAndStatePushed()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        // The login creates the player and keeps a connection open on which the push can arrive.
        await client.LoginAsync("ada");

        var first = DailyRewardReply.Parser.ParseFrom((await PostAsync(server, Command.DailyRewardRequest, new DailyRewardRequest { PlayerName = "ada" }))[0].Body.Span);
        // The claim was made over HTTP, but the new state must reach the player's game connection.
        // Other packets are skipped while waiting.
        var push = await client.ReadMessageAsync(Command.StatePush, StatePush.Parser);
        var second = DailyRewardReply.Parser.ParseFrom((await PostAsync(server, Command.DailyRewardRequest, new DailyRewardRequest { PlayerName = "ada" }))[0].Body.Span);
        var stranger = DailyRewardReply.Parser.ParseFrom((await PostAsync(server, Command.DailyRewardRequest, new DailyRewardRequest { PlayerName = "zed" }))[0].Body.Span);

        Assert.Equal(ErrorCode.Ok, first.Error);
        Assert.Equal(new Resources { Wood = 300, Stone = 250, Food = 200 }, first.Resources);
        Assert.Equal(first.Resources, push.State.Resources);
        // The next claim opens at midnight UTC, not 24 hours later: from ManualClock's default
        // start of 10:00 on 14 March that is 14 hours.
        Assert.Equal(new DateTimeOffset(2026, 3, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), first.NextClaimMs);
        Assert.Equal(ErrorCode.AlreadyClaimed, second.Error);
        // A refused claim still reports the resources, unchanged, so the reward wasn't added
        // twice.
        Assert.Equal(first.Resources, second.Resources);
        // Claiming for an unknown name gives an error and doesn't create the player.
        Assert.Equal(ErrorCode.NoSuchPlayer, stranger.Error);
    }

    [Fact]
    public async Task Post_Base64WithPlusSentUnescaped_Decoded()
    {
        await using var server = await TestServer.StartAsync();
        var packet = HttpRecords.EncodeRequest(1003, [0x0A, 0x01, 0x41]);
        // Pins the encoding and makes sure the sample really holds a plus sign, which the rest of
        // the test depends on.
        Assert.Equal("fAAAA+sKAUE=", Convert.ToBase64String(packet));

        // Form decoding normally turns "+" into a space, which would spoil the Base64; the server
        // has to keep it as sent.
        var records = await PostFormAsync(server, "&time=638000000000000000&body=fAAAA+sKAUE=");

        var record = Assert.Single(records);
        Assert.Equal((int)Command.HttpErrorReply, record.Command);
        // Command 1003 is the heartbeat on the game connection but isn't answered over HTTP. The
        // refusal is an ordinary record under status 200 that names the rejected command.
        Assert.Equal(new ErrorReply { Error = ErrorCode.UnknownCommand, Command = 1003 }, ErrorReply.Parser.ParseFrom(record.Body.Span));
    }

    /// <summary>
    /// In order: no body field, text that isn't Base64, valid Base64 of only three bytes, and the
    /// good packet from the test above with its first character changed.
    /// </summary>
    [Theory]
    [InlineData("&time=1")]
    [InlineData("&time=1&body=***")]
    [InlineData("&time=1&body=fAAA")]
    [InlineData("&time=1&body=AAAAA+sKAUE=")]
    public async Task Post_MalformedPacket_BadRequest(string form)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.PostAsync(new Uri("pb", UriKind.Relative), Form(form));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task BadRecord_Once_GoodRecordThenTruncatedOne()
    {
        await using var server = await TestServer.StartAsync();
        // With times=1 the fault is used up by the first post, so the second shows normal service
        // resuming.
        await server.SetFaultAsync("protobuf", "mode=bad-record&times=1");

        var answer = await PostRawAsync(server, Command.LeaderboardRequest, new LeaderboardRequest());
        var clean = await PostRawAsync(server, Command.LeaderboardRequest, new LeaderboardRequest());

        // The last record claims 1000 bytes, more than follow. Decoding then throws for the whole
        // answer and doesn't hand back the good record before it.
        var error = Assert.Throws<FormatException>(() => HttpRecords.DecodeRecords(answer));
        Assert.Contains("announces 1000 bytes", error.Message, StringComparison.Ordinal);
        // Dropping the last 11 bytes removes just the broken record, which shows that the one
        // before it is intact.
        var good = HttpRecords.DecodeRecords(answer.AsMemory(0, answer.Length - 11)).Single();
        Assert.Equal((int)Command.LeaderboardReply, good.Command);
        Assert.Single(HttpRecords.DecodeRecords(clean));
    }

    /// <summary>
    /// The bad-base64 mode keeps status 200, so a client can't rely on the status alone and must
    /// cope with a body that doesn't decode.
    /// </summary>
    [Theory]
    [InlineData("mode=error", 500)]
    [InlineData("mode=bad-base64", 200)]
    public async Task Faults_ErrorStatusOrNonBase64_AsAsked(string query, int status)
    {
        await using var server = await TestServer.StartAsync();
        await server.SetFaultAsync("protobuf", query);

        using var response = await server.Http.PostAsync(new Uri("pb", UriKind.Relative), Form(FormFor(Command.LeaderboardRequest, new LeaderboardRequest())));

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            var text = await response.Content.ReadAsStringAsync();
            Assert.Throws<FormatException>(() => Convert.FromBase64String(text));
        }
    }

    private static async Task<List<HttpRecord>> PostAsync(TestServer server, Command command, IMessage message) =>
        HttpRecords.DecodeRecords(await PostRawAsync(server, command, message));

    private static async Task<byte[]> PostRawAsync(TestServer server, Command command, IMessage message)
    {
        using var response = await server.Http.PostAsync(new Uri("pb", UriKind.Relative), Form(FormFor(command, message)));
        // Checking the status first makes a server error fail as such, not as a confusing Base64
        // exception.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Convert.FromBase64String(await response.Content.ReadAsStringAsync());
    }

    private static async Task<List<HttpRecord>> PostFormAsync(TestServer server, string form)
    {
        using var response = await server.Http.PostAsync(new Uri("pb", UriKind.Relative), Form(form));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return HttpRecords.DecodeRecords(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    // The client's own form: "&time=<ticks>&body=<Base64>", the Base64 not percent-encoded.
    private static string FormFor(Command command, IMessage message) =>
        $"&time={DateTime.Now.Ticks}&body={Convert.ToBase64String(HttpRecords.EncodeRequest((int)command, message.ToByteArray()))}";

    /// <summary>
    /// StringContent sends the text untouched. FormUrlEncodedContent would write "+" as "%2B", and
    /// the unescaped case would no longer be tested.
    /// </summary>
    private static StringContent Form(string text) => new(text, Encoding.UTF8, "application/x-www-form-urlencoded");
}
