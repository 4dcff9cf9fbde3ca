using Orrery.Engine;

namespace Pellow.Loader;

public static partial class AssetsLoader
{
    private static readonly SessionLocal<Func<string, Type, EngineObject?, EngineObject?>?> assetOverrideSlot = new();

    /// <summary>
    /// Developer mode's hook on single-asset loads: it sees each asset the bundles handed out (by lower-case loader
    /// path and requested type) and may give a replacement, such as a template read again from its changed source
    /// file. The bundle load always runs first, so bundles, dependencies and hand-out counts stay as they are; null
    /// (the default, and always in a release build) hands out the bundle's asset unchanged.
    /// </summary>
    public static Func<string, Type, EngineObject?, EngineObject?>? AssetOverride { get => assetOverrideSlot.Value; set => assetOverrideSlot.Value = value; }

    private static EngineObject? Overridden(string name, Type type, EngineObject? asset) =>
        AssetOverride is { } hook ? hook(name, type, asset) : asset;

    private static OnAssetLoadedCallback<EngineObject>? Overridden(string name, Type type, OnAssetLoadedCallback<EngineObject>? callback) =>
        AssetOverride is null || callback is null ? callback : (loaded, asset) => callback(loaded, Overridden(name, type, asset));
}
