using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>One queued asynchronous load and everybody waiting for it.</summary>
public sealed class AsyncWaitingInfo
{
    public string assetName = string.Empty;
    public string abName = string.Empty;
    public Type type = typeof(EngineObject);
    public readonly List<OnAssetLoadedCallback<EngineObject>> onLoadedCallback = new();
    public readonly List<OnAssetListLoadedCallback<EngineObject>> onAllLoadedCallback = new();
    public bool loadObject;
    public bool isAll;
}

/// <summary>The queue of asynchronous asset loads; loads of the same asset still queued are merged. Main thread only.</summary>
public static class AssetAsyncWaiting
{
    public static readonly Queue<AsyncWaitingInfo> waitingQueue = new();

    /// <summary>Appends the callback to every queued entry of the same asset and kind, or queues a new entry.</summary>
    public static void AddOneLoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback<EngineObject>? onLoadedCallback,
        OnAssetListLoadedCallback<EngineObject>? onAllLoadedCallback, bool loadObject, bool isAll)
    {
        var merged = false;
        foreach (var entry in waitingQueue)
        {
            if (entry.assetName == assetName && entry.isAll == isAll)
            {
                Append(entry, onLoadedCallback, onAllLoadedCallback);
                merged = true;
            }
        }

        if (merged)
        {
            return;
        }

        var info = new AsyncWaitingInfo { assetName = assetName, abName = abName, type = type, loadObject = loadObject, isAll = isAll };
        Append(info, onLoadedCallback, onAllLoadedCallback);
        waitingQueue.Enqueue(info);
    }

    private static void Append(AsyncWaitingInfo entry, OnAssetLoadedCallback<EngineObject>? single, OnAssetListLoadedCallback<EngineObject>? all)
    {
        if (entry.isAll)
        {
            if (all is not null)
            {
                entry.onAllLoadedCallback.Add(all);
            }
        }
        else if (single is not null)
        {
            entry.onLoadedCallback.Add(single);
        }
    }
}
