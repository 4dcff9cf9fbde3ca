using System.Collections;
using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// Owns and runs the start-up chain: the four tasks in order, then the final manifest, the script engine start and
/// the completion callback. Main thread only.
/// </summary>
public sealed class GIController : Behaviour
{
    private static readonly SessionLocal<GIController?> instanceSlot = new();
    public static GIController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly SessionLocal<bool> newPackSlot = new();
    public static bool newPack { get => newPackSlot.Value; set => newPackSlot.Value = value; }
    private static readonly SessionLocal<VersionsInfo?> packetVersionsSlot = new();
    public static VersionsInfo? packetVersions { get => packetVersionsSlot.Value; set => packetVersionsSlot.Value = value; }
    private static readonly SessionLocal<VersionsInfo?> cacheVersionsSlot = new();
    public static VersionsInfo? cacheVersions { get => cacheVersionsSlot.Value; set => cacheVersionsSlot.Value = value; }
    private static readonly SessionLocal<VersionsInfo?> serverVersionsSlot = new();
    public static VersionsInfo? serverVersions { get => serverVersionsSlot.Value; set => serverVersionsSlot.Value = value; }
    private static readonly SessionLocal<bool> isNeedUpdateSlot = new();
    public static bool isNeedUpdate { get => isNeedUpdateSlot.Value; set => isNeedUpdateSlot.Value = value; }
    private static readonly SessionLocal<Queue<HttpQueueInfo>> updateVersionRecordSlot = new(() => new());
    public static Queue<HttpQueueInfo> updateVersionRecord { get => updateVersionRecordSlot.Value; set => updateVersionRecordSlot.Value = value; }

    private static readonly SessionLocal<bool> isChainFinishedSlot = new();

    /// <summary>The chain ran to its end and called the completion callback (the scripts' "StartGame" follows).</summary>
    public static bool IsChainFinished { get => isChainFinishedSlot.Value; private set => isChainFinishedSlot.Value = value; }

    public Action? OnCheckFileFinish;
    public readonly List<IGameInitialize> loadQueue = new();

    private VersionRecordComparison? records;
    private DownloadVersionUpdate? download;

    /// <summary>Creates "GameInitialize" with the controller; the chain begins when it starts, on the next frame.</summary>
    public static void StartLoad(Action onCheckFileFinish)
    {
        var host = new SceneObject("GameInitialize");
        instance = host.AddComponent<GIController>();
        instance.OnCheckFileFinish = onCheckFileFinish;
    }

    protected override void OnStart()
    {
        DontDestroyOnLoad(SceneObject);
        // The start-up video shows the loading panel once it exists; until then the chain shows it itself.
        if (LoadingLogic.Panel is null && InitAssetsLoader.LoadResources<Orrery.Engine.Serialization.ObjectTemplate>(LoadingLogic.TemplateName) is not null)
        {
            LoadingLogic.ShowPanel();
        }

        WorldRuleC.InitializeRule();
        Directory.CreateDirectory(PathRule.AppCachePath);
        PathRule.LargeVersionSource ??= () => VersionsData.Instance.GetLargeVersions();
        try
        {
            UpdateCommit.RecoverAtStart();
        }
        catch (Exception ex) when (UpdateCommit.IsFileSystemFailure(ex))
        {
            // The interrupted commit cannot be finished yet (the disk is still full): nothing may read the cache.
            UpdateCommit.ShowFailure(ex);
            return;
        }

        loadQueue.Add(SceneObject.AddComponent<VersionComparison>());
        loadQueue.Add(records = SceneObject.AddComponent<VersionRecordComparison>());
        loadQueue.Add(SceneObject.AddComponent<NRVersionComparison>());
        loadQueue.Add(download = SceneObject.AddComponent<DownloadVersionUpdate>());
        foreach (var task in loadQueue)
        {
            task.Finished = Advance;
        }

        TaskHost.Current.StartTask(CoroutineUpdateRes());
    }

    /// <summary>
    /// Runs the tasks one after another, then <see cref="UpdateFinish"/>. A task's finish moves the chain on at
    /// once (<see cref="IGameInitialize.Finished"/>), in the frame and the step in which its last read or download
    /// came in; the poll at the end of every frame is the fallback for a task that finishes without telling.
    /// </summary>
    private IEnumerator CoroutineUpdateRes()
    {
        Advance();
        while (!finishing)
        {
            yield return Wait.EndOfFrame;
            Advance();
        }
    }

    private int running = -1;
    private bool advancing;
    private bool advanceAgain;
    private bool finishing;

    /// <summary>Starts the next task when the running one has finished (or none has started), and the finishing sequence after the last.</summary>
    private void Advance()
    {
        // A task that finishes inside the start of the next one (all its steps done at once) calls back in here.
        if (advancing)
        {
            advanceAgain = true;
            return;
        }

        advancing = true;
        try
        {
            do
            {
                advanceAgain = false;
                while (!finishing && (running < 0 || loadQueue[running].IsFinish()))
                {
                    if (++running == loadQueue.Count)
                    {
                        finishing = true;
                        TaskHost.Current.StartTask(UpdateFinish());
                        break;
                    }

                    var task = loadQueue[running];
                    if (task == download)
                    {
                        // The comparisons' decision reaches the download step as one value.
                        download.Plan = records?.Plan;
                    }

                    task.StartTask();
                }
            }
            while (advanceAgain);
        }
        finally
        {
            advancing = false;
        }
    }

    private IEnumerator UpdateFinish()
    {
        IGameInitialize.UpdateProgress(1, "load_finish");
        yield return null;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(VersionRecordComparison.serverVersionRecord ?? VersionRecordComparison.localVersionRecord);
        if (StartupFailures.Halted)
        {
            yield return Halt();
        }

        yield return LuaInitialize();
        // A fatal error while the scripts started (an unreadable script bundle, or the scripts' own call) has shown
        // the box that quits: the game must not start behind it.
        if (StartupFailures.Halted)
        {
            yield return Halt();
        }

        if (OnCheckFileFinish is { } finish)
        {
            OnCheckFileFinish = null;
            IsChainFinished = true;
            // The scripts start at the game's frame rate.
            ChainPace.Set(false);
            finish();
        }

        yield return null;
    }

    /// <summary>The chain's frame rate while it works; the game's while a box waits for the player or an update downloads (<see cref="ChainPace"/>).</summary>
    protected override void OnUpdate() => ChainPace.Set(IsWorking());

    private bool IsWorking() => !IsChainFinished && !StartupFailures.Halted && MsgBoxLogic.Panel is null && !IsDownloadingFiles();

    private bool IsDownloadingFiles() =>
        download is { Plan.Files.Count: > 0 } d && running >= 0 && running < loadQueue.Count && loadQueue[running] == d && !d.IsFinish();

    protected override void OnDestroyed() => ChainPace.Set(false);

    /// <summary>Holds the chain for good behind a box that quits.</summary>
    private static IEnumerator Halt()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator LuaInitialize()
    {
        var started = Time.RealtimeSinceStartup;
        Logger.LogRelease("初始化脚本引擎");
        IGameInitialize.UpdateProgress(1, "load_finish");
        yield return null;
        yield return LuaEngine.InitLoaderLuaoutfile();
        if (LuaEngine.Singleton is { StartError: { } error })
        {
            StartupFailures.Report("脚本启动失败：" + error.Message);
        }

        yield return null;
        Logger.LogRelease("脚本引擎初始化完成，耗时：" + (Time.RealtimeSinceStartup - started).ToString(CultureInfo.InvariantCulture));
    }
}
