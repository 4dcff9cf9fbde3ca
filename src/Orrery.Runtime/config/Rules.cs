/// <summary>The reference screen size and the ping interval.</summary>
public static class EngineRule
{
    public const int GameWidth = 1280;
    public const int GameHeight = 720;
    public const int PingTime = 15;
}

/// <summary>File extensions, each with its dot.</summary>
public static class ExtendRule
{
    public const string MANIFEST = ".manifest";
    public const string PREFAB = ".prefab";
    public const string XML = ".xml";
    public const string PNG = ".png";
    public const string MP3 = ".mp3";
    public const string ZIP = ".zip";
    public const string TXT = ".txt";
    public const string AB = ".ab";
}
