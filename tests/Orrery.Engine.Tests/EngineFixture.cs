/*
 * Gives the tests a real engine without a window, plus a behaviour that records its callbacks.
 * EngineFixture makes a temporary folder with package and data parts, starts a HeadlessHost on
 * them and collects log messages through the static EngineLog sink. A test writes package files,
 * steps Host and reads Log or Errors; Restart swaps the host but keeps the folders and the
 * collected log. Recorder writes to a static journal, which gives the order of callbacks across
 * several objects.
 */
using Orrery.Engine;
using Orrery.Engine.Hosting;

namespace Orrery.Engine.Tests;

/// <summary>A headless engine on the manual clock with its own package and data folders, removed on dispose.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Root = Directory.CreateTempSubdirectory("orrery-engine-test-").FullName;
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackagePath);
        Host = new HeadlessHost(new EngineOptions { PackagePath = PackagePath, DataPath = DataPath });
        // The sink is set after the first host exists, so that host's start-up messages are not
        // collected. Restart leaves it in place, so those of later hosts are.
        EngineLog.SetSink((type, text) => Log.Add((type, text)));
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    /// <summary>
    /// Restart replaces this object, so a host, engine or input object that a test stored earlier
    /// belongs to the old engine.
    /// </summary>
    public HeadlessHost Host { get; private set; }

    public OrreryEngine Engine => Host.Engine;

    public List<(LogType Type, string Text)> Log { get; } = new();

    /// <summary>
    /// A lazy query over Log: each enumeration sees the messages collected up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    /// <summary>Replaces the engine with a fresh one on the same folders (a restart).</summary>
    public void Restart()
    {
        // The old engine is closed before the new one opens the same folders, so the two never use
        // them at once.
        Host.Dispose();
        Host = new HeadlessHost(new EngineOptions { PackagePath = PackagePath, DataPath = DataPath });
    }

    public void WritePackageFile(string relative, string text)
    {
        var path = Path.Combine(PackagePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The engine goes first, so it has finished with its files before the folder is deleted.
        Host.Dispose();
        EngineLog.SetSink(null);
        // A folder that can't be removed because of an IOException is left behind and does not
        // fail the test; other exceptions still get through.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A behaviour that records every callback into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so it outlives a single test and holds entries from all recorders. A test that
    /// compares the whole journal has to start from an empty one.
    /// </summary>
    public static List<string> Journal { get; } = new();

    /// <summary>
    /// Read at each callback, so entries written before a test sets it begin with "r".
    /// </summary>
    public string Label = "r";

    public Action<Recorder>? OnCreateAction;

    public Action<Recorder>? OnUpdateAction;

    protected override void OnCreate()
    {
        // The entry is written before the action runs, so callbacks that the action sets off come
        // after it in the journal.
        Journal.Add(Label + ".create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnEnabled() => Journal.Add(Label + ".enable");

    protected override void OnDisabled() => Journal.Add(Label + ".disable");

    protected override void OnStart() => Journal.Add(Label + ".start");

    protected override void OnUpdate()
    {
        Journal.Add(Label + ".update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add(Label + ".late");

    protected override void OnFixedUpdate() => Journal.Add(Label + ".fixed");

    protected override void OnApplicationPause(bool paused) => Journal.Add(Label + (paused ? ".pause" : ".resume"));

    protected override void OnApplicationQuit() => Journal.Add(Label + ".quit");

    protected override void OnDestroyed() => Journal.Add(Label + ".destroy");
}
