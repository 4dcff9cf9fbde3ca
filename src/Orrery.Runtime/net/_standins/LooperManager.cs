// Stand-in until the real class lands; delete this file then.
using Orrery.Engine;

/// <summary>Ticks registered plain objects once per frame and tells them when the app quits.</summary>
public sealed class LooperManager : Behaviour
{
    private static LooperManager? _Instance;
    private readonly List<Looper> mLoopAbles = new();

    public interface Looper
    {
        void OnLoopUpdate();

        void OnApplicationQuit();
    }

    public static LooperManager Instance
    {
        get
        {
            // A destroyed instance is replaced by one with an empty list; loopers registered on
            // the old one are not carried over.
            if (_Instance is null || _Instance.IsDestroyed)
            {
                var host = new SceneObject("LooperManager");
                DontDestroyOnLoad(host);
                _Instance = host.AddComponent<LooperManager>();
            }

            return _Instance;
        }
    }

    public void AddLoopAble(Looper looper) => mLoopAbles.Add(looper);

    protected override void OnUpdate()
    {
        // Count is read again on each pass, so a looper added during a tick is ticked in the same
        // frame; a foreach would throw on that change.
        for (var i = 0; i < mLoopAbles.Count; i++)
        {
            // Caught per looper, so one that throws is logged and the others still tick.
            try
            {
                mLoopAbles[i].OnLoopUpdate();
            }
            catch (Exception e)
            {
                Logger.LogError(e.Message + e.StackTrace);
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited; the last
        // registered is told first.
        for (var i = mLoopAbles.Count - 1; i >= 0; i--)
        {
            mLoopAbles[i].OnApplicationQuit();
            mLoopAbles.RemoveAt(i);
        }
    }
}
