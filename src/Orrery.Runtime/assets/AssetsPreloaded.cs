using Orrery.Engine;
using Orrery.Lua;
using Pellow.Loader;

/// <summary>One asset to preload: its path as the facade takes it, and the wanted type (any when absent). Scripts may build one.</summary>
public sealed class AssetsPreloadedInfo
{
    public string abname = string.Empty;
    public Type? type;
}

public interface IAssetsPreloaded
{
    void StartPreloaded();

    bool IsDone();
}

/// <summary>Loads a list of assets ahead of time with progress and finish callbacks, optionally keeping their bundles. Main thread only.</summary>
public class AssetsPreloaded : IAssetsPreloaded
{
    public Action<float>? progressCallback;
    public Action? finishCallback;
    public readonly List<AssetsPreloadedInfo> paths = new();
    public bool cacheAssets;
    public int doneCount;

    /// <summary>
    /// The scripts' form: <paramref name="luaTable"/> is an array whose elements are tables with "abname" (text) and
    /// optionally "type" (an engine type), or <see cref="AssetsPreloadedInfo"/> objects. Takes them in order, leaving
    /// out assets whose bundle is already open; an element of another kind is a script error and adds nothing. The
    /// table reference is released afterwards.
    /// </summary>
    public virtual void InitPreloadedQueue(LuaTable luaTable, bool cacheAssets)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        try
        {
            var entries = new List<AssetsPreloadedInfo>();
            var count = luaTable.Length;
            for (var i = 1; i <= count; i++)
            {
                entries.Add(ReadEntry(luaTable, i));
            }

            InitPreloadedEntries(entries, cacheAssets);
        }
        finally
        {
            luaTable.Dispose();
        }
    }

    /// <summary>Takes the entries in order, leaving out assets whose bundle is already open.</summary>
    public virtual void InitPreloadedEntries(IEnumerable<AssetsPreloadedInfo> entries, bool cacheAssets)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            if (!string.IsNullOrEmpty(entry.abname) && !AssetsLoader.IsLoad(entry.abname))
            {
                paths.Add(entry);
            }
        }

        this.cacheAssets = cacheAssets;
    }

    public virtual void StartPreloaded()
    {
        if (paths.Count == 0)
        {
            finishCallback?.Invoke();
            return;
        }

        foreach (var entry in paths.ToArray())
        {
            AssetsLoader.LoadAsync(entry.abname, entry.type ?? typeof(EngineObject), LoadFinish, true);
        }
    }

    public virtual bool IsDone() => doneCount == paths.Count;

    /// <summary>Counts one delivery (a null asset counts too) and reports progress, then the finish once all arrived.</summary>
    public virtual void LoadFinish(string path, EngineObject? asset)
    {
        if (cacheAssets)
        {
            AssetsLoader.ToCacheAssets(path);
        }

        doneCount++;
        progressCallback?.Invoke((float)doneCount / paths.Count);
        if (doneCount == paths.Count)
        {
            finishCallback?.Invoke();
        }
    }

    public virtual bool JudgeCallback(string path) => true;

    private static AssetsPreloadedInfo ReadEntry(LuaTable list, int index)
    {
        if (list.Get<AssetsPreloadedInfo>(index) is { } info)
        {
            return info;
        }

        using var row = list.Get<LuaTable>(index);
        var abname = row?.Get<string>("abname");
        if (string.IsNullOrEmpty(abname))
        {
            throw new ArgumentException("preload entry " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no \"abname\" text");
        }

        return new AssetsPreloadedInfo { abname = abname, type = row!.Get<Type>("type") };
    }

    /// <summary>Releases every entry after <paramref name="delay"/> seconds; kept bundles stay open.</summary>
    public void UnloadAll(float delay)
    {
        foreach (var entry in paths)
        {
            AssetsLoader.Unload(entry.abname, delay, false);
        }
    }
}
