/*
 * Loads scenes by name, either at once or over several frames, and keeps the one active scene. The
 * static SceneManager forwards to the SceneManagerState of the current engine, which holds the
 * state. An immediate load reads, parses and activates in one call. An asynchronous load queues a
 * SceneLoadOperation, lets a thread pool worker read and parse, and leaves activation to
 * ActivatePending on the main thread. Both paths meet in Activate, which destroys the old scene's
 * objects, builds the new ones and then raises SceneLoaded.
 */
using System.Text.Json;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Scenes;

/// <summary>Scene loading by name. Main thread only.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene has loaded, with the scene (its build index included).</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => OrreryEngine.Current.Scenes.SceneLoaded += value;
        remove => OrreryEngine.Current.Scenes.SceneLoaded -= value;
    }

    public static Scene ActiveScene => OrreryEngine.Current.Scenes.ActiveScene;

    public static int SceneCountInBuildSettings => OrreryEngine.Current.Scenes.BuildList.Count;

    /// <summary>Loads a scene now: objects not kept across loads are destroyed, the scene's objects are built. Returns false when the scene is unknown or broken.</summary>
    public static bool LoadScene(string name) => OrreryEngine.Current.Scenes.LoadNow(name);

    public static bool LoadScene(int buildIndex) => OrreryEngine.Current.Scenes.LoadNow(OrreryEngine.Current.Scenes.NameAt(buildIndex));

    /// <summary>Loads a scene over later frames; null when the scene is unknown.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => OrreryEngine.Current.Scenes.LoadAsync(name);

    public static void AddSource(ISceneSource source) => OrreryEngine.Current.Scenes.AddSource(source);

    public static void RemoveSource(ISceneSource source) => OrreryEngine.Current.Scenes.RemoveSource(source);
}

/// <summary>
/// A scene loading over later frames. The file is read and parsed on a worker thread (progress up to 0.9);
/// with <see cref="AllowSceneActivation"/> true the scene replaces the current one at the start of a frame's update
/// phase and the operation finishes. Main thread only.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>
    /// Read again on every ActivatePending call: while false, a parsed scene stays pending at
    /// progress 0.9, and setting it to true lets the next call activate it.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneFile? File { get; set; }

    internal Exception? Error { get; set; }

    /// <summary>
    /// Written by the worker after File or Error. Because it is volatile, a true value seen on the
    /// main thread guarantees that the matching result is visible too.
    /// </summary>
    internal volatile bool Parsed;

    internal readonly ManualResetEventSlim ParsedSignal = new(false);

    /// <summary>Blocks until the worker has read the file (tests only; the frame loop never waits).</summary>
    internal bool WaitUntilRead(TimeSpan timeout) => ParsedSignal.Wait(timeout);

    internal void SetProgress(float value) => Progress = value;

    internal void Done() => Finish();
}

/// <summary>The engine's scene state: build list, extra sources, the active scene and pending loads.</summary>
public sealed class SceneManagerState
{
    private readonly OrreryEngine engine;
    private readonly List<ISceneSource> sources = new();
    private readonly List<SceneLoadOperation> pending = new();
    private List<string>? buildList;

    internal SceneManagerState(OrreryEngine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene("untitled", -1, null) { IsLoaded = true };
    }

    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scenes of the package's build list ("scenes/buildlist.json"), by index.</summary>
    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

    /// <summary>
    /// An index out of range becomes a name such as "#7", which then goes through the ordinary
    /// lookup and ends in its error log unless a source knows that name.
    /// </summary>
    internal string NameAt(int index) => index >= 0 && index < BuildList.Count ? BuildList[index] : "#" + index;

    public void AddSource(ISceneSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    public bool HasScene(string name) => BuildList.Contains(name) || sources.Any(s => s.ReadScene(name) is not null);

    internal bool LoadNow(string name)
    {
        SceneFile file;
        try
        {
            var text = ReadSceneText(name, BuildList.Contains(name), sources.ToArray());
            if (text is null)
            {
                EngineLog.Error($"Scene \"{name}\" is not in the build list and no scene source has it.");
                return false;
            }

            file = SceneFile.Parse(text, name);
            Activate(name, file);
            return true;
        }
        catch (Exception ex) when (ex is TemplateFormatException or IOException)
        {
            EngineLog.Error($"Scene \"{name}\" could not be loaded: {ex.Message}");
            return false;
        }
    }

    internal SceneLoadOperation? LoadAsync(string name)
    {
        if (!BuildList.Contains(name) && !sources.Any(s => s.ReadScene(name) is not null))
        {
            EngineLog.Error($"Scene \"{name}\" is not in the build list and no scene source has it.");
            return null;
        }

        var operation = new SceneLoadOperation(name);
        pending.Add(operation);
        // Copied on the main thread, like the build list answer below, so the worker touches
        // neither the mutable source list nor the lazily filled build list.
        var snapshot = sources.ToArray();
        var inBuildList = BuildList.Contains(name);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                // The check above already asked the sources once; this is a second read, and a
                // source may answer null by now.
                var text = ReadSceneText(name, inBuildList, snapshot) ?? throw new IOException("the scene vanished");
                operation.File = SceneFile.Parse(text, name);
            }
            catch (Exception ex)
            {
                // An exception escaping a thread pool item would end the process, so it is kept
                // here and logged by ActivatePending.
                operation.Error = ex;
            }

            operation.Parsed = true;
            operation.ParsedSignal.Set();
        });
        return operation;
    }

    /// <summary>Finishes asynchronous loads whose file is ready. Runs at the start of the update phase.</summary>
    internal void ActivatePending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var operation = pending[i];
            if (!operation.Parsed)
            {
                // Not a measure of the reading: it creeps up by 0.05 a call and stops at 0.85, so
                // 0.83 becomes 0.85, not 0.88.
                operation.SetProgress(Math.Min(0.85f, operation.Progress + 0.05f));
                continue;
            }

            if (operation.Error is not null)
            {
                // The step back makes up for the removed entry: removing index 0 sets i to -1, the
                // loop raises it to 0, and the entry that moved there is handled next.
                pending.RemoveAt(i--);
                EngineLog.Error($"Scene \"{operation.SceneName}\" could not be loaded: {operation.Error.Message}");
                operation.Done();
                continue;
            }

            operation.SetProgress(0.9f);
            if (!operation.AllowSceneActivation)
            {
                continue;
            }

            pending.RemoveAt(i--);
            try
            {
                Activate(operation.SceneName, operation.File!);
            }
            catch (TemplateFormatException ex)
            {
                EngineLog.Error($"Scene \"{operation.SceneName}\" could not be loaded: {ex.Message}");
            }

            // Reached after a failed activation too, so a finished operation does not prove that
            // the scene became active.
            operation.Done();
        }
    }

    private void Activate(string name, SceneFile file)
    {
        // Checked before anything is destroyed, so unknown component types leave the current scene
        // untouched.
        var missing = file.FindUnknownTypes();
        if (missing.Count > 0)
        {
            throw new TemplateFormatException($"scene {name}: unknown component types {string.Join(", ", missing)}");
        }

        var previous = ActiveScene;
        engine.Lifecycle.DestroySceneObjects();
        previous.IsLoaded = false;
        // The index is -1 for a scene from a source, which then has a null path; a name listed
        // twice gets its first index.
        var index = BuildList.ToList().IndexOf(name);
        var scene = new Scene(name, index, index >= 0 ? Path.Combine(engine.Options.PackagePath, "scenes", name + ".scene.json") : null);
        // Set before Build, so objects that callbacks create during it go into the new scene,
        // whose IsLoaded is still false then.
        ActiveScene = scene;
        file.Build(engine, scene);
        scene.IsLoaded = true;
        var handler = SceneLoaded;
        if (handler is null)
        {
            return;
        }

        // Handlers are called one at a time, so one that throws is logged and the rest still run.
        foreach (var h in handler.GetInvocationList().Cast<Action<Scene>>())
        {
            try
            {
                h(scene);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "a scene-loaded handler");
            }
        }
    }

    private string? ReadSceneText(string name, bool inBuildList, ISceneSource[] snapshot)
    {
        // A name in the build list is read from the package only; sources are not asked, even if
        // the file is missing.
        if (inBuildList)
        {
            return File.ReadAllText(Path.Combine(engine.Options.PackagePath, "scenes", name + ".scene.json"));
        }

        foreach (var source in snapshot)
        {
            var text = source.ReadScene(name);
            if (text is not null)
            {
                return text;
            }
        }

        return null;
    }

    private List<string> ReadBuildList()
    {
        var path = Path.Combine(engine.Options.PackagePath, "scenes", "buildlist.json");
        // Without the file the list is empty and only sources can supply scenes.
        if (!File.Exists(path))
        {
            return new List<string>();
        }

        try
        {
            return JsonSerializer.Deserialize<List<string>>(File.ReadAllText(path)) ?? new List<string>();
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"The scene build list {path} is unreadable: {ex.Message}");
            return new List<string>();
        }
    }
}
