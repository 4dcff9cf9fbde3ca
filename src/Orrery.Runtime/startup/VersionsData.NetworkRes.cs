using CS;

namespace Quelt.Updated;

public partial class NetworkResLocalVersionData
{
    /// <summary>
    /// Counts as a use (the record's use time becomes the server clock's seconds), then answers whether the server has a
    /// newer copy than the cache, or either version is unknown.
    /// </summary>
    public bool IsNeedDownload()
    {
        useTime = GameClock.NowMilliseconds / 1000;
        return string.IsNullOrEmpty(serverVer) || string.IsNullOrEmpty(localVer) || VersionsData.Compare(serverVer, localVer);
    }
}
