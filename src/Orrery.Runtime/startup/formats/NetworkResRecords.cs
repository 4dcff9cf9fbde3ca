namespace Quelt.Updated;

/// <summary>
/// One bundle of the network-resource version record on the server. Besides the listed keys the build writes
/// "hash", the SHA-256 of the bundle file (lowercase hex), which a download is checked against; readers that do not
/// know it ignore it.
/// </summary>
public class NetworkResVersionData : ICompactRecord
{
    public string abName = string.Empty;
    public string abVer = string.Empty;
    public long size;
    public string hash = string.Empty;

    public NetworkResVersionData()
    {
    }

    public NetworkResVersionData(ManifestTempData temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        abName = temp.abName;
        abVer = temp.ver;
        size = temp.size;
        hash = temp.abHash;
    }

    void ICompactRecord.WriteTo(CompactJsonWriter writer)
    {
        writer.Property("abName", abName);
        writer.Property("abVer", abVer);
        writer.Property("size", size);
        writer.Property("hash", hash);
    }
}

/// <summary>
/// One network resource as used on this device ("networkreslocalversionrecord.mab"). "hash" keeps the SHA-256 of the
/// server's copy from the signed server record, so a download can be checked in a run that did not fetch the record.
/// </summary>
public partial class NetworkResLocalVersionData : ICompactRecord
{
    public string abName = string.Empty;
    public string localVer = string.Empty;
    public string serverVer = string.Empty;
    public long size;
    public long useTime;
    public string hash = string.Empty;

    void ICompactRecord.WriteTo(CompactJsonWriter writer)
    {
        writer.Property("abName", abName);
        writer.Property("localVer", localVer);
        writer.Property("serverVer", serverVer);
        writer.Property("size", size);
        writer.Property("useTime", useTime);
        writer.Property("hash", hash);
    }
}

/// <summary>A bundle version as the build records it.</summary>
public class LocalAssetBundleVer : ICompactRecord
{
    public string abName = string.Empty;
    public string abVer = string.Empty;
    public long size;

    void ICompactRecord.WriteTo(CompactJsonWriter writer)
    {
        writer.Property("abName", abName);
        writer.Property("abVer", abVer);
        writer.Property("size", size);
    }
}

/// <summary>The build's working record of one bundle, from which manifest and network records are made.</summary>
public class ManifestTempData : ICompactRecord
{
    public string abName = string.Empty;
    public AssetBundleType abt;
    public DependenciesType dt;
    public List<string> ds = new();
    public bool isMem;
    public bool isEncry;
    public string abHash = string.Empty;
    public string ver = string.Empty;
    public long size;

    public ManifestTempData Clone() => new()
    {
        abName = abName,
        abt = abt,
        dt = dt,
        ds = new List<string>(ds),
        isMem = isMem,
        isEncry = isEncry,
        abHash = abHash,
        ver = ver,
        size = size,
    };

    void ICompactRecord.WriteTo(CompactJsonWriter writer)
    {
        writer.Property("abName", abName);
        writer.Property("abt", (int)abt);
        writer.Property("dt", (int)dt);
        writer.Property("ds", ds);
        writer.Property("isMem", isMem);
        writer.Property("isEncry", isEncry);
        writer.Property("abHash", abHash);
        writer.Property("ver", ver);
        writer.Property("size", size);
    }
}
