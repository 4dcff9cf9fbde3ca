namespace Quelt.LocalCache;

/// <summary>The settings keys the runtime itself uses; the key text is the member's name.</summary>
public enum ESettingType
{
    musicMute = 0,
    soundMute = 1,
    musicVolume = 2,
    soundVolume = 3,
    language = 4,
    channelId = 5,
    packetModel = 6,
    resServerType = 7,
    getServerType = 8,
}
