/*
 * Applies player actions to in-memory state and reports refusals as ErrorCode values. An action
 * takes the lock, finds the player, accrues it up to one clock reading, checks the rules, and only
 * then spends and changes anything. Build and Upgrade share that path through Act, which snapshots
 * the player afterwards; the two reward claims call Current themselves because they return other
 * values. Accruing must come before the checks, so that they see what the player owns now.
 */
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>
/// Every player's state, in memory for the server's run and keyed by player name, so that a
/// second login with the same name resumes. All methods are thread-safe.
/// </summary>
internal sealed class World(TimeProvider clock)
{
    /// <summary>
    /// Dividing Unix milliseconds by this gives the UTC day number: 1,700,000,000,000 / 86,400,000
    /// is day 19675.
    /// </summary>
    private const long DayMs = 86_400_000;
    private readonly Lock gate = new();
    /// <summary>
    /// Guarded by gate. Names compare ordinally, so "Ann" and "ann" are two players.
    /// </summary>
    private readonly Dictionary<string, Player> players = new(StringComparer.Ordinal);

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Finds or creates the player; <paramref name="resumed"/> tells which.</summary>
    public PlayerState Login(string name, out bool resumed)
    {
        lock (gate)
        {
            var now = NowMs;
            // A miss leaves player null, so resumed is false exactly when the block below creates
            // the player.
            resumed = players.TryGetValue(name, out var player);
            if (player is null)
            {
                player = new Player(name, now);
                players.Add(name, player);
            }
            player.Accrue(now);
            return player.Snapshot(now);
        }
    }

    public PlayerState? State(string name)
    {
        lock (gate)
        {
            if (!players.TryGetValue(name, out var player))
            {
                return null;
            }
            var now = NowMs;
            player.Accrue(now);
            return player.Snapshot(now);
        }
    }

    /// <summary>
    /// The check and the payment run in one callback under Act's lock, so the balance cannot change
    /// between them. A refusal returns before Pay and leaves the player as accrued.
    /// </summary>
    public ErrorCode Build(string name, BuildingType type, int slot, out Building? building, out PlayerState? state) =>
        Act(name, out building, out state, player =>
        {
            var error = CheckBuild(player, type, slot);
            if (error != ErrorCode.Ok)
            {
                return (error, null);
            }
            player.Pay(GameRules.Cost(type, 1));
            // Hands out a clone because Upgrade later changes Level on the player's own object,
            // outside the caller's view of the lock.
            return (error, player.AddBuilding(type, slot).Clone());
        });

    public ErrorCode Upgrade(string name, int buildingId, out Building? building, out PlayerState? state) =>
        Act(name, out building, out state, player =>
        {
            // Searches this player's buildings only. An unknown id gives null, which CheckUpgrade
            // turns into NoSuchBuilding, so target is not null past the error return.
            var target = player.Buildings.FirstOrDefault(b => b.Id == buildingId);
            var error = CheckUpgrade(player, target);
            if (error != ErrorCode.Ok)
            {
                return (error, null);
            }
            // The price must be worked out before Level rises: going from 3 to 4 costs Cost(type,
            // 4), while the reverse order would charge for level 5.
            player.Pay(GameRules.Cost(target!.Type, target.Level + 1));
            target.Level++;
            return (error, target.Clone());
        });

    /// <summary>One claim per UTC day.</summary>
    public ErrorCode ClaimDailyReward(string name, out Resources? resources, out long nextClaimMs)
    {
        lock (gate)
        {
            var player = Current(name, out var now);
            var today = now / DayMs;
            // The next UTC midnight, set even for an unknown player. A claim on day 19675 gives
            // 19676 * 86,400,000 = 1,700,006,400,000.
            nextClaimMs = (today + 1) * DayMs;
            resources = null;
            if (player is null)
            {
                return ErrorCode.NoSuchPlayer;
            }
            var error = player.LastDailyClaimDay == today ? ErrorCode.AlreadyClaimed : ErrorCode.Ok;
            if (error == ErrorCode.Ok)
            {
                player.LastDailyClaimDay = today;
                player.Receive(GameRules.DailyReward);
            }
            // Filled in after a refused second claim too; resources stays null only when the
            // player is unknown.
            resources = player.Resources;
            return error;
        }
    }

    /// <summary>One reward per <see cref="GameRules.AdRewardPauseMs"/>; the storage limit caps it as it caps production.</summary>
    public ErrorCode ClaimAdReward(string name, out PlayerState? state, out long nextRewardMs)
    {
        lock (gate)
        {
            state = null;
            nextRewardMs = 0;
            var player = Current(name, out var now);
            if (player is null)
            {
                return ErrorCode.NoSuchPlayer;
            }
            // The deadline itself is open: a claim at exactly NextAdRewardMs succeeds.
            var error = now < player.NextAdRewardMs ? ErrorCode.TooSoon : ErrorCode.Ok;
            if (error == ErrorCode.Ok)
            {
                player.Receive(GameRules.AdReward);
                // The pause runs from this claim, not from the old deadline, so waiting longer
                // does not save up rewards.
                player.NextAdRewardMs = now + GameRules.AdRewardPauseMs;
            }
            // After TooSoon this is the unchanged deadline, after Ok the new one.
            nextRewardMs = player.NextAdRewardMs;
            state = player.Snapshot(now);
            return error;
        }
    }

    /// <summary>Highest score first, ties by name.</summary>
    public IReadOnlyList<LeaderboardEntry> Leaderboard(int limit)
    {
        lock (gate)
        {
            // The list is built in full before the lock is released. Equal scores still get
            // separate ranks: 50, 50, 40 rank 1, 2, 3. A limit of zero or less gives an empty
            // list.
            return [.. players.Values
                .OrderByDescending(p => p.Score)
                .ThenBy(p => p.Name, StringComparer.Ordinal)
                .Take(limit)
                .Select((p, i) => new LeaderboardEntry { Rank = i + 1, PlayerName = p.Name, Score = p.Score })];
        }
    }

    /// <summary>Runs a player's action under the lock and takes the state after it.</summary>
    private ErrorCode Act(string name, out Building? building, out PlayerState? state, Func<Player, (ErrorCode Error, Building? Building)> action)
    {
        lock (gate)
        {
            building = null;
            state = null;
            var player = Current(name, out var now);
            if (player is null)
            {
                return ErrorCode.NoSuchPlayer;
            }
            (var error, building) = action(player);
            // Taken whether the action succeeded or was refused, so state is null only for an
            // unknown player. It uses the same now that Current accrued to.
            state = player.Snapshot(now);
            return error;
        }
    }

    /// <summary>
    /// The caller must hold gate. The time is read once and handed back, so accrual, deadlines and
    /// snapshot agree on it.
    /// </summary>
    private Player? Current(string name, out long now)
    {
        now = NowMs;
        if (!players.TryGetValue(name, out var player))
        {
            return null;
        }
        player.Accrue(now);
        return player;
    }

    /// <summary>
    /// Changes nothing; the first failing rule decides the error. Price comes last, so Cost is not
    /// asked about a type that is not buildable.
    /// </summary>
    private static ErrorCode CheckBuild(Player player, BuildingType type, int slot)
    {
        if (!GameRules.IsBuildable(type))
        {
            return ErrorCode.UnknownBuildingType;
        }
        if (type == BuildingType.TownHall)
        {
            return ErrorCode.OnlyOneTownHall;
        }
        if (slot is < 0 or >= GameRules.SlotCount)
        {
            return ErrorCode.SlotOutOfRange;
        }
        if (player.Buildings.Any(b => b.Slot == slot))
        {
            return ErrorCode.SlotTaken;
        }
        return player.CanPay(GameRules.Cost(type, 1)) ? ErrorCode.Ok : ErrorCode.NotEnoughResources;
    }

    private static ErrorCode CheckUpgrade(Player player, Building? target)
    {
        if (target is null)
        {
            return ErrorCode.NoSuchBuilding;
        }
        if (target.Level >= GameRules.MaxLevel)
        {
            return ErrorCode.MaxLevel;
        }
        // The town hall's level caps the other buildings: with a town hall at 3, a building at 2
        // may rise to 3, but one at 3 must wait. The town hall itself is bound by MaxLevel and
        // price.
        if (target.Type != BuildingType.TownHall && target.Level >= player.TownHallLevel)
        {
            return ErrorCode.TownHallLevelTooLow;
        }
        return player.CanPay(GameRules.Cost(target.Type, target.Level + 1)) ? ErrorCode.Ok : ErrorCode.NotEnoughResources;
    }
}
