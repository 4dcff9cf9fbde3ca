using Orrery.Engine;
using Orrery.Engine.Serialization;
using Pellow.Loader;

namespace CS;

/// <summary>Whether the requester still wants the object it asked for when it arrives.</summary>
public delegate bool AsyncJudgeCallback(string path);

/// <summary>
/// Instances of object templates by asset path, handed out again while idle and destroyed a short delay after they
/// were returned. Every instance holds one hand-out of its bundle, released when the pool destroys it. Main thread only.
/// </summary>
public static class SceneObjectPool
{
    public const string PoolObjectName = "SceneObjectPool";

    private static readonly SessionLocal<int> disponseDelaySlot = new(() => 3);

    /// <summary>Milliseconds for the idle expiry, seconds for delayed unloads.</summary>
    public static int disponseDelay { get => disponseDelaySlot.Value; set => disponseDelaySlot.Value = value; }

    private static readonly SessionLocal<Dictionary<string, List<SceneObject>>> poolDicSlot = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, List<SceneObject>> _poolDic => poolDicSlot.Value;
    private static readonly SessionLocal<SceneObject?> poolParentGoSlot = new();
    private static SceneObject? _poolParentGo { get => poolParentGoSlot.Value; set => poolParentGoSlot.Value = value; }

    public static void DisponseDelay(int mDisponseDelay) => disponseDelay = mDisponseDelay;

    /// <summary>An idle instance, or a new one from the asset's template; with <paramref name="preloaded"/> it goes straight into the pool.</summary>
    public static SceneObject? Get(string? path, SceneObject? parentGo = null, bool preloaded = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("资源名为空");
            return null;
        }

        var pool = PoolOf(path);
        SceneObject instance;
        if (pool.Count > 0)
        {
            instance = pool[0];
            pool.RemoveAt(0);
            if (parentGo != null)
            {
                instance.Transform.SetParent(parentGo.Transform, false);
            }
        }
        else
        {
            if (AssetsLoader.LoadAsset(path, typeof(ObjectTemplate)) is not ObjectTemplate template)
            {
                Put(path, null, false);
                return null;
            }

            instance = Instantiate(template, parentGo);
        }

        instance.SetActive(true);
        if (preloaded)
        {
            Put(path, instance, true);
            return null;
        }

        return instance;
    }

    /// <summary>Delivers an instance through <paramref name="callback"/>; a load is delivered only while the judge still wants it.</summary>
    public static void GetAsync(string? path, Action<string?, SceneObject?>? callback, AsyncJudgeCallback? callJudge, SceneObject? parentGo = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("资源名为空");
            callback?.Invoke(path, null);
            return;
        }

        if (PoolOf(path).Count > 0)
        {
            callback?.Invoke(path, Get(path, parentGo, false));
            return;
        }

        AssetsLoader.LoadAsync(path, typeof(EngineObject), (_, asset) =>
        {
            if (callJudge is null || !IsBound(callJudge) || !callJudge(path))
            {
                AssetsLoader.Unload(path, disponseDelay, false);
                return;
            }

            if (asset is not ObjectTemplate template)
            {
                // A delivery from an open bundle counted a hand-out even when it found nothing usable.
                if (AssetsLoader.IsLoad(path))
                {
                    AssetsLoader.Unload(path, disponseDelay, false);
                }

                callback?.Invoke(path, null);
                return;
            }

            callback?.Invoke(path, Instantiate(template, parentGo));
        }, true);
    }

    /// <summary>Returns an instance to the pool (or destroys it without <paramref name="useAgain"/>); no instance releases the hand-out later.</summary>
    public static void Put(string? path, SceneObject? go, bool useAgain = true)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        if (go == null)
        {
            AssetsLoader.Unload(path, disponseDelay, false);
            return;
        }

        if (!useAgain)
        {
            AssetsLoader.Unload(path, disponseDelay, false);
            EngineObject.Destroy(go);
            return;
        }

        if (_poolParentGo == null)
        {
            _poolParentGo = SceneObject.Find(PoolObjectName) ?? new SceneObject(PoolObjectName);
        }

        go.Transform.SetParent(_poolParentGo.Transform, false);
        go.SetActive(false);
        var pool = PoolOf(path);
        pool.Add(go);
        TimerManager.instance.DoOnce(disponseDelay, () => Expire(path, go), false);
    }

    /// <summary>Forgets every idle instance (a new engine in tests).</summary>
    internal static void Reset()
    {
        _poolDic.Clear();
        _poolParentGo = null;
        disponseDelay = 3;
    }

    private static void Expire(string path, SceneObject go)
    {
        if (_poolDic.TryGetValue(path, out var pool) && pool.Remove(go))
        {
            AssetsLoader.Unload(path, 0, false);
            EngineObject.Destroy(go);
        }
    }

    private static List<SceneObject> PoolOf(string path)
    {
        if (!_poolDic.TryGetValue(path, out var pool))
        {
            _poolDic[path] = pool = new List<SceneObject>();
        }

        return pool;
    }

    private static SceneObject Instantiate(ObjectTemplate template, SceneObject? parentGo) =>
        template.Instantiate(parentGo == null ? null : parentGo.Transform, false);

    /// <summary>A judge whose object is an engine object that was destroyed no longer wants anything.</summary>
    private static bool IsBound(AsyncJudgeCallback judge) => judge.Target is not EngineObject owner || owner != null;
}
