using Orrery.Engine;
using Quelt.LocalCache;

// The entry component. This part holds only what the settings, paths and timers need today; the start-up work
// completes it with the entry lifecycle (creation, start, pause and quit sequences) and sets Instance.
public partial class Main : Behaviour
{
    /// <summary>DES key text of the enciphered user settings, from the build settings.</summary>
    public static string KEY_64 => BuildSettings.Current.Key64;

    /// <summary>DES IV text of the enciphered user settings, from the build settings.</summary>
    public static string IV_64 => BuildSettings.Current.Iv64;

    /// <summary>The running entry component; null before it is created or after it is destroyed.</summary>
    public static Main? Instance
    {
        get => s_instance == null ? null : s_instance;
        internal set => s_instance = value;
    }

    private static readonly SessionLocal<Main?> instanceSlot = new();
    private static Main? s_instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>The packet settings delivered at start; null when packetconfig.json could not be read.</summary>
    public CSPacketSettings? packetSettings;

    /// <summary>The cache settings store ("cacheconfig.json").</summary>
    public CSUserSettings? cacheSettings;
}
