// Stand-in until the real class lands; delete this file then.
namespace Quelt.Updated;

/// <summary>The current version of the resources in use. Main thread only.</summary>
public sealed class VersionsData : PureSingleton<VersionsData>
{
    private VersionsInfo? _verInfo;

    public bool IsEmpty() => _verInfo is null;

    public void SetVersions(VersionsInfo verInfo)
    {
        _verInfo = verInfo;
        // Assigned only if no source is set yet. The lambda looks up Instance on each call, so it
        // follows later version changes without being set again.
        PathRule.LargeVersionSource ??= () => Instance.GetLargeVersions();
        LoadingLogic.UpdateVersions();
    }

    public string GetVersions() => _verInfo?.GetVersions() ?? string.Empty;

    public string GetLargeVersions() => _verInfo?.GetLargeVersions() ?? string.Empty;

    public VersionsInfo? GetVersionInfo() => _verInfo;

    /// <summary>
    /// The one-argument checks use the current version as the old side, so SetVersions must have
    /// run before them; a null would fail on the first member read.
    /// </summary>
    public static bool IsFirstGoup(VersionsInfo newInfo) => IsFirstGoup(Instance._verInfo!, newInfo);

    public static bool IsMiddleGoup(VersionsInfo newInfo) => IsMiddleGoup(Instance._verInfo!, newInfo);

    public static bool IsTailGoup(VersionsInfo newInfo) => IsTailGoup(Instance._verInfo!, newInfo);

    public static bool IsFirstGoup(VersionsInfo oldInfo, VersionsInfo newInfo) => oldInfo.firstVer < newInfo.firstVer;

    /// <summary>
    /// A higher first part is left to IsFirstGoup: from 1.3.0 to 2.4.0 this is false, though the
    /// middle part rose.
    /// </summary>
    public static bool IsMiddleGoup(VersionsInfo oldInfo, VersionsInfo newInfo) =>
        oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer < newInfo.middleVer;

    public static bool IsTailGoup(VersionsInfo oldInfo, VersionsInfo newInfo) =>
        oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer == newInfo.middleVer && oldInfo.tailVer < newInfo.tailVer;

    public static bool Compare(VersionsInfo a, VersionsInfo b) => a.version > b.version;

    public static bool Compare(string a, string b) => Compare(new VersionsInfo(a), new VersionsInfo(b));

    /// <summary>
    /// On equal versions the second argument is returned, so the order of arguments decides which
    /// object a caller gets.
    /// </summary>
    public static VersionsInfo GetCompareVersion(VersionsInfo a, VersionsInfo b) => Compare(a, b) ? a : b;
}
