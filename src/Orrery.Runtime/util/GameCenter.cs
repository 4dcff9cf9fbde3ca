namespace CS;

/// <summary>The build's feature flags, for the scripts.</summary>
public static class GameCenter
{
    /// <summary>The engine's Android platform flag, its mobile flag, the SDK flag, the formal-build flag and the ad-mediation flag.</summary>
    public static List<string> GetMacroList() => ["PLATFORM_ANDROID", "PLATFORM_MOBILE", "TAVLIN_SDK", "FORMAL", "ADS_MEDIATION"];
}
