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

/// <summary>
/// The first-in first-out queue of waiting loads, with an index by asset name and kind so that merging a new call into
/// the entry still queued costs the same however long the queue is.
/// </summary>
public sealed class AsyncWaitingQueue : IReadOnlyCollection<AsyncWaitingInfo>
{
    private readonly Queue<AsyncWaitingInfo> entries = new();
    private readonly Dictionary<(string AssetName, bool IsAll), AsyncWaitingInfo> queued = new();

    public int Count => entries.Count;

    /// <summary>The entry of that asset and kind still waiting, if any.</summary>
    public AsyncWaitingInfo? Find(string assetName, bool isAll) => queued.GetValueOrDefault((assetName, isAll));

    public void Enqueue(AsyncWaitingInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        entries.Enqueue(info);
        queued.TryAdd((info.assetName, info.isAll), info);
    }

    public bool TryDequeue([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out AsyncWaitingInfo info)
    {
        if (!entries.TryDequeue(out info))
        {
            return false;
        }

        var key = (info.assetName, info.isAll);
        if (queued.TryGetValue(key, out var indexed) && ReferenceEquals(indexed, info))
        {
            queued.Remove(key);
        }

        return true;
    }

    public void Clear()
    {
        entries.Clear();
        queued.Clear();
    }

    public IEnumerator<AsyncWaitingInfo> GetEnumerator() => entries.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The queue of asynchronous asset loads; loads of the same asset still queued are merged. Main thread only.</summary>
public static class AssetAsyncWaiting
{
    private static readonly SessionLocal<AsyncWaitingQueue> waitingQueueSlot = new(() => new());
    public static AsyncWaitingQueue waitingQueue => waitingQueueSlot.Value;

    /// <summary>Appends the callback to the queued entry of the same asset and kind, or queues a new entry.</summary>
    public static void AddOneLoadAsync(string assetName, string abName, Type type, OnAssetLoadedCallback<EngineObject>? onLoadedCallback,
        OnAssetListLoadedCallback<EngineObject>? onAllLoadedCallback, bool loadObject, bool isAll)
    {
        if (waitingQueue.Find(assetName, isAll) is { } entry)
        {
            Append(entry, onLoadedCallback, onAllLoadedCallback);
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
