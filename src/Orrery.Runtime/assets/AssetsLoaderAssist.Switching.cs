namespace Pellow.Loader;

public static partial class AssetsLoaderAssist
{
    /// <summary>The bundle name of an asset below "prefabs/" by the packaged rules.</summary>
    public static string SwitchingPath(string assetName) => GetAssetBundleName(PathRule.Prefabs + assetName, false);
}
