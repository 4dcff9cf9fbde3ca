namespace CS;

/// <summary>How a sound element repeats its clip.</summary>
public enum ESoundPlay
{
    /// <summary>Repeat until stopped.</summary>
    Loop = 0,

    /// <summary>Play a number of times.</summary>
    Count = 1,

    /// <summary>Repeat until a duration has passed.</summary>
    Time = 2,
}
