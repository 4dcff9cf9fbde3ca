using Orrery.Engine;
using Pellow.Loader;

namespace Quelt.Updated;

/// <summary>Start-up asset access: built-in resources, and assets read straight from the bundles shipped in the package. Main thread only.</summary>
public static class InitAssetsLoader
{
    private static readonly SessionLocal<Func<string, string>> bundleNamingSlot = new(() => path => AssetsLoaderAssist.GetAssetBundleName(path, false));

    /// <summary>Maps a lower-case asset path ("prefabs/...") to its bundle name by the packaged bundle rules.</summary>
    public static Func<string, string> BundleNaming { get => bundleNamingSlot.Value; set => bundleNamingSlot.Value = value; }

    private static readonly SessionLocal<Func<string, string>> bundleFileNameSlot = new(() => EncryptHelper.Encrypt);

    /// <summary>Turns a bundle name into its file name in the package through the name hook.</summary>
    public static Func<string, string> BundleFileName { get => bundleFileNameSlot.Value; set => bundleFileNameSlot.Value = value; }

    /// <summary>An asset of the app's built-in resources, or null.</summary>
    public static T? LoadResources<T>(string AssetName)
        where T : EngineObject => OrreryEngine.Current.Builtin.Load<T>(AssetName);

    /// <summary>
    /// Opens the bundle of <paramref name="assetName"/> from the package and returns its asset of <paramref name="type"/>;
    /// null (with the load-error line) when that bundle is already open or cannot be opened.
    /// </summary>
    public static EngineObject? LoadAsset(string assetName, Type type)
    {
        var assetPath = (PathRule.Prefabs + assetName).ToLowerInvariant();
        var name = BundleFileName(BundleNaming(assetPath));
        if (AssetBundleCache.FindAssetBundle(name) is not null)
        {
            AssetsLoader.LoadAssetError(true, assetPath, "Init", string.Empty);
            return null;
        }

        var bundle = BundleAccess.OpenFile(PathRule.PacketAbPath + name);
        if (bundle is null)
        {
            AssetsLoader.LoadAssetError(true, assetPath, "Init", "bundle file could not be opened: " + PathRule.PacketAbPath + name);
            return null;
        }

        var holder = AssetBundleHolder.Create(name, bundle);
        AssetBundleCache.AddLoaded(holder);
        return holder.LoadAsset(assetPath, type);
    }

    /// <summary>Unloads the bundle of <paramref name="abName"/> (an asset name, mapped as <see cref="LoadAsset"/> does).</summary>
    public static void UnloadAsset(string abName) =>
        AssetBundleCache.UnloadAsset(BundleFileName(BundleNaming((PathRule.Prefabs + abName).ToLowerInvariant())));
}
