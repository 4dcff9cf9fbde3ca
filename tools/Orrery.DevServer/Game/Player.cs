/*
 * Keeps one outpost's buildings and stored resources and works out its production, limit and score
 * from the building levels. Stored amounts grow only when Accrue is called, which applies the
 * present production to all the time since the last call. Callers therefore need to accrue before
 * they read or spend resources, and before they add or upgrade a building. Snapshot turns the
 * result into the message sent to clients.
 */
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>
/// One player's outpost. Resources are kept in thousandths so that production per minute
/// accrues exactly enough over short intervals. Not thread-safe: <see cref="World"/> locks.
/// </summary>
internal sealed class Player(string name, long nowMs)
{
    private const long Milli = 1000;
    /// <summary>
    /// The town hall is there from the start with id 1, so new buildings count from 2.
    /// TownHallLevel relies on it being in the list.
    /// </summary>
    private readonly List<Building> buildings =
        [new Building { Id = 1, Type = BuildingType.TownHall, Level = 1, Slot = GameRules.TownHallSlot }];
    private long wood = GameRules.StartingResources.Wood * Milli;
    private long stone = GameRules.StartingResources.Stone * Milli;
    private long food = GameRules.StartingResources.Food * Milli;
    private long accruedUntilMs = nowMs;
    private int nextBuildingId = 2;

    public string Name => name;

    public long LastDailyClaimDay { get; set; } = -1;

    /// <summary>When the next ad reward may be given, in milliseconds since 1970.</summary>
    public long NextAdRewardMs { get; set; }

    public IReadOnlyList<Building> Buildings => buildings;

    public long StorageLimit => GameRules.StoragePerTownHallLevel * TownHallLevel;

    public int TownHallLevel => buildings.First(b => b.Type == BuildingType.TownHall).Level;

    /// <summary>
    /// Levels 2, 1 and 1 add up to 4 and score 400.
    /// </summary>
    public long Score => buildings.Sum(b => b.Level) * GameRules.ScorePerLevel;

    /// <summary>
    /// A level 1 town hall with a level 2 lumber mill makes 10 + 60 = 70 wood, 10 stone and 10 food
    /// a minute.
    /// </summary>
    public Resources Production
    {
        get
        {
            var total = new Resources();
            foreach (var b in buildings)
            {
                Add(total, GameRules.Production(b.Type, b.Level));
            }
            return total;
        }
    }

    /// <summary>
    /// Whole units only: 1999 thousandths show as 1, while the fraction stays stored and keeps
    /// counting.
    /// </summary>
    public Resources Resources => new() { Wood = wood / Milli, Stone = stone / Milli, Food = food / Milli };

    /// <summary>Counts resources up to <paramref name="nowMs"/>; time never runs backwards here.</summary>
    public void Accrue(long nowMs)
    {
        var elapsed = nowMs - accruedUntilMs;
        // Returning without moving accruedUntilMs means that a clock set back does not cause the
        // same stretch to be counted twice.
        if (elapsed <= 0)
        {
            return;
        }
        var perMinute = Production;
        var limit = StorageLimit * Milli;
        // per-minute rate * elapsed ms * 1000 / 60000 thousandths
        wood = Grow(wood, perMinute.Wood, elapsed, limit);
        stone = Grow(stone, perMinute.Stone, elapsed, limit);
        food = Grow(food, perMinute.Food, elapsed, limit);
        // Moves on even when a store is full, so time spent at the limit earns nothing later.
        accruedUntilMs = nowMs;
    }

    public bool CanPay(Resources cost) =>
        wood >= cost.Wood * Milli && stone >= cost.Stone * Milli && food >= cost.Food * Milli;

    /// <summary>
    /// Does not check the balance; call CanPay first, with no change in between, or an amount can
    /// go negative.
    /// </summary>
    public void Pay(Resources cost)
    {
        wood -= cost.Wood * Milli;
        stone -= cost.Stone * Milli;
        food -= cost.Food * Milli;
    }

    /// <summary>Adds resources beyond what production may reach, up to the storage limit.</summary>
    public void Receive(Resources gift)
    {
        var limit = StorageLimit * Milli;
        // With a limit of 2000, a gift of 100 lifts 1950 to 2000. The outer Max keeps an amount
        // already above the limit from being cut.
        wood = Math.Max(wood, Math.Min(limit, wood + (gift.Wood * Milli)));
        stone = Math.Max(stone, Math.Min(limit, stone + (gift.Stone * Milli)));
        food = Math.Max(food, Math.Min(limit, food + (gift.Food * Milli)));
    }

    /// <summary>
    /// Checks neither type, slot nor cost; that is up to the caller.
    /// </summary>
    public Building AddBuilding(BuildingType type, int slot)
    {
        var building = new Building { Id = nextBuildingId++, Type = type, Level = 1, Slot = slot };
        buildings.Add(building);
        return building;
    }

    public PlayerState Snapshot(long nowMs)
    {
        var state = new PlayerState
        {
            PlayerName = name,
            Resources = Resources,
            ProductionPerMinute = Production,
            StorageLimit = StorageLimit,
            ServerTimeMs = nowMs,
        };
        // Cloned so that a later change to a building does not alter a state already handed out.
        state.Buildings.AddRange(buildings.Select(b => b.Clone()));
        return state;
    }

    /// <summary>
    /// A rate of 30 over 1000 ms adds 30 * 1000 / 60 = 500 thousandths, half a unit. Multiplying
    /// first keeps short intervals from rounding to nothing.
    /// </summary>
    private static long Grow(long amount, long perMinute, long elapsedMs, long limit) =>
        amount >= limit ? amount : Math.Min(limit, amount + (perMinute * elapsedMs / 60));

    private static void Add(Resources total, Resources more)
    {
        total.Wood += more.Wood;
        total.Stone += more.Stone;
        total.Food += more.Food;
    }
}
