namespace Orrery.Engine.Bundles;

/// <summary>
/// A bundle opening on a worker thread; it finishes on the main thread in a later frame. Reading
/// <see cref="AssetBundle"/> before then finishes the open at once. Main thread only.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Func<(BundleReader?, string?)> open;
    private readonly string source;
    private readonly object gate = new();
    private (BundleReader? Reader, string? Error)? opened;
    private AssetBundle? bundle;

    private AssetBundleCreateRequest(Func<(BundleReader?, string?)> open, string source)
    {
        this.open = open;
        this.source = source;
    }

    /// <summary>The opened bundle, or null when the file was missing or not a valid bundle.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            Complete();
            return bundle;
        }
    }

    internal static AssetBundleCreateRequest Start(Func<(BundleReader?, string?)> open, string source)
    {
        var request = new AssetBundleCreateRequest(open, source);
        if (!OrreryEngine.HasCurrent)
        {
            request.Complete();
            return request;
        }

        var engine = OrreryEngine.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            request.Prepare();
            engine.MainThread.Post(request.Complete);
        });
        return request;
    }

    private void Prepare()
    {
        lock (gate)
        {
            opened ??= open();
        }
    }

    private void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Prepare();
        bundle = Bundles.AssetBundle.Complete(opened!.Value, source);
        Finish();
    }
}

/// <summary>
/// An asset load from an open bundle: the bytes are read on a worker thread and the assets made on the main thread
/// in a later frame. Reading <see cref="Asset"/> or <see cref="AllAssets"/> before then finishes the load at once.
/// Main thread only.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Func<EngineObject[]> load;
    private EngineObject[] assets = [];

    private AssetBundleRequest(Func<EngineObject[]> load) => this.load = load;

    /// <summary>The first loaded asset, or null when nothing was found.</summary>
    public EngineObject? Asset
    {
        get
        {
            Complete();
            return assets.Length > 0 ? assets[0] : null;
        }
    }

    public EngineObject[] AllAssets
    {
        get
        {
            Complete();
            return assets;
        }
    }

    internal static AssetBundleRequest Start(AssetBundle bundle, List<BundleEntry> entries, Func<EngineObject[]> load)
    {
        var request = new AssetBundleRequest(load);
        if (!OrreryEngine.HasCurrent)
        {
            request.Complete();
            return request;
        }

        var engine = OrreryEngine.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            foreach (var entry in entries)
            {
                bundle.Prefetch(entry);
            }

            engine.MainThread.Post(request.Complete);
        });
        return request;
    }

    private void Complete()
    {
        if (IsDone)
        {
            return;
        }

        assets = load();
        Finish();
    }
}
