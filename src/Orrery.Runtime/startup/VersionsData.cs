using System.Text;
using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// The version of the resources in use (none until the app version check sets it) and the version comparisons.
/// Main thread only.
/// </summary>
public sealed partial class VersionsData : PureSingleton<VersionsData>
{
    public VersionsInfo? _verInfo;

    /// <summary>
    /// The package's own version, read from its version file by the app version check; null before that.
    /// <see cref="SupportVersion"/> is false without it.
    /// </summary>
    public static VersionsInfo? PacketVersions => GIController.packetVersions;

    public bool IsEmpty() => _verInfo is null;

    public bool IsEqual(VersionsInfo? verInfo) => ReferenceEquals(_verInfo, verInfo);

    public void SetVersions(VersionsInfo verInfo)
    {
        _verInfo = verInfo;
        PathRule.LargeVersionSource = GetLargeVersions;
        LoadingLogic.UpdateVersions();
    }

    public void SetVersions(string ver) => SetGuarded(ver, () => new VersionsInfo(ver));

    public void SetVersions(int ver) => SetGuarded(ver, () => new VersionsInfo(ver));

    public string GetVersions() => _verInfo?.GetVersions() ?? string.Empty;

    public string GetLargeVersions() => _verInfo?.GetLargeVersions() ?? string.Empty;

    public VersionsInfo? GetVersionInfo() => _verInfo;

    /// <summary>Writes the current F.M.T text as "versions.mab" in the folder <paramref name="path"/>.</summary>
    public void SaveVersions(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = GetVersions();
        EngineLog.Info("保存版本号：" + text);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, PathRule.VersionsName), text, new UTF8Encoding(false));
    }

    public static bool IsFirstGoup(VersionsInfo newInfo) => IsFirstGoup(Current, newInfo);

    public static bool IsMiddleGoup(VersionsInfo newInfo) => IsMiddleGoup(Current, newInfo);

    public static bool IsTailGoup(VersionsInfo newInfo) => IsTailGoup(Current, newInfo);

    public static bool IsFirstGoup(VersionsInfo oldInfo, VersionsInfo newInfo)
    {
        ArgumentNullException.ThrowIfNull(oldInfo);
        ArgumentNullException.ThrowIfNull(newInfo);
        return oldInfo.firstVer < newInfo.firstVer;
    }

    public static bool IsMiddleGoup(VersionsInfo oldInfo, VersionsInfo newInfo)
    {
        ArgumentNullException.ThrowIfNull(oldInfo);
        ArgumentNullException.ThrowIfNull(newInfo);
        return oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer < newInfo.middleVer;
    }

    public static bool IsTailGoup(VersionsInfo oldInfo, VersionsInfo newInfo)
    {
        ArgumentNullException.ThrowIfNull(oldInfo);
        ArgumentNullException.ThrowIfNull(newInfo);
        return oldInfo.firstVer == newInfo.firstVer && oldInfo.middleVer == newInfo.middleVer && oldInfo.tailVer < newInfo.tailVer;
    }

    public static bool Compare(VersionsInfo a, VersionsInfo b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.version > b.version;
    }

    public static bool Compare(int a, int b) => a > b;

    public static bool Compare(string? a, string? b) => Compare(new VersionsInfo(a!), new VersionsInfo(b!));

    /// <summary><paramref name="a"/> when it is the higher version, otherwise <paramref name="b"/> (also on equal values).</summary>
    public static VersionsInfo GetCompareVersion(VersionsInfo a, VersionsInfo b) => Compare(a, b) ? a : b;

    /// <summary>Whether the package (its version set) is at least <paramref name="ver"/>.</summary>
    public static bool SupportVersion(VersionsInfo ver)
    {
        ArgumentNullException.ThrowIfNull(ver);
        return PacketVersions is { } packet && packet.version >= ver.version;
    }

    /// <summary>Forgets the current version (a new engine in tests).</summary>
    internal static void ResetInstance() => Instance = null;

    // Comparisons against an unset current version treat it as the initial 1.0.0 with combined value 0.
    private static VersionsInfo Current => Instance._verInfo ?? new VersionsInfo();

    private void SetGuarded<T>(T value, Func<VersionsInfo> make)
    {
        try
        {
            SetVersions(make());
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            Logger.LogError("设置版本号，版号格式错误：" + value);
        }
    }
}
