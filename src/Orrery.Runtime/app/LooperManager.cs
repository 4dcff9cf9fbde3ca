using Orrery.Engine;

/// <summary>
/// Ticks plain (non-component) objects once per frame in registration order and tells them at quit, newest first.
/// Main thread only.
/// </summary>
public sealed class LooperManager : Behaviour
{
    private static readonly SessionLocal<LooperManager?> instanceSlot = new();
    private static LooperManager? _Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private readonly List<Looper> mLoopAbles = new();

    /// <summary>Something ticked by the frame loop.</summary>
    public interface Looper
    {
        void OnLoopUpdate();

        void OnApplicationQuit();
    }

    /// <summary>The frame loop, created on first use on a scene object that survives scene loads.</summary>
    public static LooperManager Instance
    {
        get
        {
            if (_Instance == null)
            {
                var host = new SceneObject("LooperManager");
                DontDestroyOnLoad(host);
                _Instance = host.AddComponent<LooperManager>();
            }

            return _Instance;
        }
    }

    /// <summary>The registered loopers, in tick order.</summary>
    internal IReadOnlyList<Looper> LoopAbles => mLoopAbles;

    /// <summary>Appends <paramref name="looper"/>; registering twice ticks it twice per frame.</summary>
    public void AddLoopAble(Looper looper) => mLoopAbles.Add(looper);

    protected override void OnUpdate()
    {
        // The length is read at every step so a looper added during the tick runs in this frame too.
        for (var i = 0; i < mLoopAbles.Count; i++)
        {
            try
            {
                mLoopAbles[i].OnLoopUpdate();
            }
            catch (Exception ex)
            {
                // A script error (a timer callback, the packet callback) is logged with its Lua traceback.
                Logger.LogError(Orrery.Lua.LuaScriptException.Format(ex));
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        for (var i = mLoopAbles.Count - 1; i >= 0; i--)
        {
            mLoopAbles[i].OnApplicationQuit();
            mLoopAbles.RemoveAt(i);
        }
    }
}
