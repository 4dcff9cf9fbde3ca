using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Game;

/// <summary>The island outpost's numbers: starting state, costs, production, limits.</summary>
internal static class GameRules
{
    public const int SlotCount = 9;
    public const int TownHallSlot = 0;
    public const int MaxLevel = 5;
    public const int MaxNameLength = 20;
    public const int MaxChatLength = 200;
    public const long StoragePerTownHallLevel = 2000;
    public const long ScorePerLevel = 100;

    public static Resources StartingResources => new() { Wood = 200, Stone = 150, Food = 100 };

    public static Resources DailyReward => new() { Wood = 100, Stone = 100, Food = 100 };

    public static Resources AdReward => new() { Wood = 50, Stone = 50, Food = 50 };

    /// <summary>
    /// The pause between two ad rewards: the server cannot see the ad, so a client that asks again and again gets
    /// one reward per pause, not one per request.
    /// </summary>
    public const long AdRewardPauseMs = 60_000;

    public static bool IsBuildable(BuildingType type) =>
        type is BuildingType.TownHall or BuildingType.LumberMill or BuildingType.Quarry or BuildingType.Farm;

    /// <summary>Cost of reaching <paramref name="level"/> (1 = building it).</summary>
    public static Resources Cost(BuildingType type, int level)
    {
        var (wood, stone, food) = type switch
        {
            BuildingType.TownHall => (200, 200, 100),
            BuildingType.LumberMill => (50, 20, 0),
            BuildingType.Quarry => (80, 0, 0),
            BuildingType.Farm => (60, 10, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a building"),
        };
        return new Resources { Wood = wood * level, Stone = stone * level, Food = food * level };
    }

    /// <summary>Units per minute a building of this level adds.</summary>
    public static Resources Production(BuildingType type, int level) => type switch
    {
        BuildingType.TownHall => new Resources { Wood = 10 * level, Stone = 10 * level, Food = 10 * level },
        BuildingType.LumberMill => new Resources { Wood = 30 * level },
        BuildingType.Quarry => new Resources { Stone = 20 * level },
        BuildingType.Farm => new Resources { Food = 25 * level },
        _ => new Resources(),
    };

    /// <summary>A player name: trimmed, 1 to 20 characters, letters, digits, space, '_' or '-'.</summary>
    public static string? NormaliseName(string name)
    {
        var trimmed = name.Trim();
        return trimmed.Length is > 0 and <= MaxNameLength && trimmed.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-')
            ? trimmed
            : null;
    }

    public static string? NormaliseChat(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length is > 0 and <= MaxChatLength && !trimmed.Any(char.IsControl) ? trimmed : null;
    }
}
