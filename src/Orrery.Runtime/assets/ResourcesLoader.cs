using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

namespace Pellow.Loader;

/// <summary>Assets built into the app package. Main thread only.</summary>
public static class ResourcesLoader
{
    /// <summary>Loads a built-in asset over later frames and delivers it once (null when nothing was found).</summary>
    public static void LoadAsyncMp4(string assetName, OnAssetLoadedCallback<EngineObject>? OnLoadedCallback) =>
        TaskHost.Current.StartTask(Load(assetName, OnLoadedCallback));

    public static void Unload(EngineObject? obj) => OrreryEngine.Current.Builtin.Unload(obj);

    private static IEnumerator Load(string assetName, OnAssetLoadedCallback<EngineObject>? callback)
    {
        var request = OrreryEngine.Current.Builtin.LoadAsync(assetName, typeof(EngineObject));
        while (!request.IsDone)
        {
            yield return Wait.EndOfFrame;
        }

        callback?.Invoke(assetName, request.Asset);
    }
}
