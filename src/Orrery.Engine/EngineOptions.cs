namespace Orrery.Engine;

/// <summary>How a host sets up the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>The app package folder (read-only shipped files).</summary>
    public string PackagePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The user's data folder for this game; created on start.</summary>
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "orrery-data");

    public string GameName { get; set; } = "orrery";

    public string Version { get; set; } = "0.0.0";

    public bool Headless { get; set; }

    /// <summary>Replaces the detected system language (tests, the player's --language).</summary>
    public SystemLanguage? SystemLanguage { get; set; }

    /// <summary>Replaces the detected network reachability (tests).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Width and height of the drawing surface, for hosts without a window.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// 4x multisampling of the window's drawing: true or false as set; null (the default) turns it on only where
    /// a GPU draws, since a software renderer pays it in CPU on every frame.
    /// </summary>
    public bool? Msaa { get; set; }
}
