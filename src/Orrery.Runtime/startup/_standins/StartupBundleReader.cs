// Stand-in until the real class lands; delete this file then (and its one call in GIController.OnStart).
using Orrery.Engine;
using Orrery.Engine.Bundles;
using Pellow.Loader;

namespace Quelt.Updated;

/// <summary>Opens plain bundle files with the engine's reader, so the start-up tables load before the asset loading exists.</summary>
internal static class StartupBundleReader
{
    public static void Install() => BundleAccess.OpenFile = Open;

    private static IBundleHandle? Open(string path) => AssetBundle.LoadFromFile(path) is { } bundle ? new Handle(bundle) : null;

    private sealed class Handle(AssetBundle bundle) : IBundleHandle
    {
        public bool IsAlive => bundle != null;

        public bool IsStreamedSceneBundle => bundle.IsStreamedSceneAssetBundle;

        public EngineObject? LoadAsset(string name, Type type) => bundle.LoadAsset(name, type);

        public EngineObject[] LoadAllAssets(Type type) => bundle.LoadAllAssets(type);

        public void Unload(bool unloadAllObjects) => bundle.Unload(unloadAllObjects);
    }
}
