using System.Text;
using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>The session's table of open bundles, keyed by bundle name. Main thread only.</summary>
public static partial class AssetBundleCache
{
    private sealed class Table
    {
        public readonly Dictionary<string, AssetBundleHolder> Loaded = new();

        // The engine the table was filled under. Its bundles close when it ends (the engine prunes them), so the
        // holders of an engine that is gone would hand out dead bundles and template references would find nothing:
        // a new engine (a restart in the same session) starts from an empty table.
        public WeakReference<OrreryEngine>? FilledFor;
    }

    private static readonly SessionLocal<Table> tableSlot = new(session =>
    {
        // A session's bundles are closed when it ends; the next one opens its own.
        session.OnEnd(Clear);
        return new Table();
    });

    private static Dictionary<string, AssetBundleHolder> mLoadedList
    {
        get
        {
            var table = tableSlot.Value;
            if (OrreryEngine.HasCurrent)
            {
                var current = OrreryEngine.Current;
                if (table.FilledFor is null || !table.FilledFor.TryGetTarget(out var filled) || !ReferenceEquals(filled, current))
                {
                    if (table.FilledFor is not null)
                    {
                        table.Loaded.Clear();
                    }

                    table.FilledFor = new WeakReference<OrreryEngine>(current);
                }
            }

            return table.Loaded;
        }
    }

    internal static IReadOnlyDictionary<string, AssetBundleHolder> Loaded => mLoadedList;

    private static readonly SessionLocal<int> versionSlot = new();

    /// <summary>Changes whenever a bundle enters or leaves the table (the loader's scan skips frames where nothing changed).</summary>
    internal static int Version { get => versionSlot.Value; private set => versionSlot.Value = value; }

    /// <summary>Registers <paramref name="holder"/>; a name already cached is logged and the first holder kept.</summary>
    public static void AddLoaded(AssetBundleHolder holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!mLoadedList.TryAdd(holder.AssetName, holder))
        {
            Logger.LogError("已经存在缓存列表中，请检查逻辑" + holder.AssetName);
            return;
        }

        Version++;
    }

    public static void DelLoaded(string name)
    {
        if (mLoadedList.Remove(name))
        {
            Version++;
        }
    }

    public static bool IsExist(string name) => mLoadedList.ContainsKey(name);

    public static AssetBundleHolder? FindAssetBundle(string name) => mLoadedList.GetValueOrDefault(name);

    /// <summary>Every dependency (recursively) is cached; a bundle without dependencies or manifest record is ready.</summary>
    public static bool IsAllDependicesReady(string name) => IsAllDependicesReady(name, new HashSet<string>());

    public static void UnloadAsset(string name) => FindAssetBundle(name)?.Release();

    public static void UnloadImmediate(string name) => FindAssetBundle(name)?.DelReference(name);

    public static void UnloadUnuseAsset(bool gc)
    {
        foreach (var key in mLoadedList.Keys.ToArray())
        {
            FindAssetBundle(key)?.UnLoadUnuseAssets();
        }
    }

    public static void UnloadAllAsset()
    {
        foreach (var key in mLoadedList.Keys.ToArray())
        {
            if (FindAssetBundle(key) is { } holder)
            {
                holder.UnLoadUnuseAssets();
                UnloadImmediate(key);
            }
        }

        foreach (var holder in mLoadedList.Values)
        {
            Logger.LogErrorFormat("还有资源未移除 name = {0}, 引用次数 = {1}", holder.AssetName, holder.ReferencedCount);
        }
    }

    public static void LogUnloadAllAsset()
    {
        var listed = 0;
        foreach (var holder in mLoadedList.Values)
        {
            if (AssetsLoader.CacheMarkList.Contains(holder.AssetName))
            {
                continue;
            }

            listed++;
            var parents = holder.GetRefParents();
            var text = new StringBuilder(StringUtilFormat("引用者：{0}, 引用次数：{1}, 资源：{2}", parents.Count, holder.ReferencedCount, holder.AssetName));
            foreach (var parent in parents)
            {
                text.Append("\n引用者：").Append(parent);
            }

            Logger.Log(text.ToString());
        }

        Logger.LogFormat("未释放资源数量：{0}", listed);
    }

    public static int GetReferencedCount(string name) => FindAssetBundle(name)?.ReferencedCount ?? 0;

    /// <summary>Closes and forgets every bundle (a new engine in tests).</summary>
    internal static void Clear()
    {
        foreach (var holder in mLoadedList.Values.ToArray())
        {
            holder.UnLoadAssetBundle(true);
        }

        mLoadedList.Clear();
        Version++;
    }

    /// <summary>
    /// Depth first in manifest order; names in <paramref name="ready"/> are known ready and not walked again, so shared
    /// dependencies cost once. The set stays valid while no bundle closes (one scheduler scan).
    /// </summary>
    internal static bool IsAllDependicesReady(string name, HashSet<string> ready)
    {
        foreach (var dependency in AssetBundleLoader.GetDependencies(name))
        {
            if (ready.Contains(dependency))
            {
                continue;
            }

            if (!IsAllDependicesReady(dependency, ready) || !IsExist(dependency))
            {
                return false;
            }

            ready.Add(dependency);
        }

        return true;
    }

    private static string StringUtilFormat(string format, params object[] args) => CS.StringUtil.ToFormat(format, args) ?? format;
}
