// Stand-in until the real class lands; delete this file then.
namespace Quelt.Updated;

/// <summary>The bundle manifest the loaders use. Main thread only.</summary>
public sealed class AssetBundleManager : PureSingleton<AssetBundleManager>
{
    public Dictionary<string, ManifestData> manifestDatas = new(StringComparer.Ordinal);

    public void RecoverManifestDataFromLocal(List<ManifestData> temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        if (temp.Count == 0)
        {
            StartupFailures.MajorException("ManifestData列表为空!");
        }

        Logger.LogReleaseFormat("初始化 'ManifestData.ab' 成功, count:{0}", temp.Count);
        foreach (var data in temp)
        {
            manifestDatas[data.abName] = data;
        }
    }

    public bool ContainsAtPath(string path) => !string.IsNullOrEmpty(path) && manifestDatas.ContainsKey(path);
}
