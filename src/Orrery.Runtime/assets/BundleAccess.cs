using Orrery.Engine;
using Orrery.Engine.Bundles;
using Orrery.Engine.Tasks;

namespace Pellow.Loader;

/// <summary>An open bundle as the bundle cache uses it. Main thread only.</summary>
public interface IBundleHandle
{
    /// <summary>False once the bundle was closed.</summary>
    bool IsAlive { get; }

    /// <summary>The bundle holds scenes (it has no loadable assets).</summary>
    bool IsStreamedSceneBundle { get; }

    /// <summary>The named asset of <paramref name="type"/>, or null when the bundle has none.</summary>
    EngineObject? LoadAsset(string name, Type type);

    /// <summary>Every asset of <paramref name="type"/>.</summary>
    EngineObject[] LoadAllAssets(Type type);

    /// <summary>Closes the bundle; with <paramref name="unloadAllObjects"/> the objects taken out of it are destroyed too.</summary>
    void Unload(bool unloadAllObjects);

    /// <summary>Starts loading the named asset; handles without an asynchronous reader finish at once.</summary>
    IBundleAssetRequest LoadAssetAsync(string name, Type type) => new FinishedAssetRequest(LoadAsset(name, type) is { } asset ? [asset] : []);

    /// <summary>Starts loading every asset of <paramref name="type"/>; handles without an asynchronous reader finish at once.</summary>
    IBundleAssetRequest LoadAllAssetsAsync(Type type) => new FinishedAssetRequest(LoadAllAssets(type));
}

/// <summary>An asset load from a bundle that stepwise tasks wait on.</summary>
public interface IBundleAssetRequest : IWaitable
{
    /// <summary>The first asset found, or null.</summary>
    EngineObject? Asset { get; }

    EngineObject[] AllAssets { get; }
}

/// <summary>
/// How bundle files are opened: by default through the engine's bundle reader; tests may install readers of their own.
/// A reader answers null when the file cannot be opened, and the callers report their load failure.
/// </summary>
public static class BundleAccess
{
    /// <summary>The engine's synchronous open of a bundle file.</summary>
    public static readonly Func<string, IBundleHandle?> EngineOpenFile = path => EngineBundleHandle.Of(AssetBundle.LoadFromFile(path));

    private static readonly SessionLocal<Func<string, IBundleHandle?>> openFileSlot = new(() => EngineOpenFile);

    /// <summary>Opens the bundle file at a full path synchronously; null when it cannot be opened.</summary>
    public static Func<string, IBundleHandle?> OpenFile { get => openFileSlot.Value; set => openFileSlot.Value = value; }
}

/// <summary>The engine's bundle behind the cache's handle. Main thread only.</summary>
public sealed class EngineBundleHandle : IBundleHandle
{
    private EngineBundleHandle(AssetBundle bundle) => Bundle = bundle;

    public AssetBundle Bundle { get; }

    public bool IsAlive => EngineObject.IsAlive(Bundle);

    public bool IsStreamedSceneBundle => Bundle.IsStreamedSceneAssetBundle;

    /// <summary>The handle of an opened bundle; null for a failed open.</summary>
    public static EngineBundleHandle? Of(AssetBundle? bundle) => bundle is null ? null : new EngineBundleHandle(bundle);

    public EngineObject? LoadAsset(string name, Type type) => Bundle.LoadAsset(name, type);

    public EngineObject[] LoadAllAssets(Type type) => Bundle.LoadAllAssets(type);

    public void Unload(bool unloadAllObjects) => Bundle.Unload(unloadAllObjects);

    public IBundleAssetRequest LoadAssetAsync(string name, Type type) => new EngineAssetRequest(Bundle.LoadAssetAsync(name, type));

    public IBundleAssetRequest LoadAllAssetsAsync(Type type) => new EngineAssetRequest(Bundle.LoadAllAssetsAsync(type));

    private sealed class EngineAssetRequest(AssetBundleRequest request) : IBundleAssetRequest
    {
        public bool IsDone => request.IsDone;

        public EngineObject? Asset => request.Asset;

        public EngineObject[] AllAssets => request.AllAssets;
    }
}

/// <summary>A load that was done when it was made.</summary>
internal sealed class FinishedAssetRequest(EngineObject[] assets) : IBundleAssetRequest
{
    public bool IsDone => true;

    public EngineObject? Asset => assets.Length > 0 ? assets[0] : null;

    public EngineObject[] AllAssets => assets;
}
