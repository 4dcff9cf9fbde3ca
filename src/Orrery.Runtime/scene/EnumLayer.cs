/// <summary>The scene layer numbers the game's effects and maps use.</summary>
public static class EnumLayer
{
    public const int WATER = 4;
    public const int UI = 5;
    public const int WorldMap = 8;
    public const int FIEF = 11;
    public const int FIHGTBACK_AND_UNIT_BLACK = 15;
    public const int BATTLE_UNIT = 16;
    public const int UIModel = 22;
}
