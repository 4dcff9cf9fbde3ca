/*
 * Answers one HTTP record with a list holding one reply record. HandleAsync picks the command by
 * number, parses the body and wraps the result or an error through Record. There is no login here:
 * a daily reward names its player in the request, and a successful claim is also pushed to that
 * player's open game connections.
 */
using Google.Protobuf;
using Orrery.DevServer.Game.Protocol;
using Orrery.DevServer.Http;

namespace Orrery.DevServer.Game;

/// <summary>The sample game's commands on the protobuf HTTP endpoint.</summary>
internal sealed class HttpCommands(World world, GameServer game)
{
    private const int DefaultLeaderboardSize = 10;
    private const int MaxLeaderboardSize = 100;

    /// <summary>The answer records for one request; unknown commands and bad bodies get an error record.</summary>
    public async Task<IReadOnlyList<HttpRecord>> HandleAsync(HttpRecord request)
    {
        try
        {
            return (Command)request.Command switch
            {
                Command.LeaderboardRequest => [Leaderboard(LeaderboardRequest.Parser.ParseFrom(request.Body.Span))],
                Command.DailyRewardRequest => [await DailyRewardAsync(DailyRewardRequest.Parser.ParseFrom(request.Body.Span)).ConfigureAwait(false)],
                _ => [Error(ErrorCode.UnknownCommand, request.Command)],
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return [Error(ErrorCode.BadRequest, request.Command)];
        }
    }

    private HttpRecord Leaderboard(LeaderboardRequest request)
    {
        // A limit of 0 or -5 gives 10 entries, 25 gives 25 and 500 gives 100.
        var limit = request.Limit <= 0 ? DefaultLeaderboardSize : Math.Min(request.Limit, MaxLeaderboardSize);
        var reply = new LeaderboardReply();
        reply.Entries.AddRange(world.Leaderboard(limit));
        return Record(Command.LeaderboardReply, reply);
    }

    private async Task<HttpRecord> DailyRewardAsync(DailyRewardRequest request)
    {
        // Normalised as at login, so a claim for " Ann " reaches the outpost of "Ann".
        var name = GameRules.NormaliseName(request.PlayerName) ?? "";
        var error = world.ClaimDailyReward(name, out var resources, out var next);
        // Resources and the next claim time are passed on for refusals too; only the reward
        // depends on success.
        var reply = new DailyRewardReply { Error = error, Resources = resources, NextClaimMs = next };
        if (error == ErrorCode.Ok)
        {
            reply.Reward = GameRules.DailyReward;
            // Shows the new resources in the running game without waiting for the next push tick.
            // It is awaited, so the push is written before this reply is returned.
            await game.PushStateAsync(name).ConfigureAwait(false);
        }
        return Record(Command.DailyRewardReply, reply);
    }

    private static HttpRecord Error(ErrorCode error, int command) =>
        Record(Command.HttpErrorReply, new ErrorReply { Error = error, Command = command });

    private static HttpRecord Record(Command command, IMessage message) => new((int)command, message.ToByteArray());
}
