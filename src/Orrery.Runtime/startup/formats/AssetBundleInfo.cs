/*
 * Holds one packing rule whose fields stay writable, while pathToLower is computed once in the
 * constructor and does not follow later changes to abPath.
 */
namespace Quelt.Updated;

/// <summary>One rule: an asset folder and how its assets are packed.</summary>
public class AssetBundleInfo
{
    public AssetBundleType abt;
    public DependenciesType dt;
    public string abPath;
    public bool isMem;
    public bool isEncry;
    public List<string> filter;

    private readonly string _pathToLower;

    public AssetBundleInfo(AssetBundleType type, string path, DependenciesType ddsType, bool isMemControl, bool abEncryption, List<string>? filter)
    {
        ArgumentNullException.ThrowIfNull(path);
        abt = type;
        abPath = path;
        dt = ddsType;
        isMem = isMemControl;
        isEncry = abEncryption;
        // Copied so that rules built from one shared list stay independent; null becomes an empty
        // list.
        this.filter = filter is null ? new List<string>() : new List<string>(filter);
        _pathToLower = path.ToLowerInvariant();
    }

    public string pathToLower => _pathToLower;
}
