namespace Quelt.Updated;

/// <summary>
/// One bundle of "manifestmap.mab". Besides the listed keys the build writes "hash", the SHA-256 of the bundle
/// file (lowercase hex), which lets the update check a download; readers that do not know it ignore it.
/// </summary>
public partial class ManifestData : ICompactRecord
{
    public string abName = string.Empty;
    public List<string> ds = new();
    public AssetBundleType abt;
    public DependenciesType dt;
    public bool isEncrypt;
    public bool isMem;
    public string ver = string.Empty;
    public long size;
    public string hash = string.Empty;

    private string? _path;

    public ManifestData()
    {
    }

    /// <summary>Every field of the build record except its hash field name (<c>abHash</c> becomes <see cref="hash"/>).</summary>
    public ManifestData(ManifestTempData temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        abName = temp.abName;
        abt = temp.abt;
        dt = temp.dt;
        ds = new List<string>(temp.ds);
        isMem = temp.isMem;
        isEncrypt = temp.isEncry;
        ver = temp.ver;
        size = temp.size;
        hash = temp.abHash;
    }

    /// <summary>The cached full path; set by whoever resolves the bundle folders.</summary>
    public string? CachedPath
    {
        get => _path;
        set => _path = value;
    }

    void ICompactRecord.WriteTo(CompactJsonWriter writer)
    {
        writer.Property("abName", abName);
        writer.Property("ds", ds);
        writer.Property("abt", (int)abt);
        writer.Property("dt", (int)dt);
        writer.Property("isEncrypt", isEncrypt);
        writer.Property("isMem", isMem);
        writer.Property("ver", ver);
        writer.Property("size", size);
        writer.Property("hash", hash);
    }
}
