using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Orrery.Bundler;
using DevServerOptions = Orrery.DevServer.DevServerOptions;
using DevServerHost = Orrery.DevServer.DevServer;
using Orrery.Engine;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>
/// The fixture game built with the Bundler and served by the dev server on a free loopback port, an installed copy
/// of its package, and a data folder that survives restarts of the runtime.
/// </summary>
internal sealed class UpdateScenario : IAsyncDisposable
{
    private readonly RequestLog requests;

    private UpdateScenario(string root, DevServerHost server, RequestLog requests)
    {
        this.requests = requests;
        Root = root;
        Server = server;
        Http = new HttpClient { BaseAddress = server.HttpBase, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Root { get; }

    public DevServerHost Server { get; }

    public HttpClient Http { get; }

    public string GameFolder => Path.Combine(Root, "game");

    public string OutFolder => Path.Combine(Root, "out");

    public string InstalledPackage => Path.Combine(Root, "installed", "package");

    public string DataPath => Path.Combine(Root, "installed", "data");

    /// <summary>The server folder of the large version 1.0.</summary>
    public string AssetsFolder => Path.Combine(OutFolder, "server", "startup", "1.0", "Android");

    public string CacheAbPath => Path.Combine(DataPath, "client_Data", "abfile");

    /// <summary>Resource paths requested since the last <see cref="ClearRequests"/>.</summary>
    public IReadOnlyList<string> Requests => requests.Paths;

    /// <summary>Builds the fixture at 1.0.0, serves it and installs its package.</summary>
    /// <summary>Builds <paramref name="fixture"/> (a game folder under the test output) at 1.0.0, serves it and installs it.</summary>
    public static async Task<UpdateScenario> StartAsync(string fixture = "Startup/Fixtures/StartupGame")
    {
        var root = Directory.CreateTempSubdirectory("orrery-startup-").FullName;
        var source = Path.Combine(AppContext.BaseDirectory, fixture);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, "game", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Combine(root, "out", "server"));
        var log = new RequestLog();
        var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourcesDir = Path.Combine(root, "out", "server"),
            HttpPort = 0,
            GamePort = 0,
            RecordSalt = "startup-game-salt-29-chars-ok",
            StatePushInterval = TimeSpan.Zero,
            Verbose = true,
            Log = log,
        });
        var scenario = new UpdateScenario(root, server, log);
        scenario.PointAtServer();
        scenario.Build("1.0.0");
        scenario.Install();
        return scenario;
    }

    /// <summary>Installed at 1.0.0, served at 1.0.1 with the named config assets changed (about 30 KB each).</summary>
    public static async Task<UpdateScenario> StartWithUpdateAsync(params string[] changed)
    {
        var scenario = await StartAsync();
        foreach (var name in changed)
        {
            scenario.ChangeAsset(name, name + " version two\n" + new string(char.ToLowerInvariant(name[0]), 30000));
        }

        scenario.Build("1.0.1");
        scenario.ClearRequests();
        return scenario;
    }

    public BuildReport Build(string version) =>
        Builder.Build(new BuildOptions(Path.Combine(GameFolder, "game.project.json"), OutFolder, version), _ => { });

    /// <summary>Copies the last built package as the installed app (the data folder stays).</summary>
    public void Install()
    {
        if (Directory.Exists(InstalledPackage))
        {
            Directory.Delete(InstalledPackage, true);
        }

        var from = Path.Combine(OutFolder, "package");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(InstalledPackage, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(DataPath);
    }

    /// <summary>Replaces the fixture's "Main.lua" (build and install again to use it).</summary>
    public void ChangeMainLua(string text) =>
        File.WriteAllText(Path.Combine(GameFolder, "Assets", "LuaOutFile", "Lua", "Game", "Main.lua"), text);

    /// <summary>Every file under the data folder whose name marks it as temporary.</summary>
    /// <summary>
    /// Left-over update files in the data folder. The analytics journal is left out: its worker rewrites it through
    /// its own temporary file at any moment, which has nothing to do with the update.
    /// </summary>
    public IReadOnlyList<string> TempFilesInData() =>
        Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || Path.GetFileName(f) == UpdateCommit.JournalName)
            .Where(f => !Path.GetFileName(f).StartsWith(SDK.AnalyticsJournal.FileName, StringComparison.Ordinal))
            .ToList();

    public void ChangeAsset(string name, string text) =>
        File.WriteAllText(Path.Combine(GameFolder, "Assets", "Prefabs", "Config", name + ".bytes"), text);

    /// <summary>
    /// A runtime on the installed package and the data folder (or <paramref name="dataPath"/>, a fresh install of the
    /// same package), with the entry component created.
    /// </summary>
    public StartedRuntime Start(string? dataPath = null)
    {
        var rt = new RuntimeHost(InstalledPackage, dataPath ?? DataPath);
        var started = new StartedRuntime(rt);
        Main.Hooks.CallScriptFunction = name => started.ScriptCalls.Add(name);
        new SceneObject("Main").AddComponent<Main>();
        return started;
    }

    public void ClearRequests() => requests.Clear();

    public int RequestCount(string relative) => Requests.Count(p => p == relative);

    public async Task SetFaultAsync(string query)
    {
        using var response = await Http.PostAsync(new Uri("_fault/resources?" + query, UriKind.Relative), null);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException(await response.Content.ReadAsStringAsync());
        }
    }

    public async Task ClearFaultsAsync()
    {
        using var response = await Http.DeleteAsync(new Uri("_fault", UriKind.Relative));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The path of a served file of the 1.0 folder, as the dev server logs it.</summary>
    public static string Served(string name) => "startup/1.0/Android/" + name;

    public string CachedText(string name) => File.ReadAllText(Path.Combine(CacheAbPath, name));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private void PointAtServer()
    {
        var path = Path.Combine(GameFolder, "game.project.json");
        var project = JsonNode.Parse(File.ReadAllText(path))!;
        var http = "http://127.0.0.1:" + Server.HttpPort;
        project["serverConfig"]!["resServerList"]![0]!["addres"] = http + "/res";
        project["serverConfig"]!["getServerList"]![2]!["addres"] = http + "/record";
        File.WriteAllText(path, project.ToJsonString());
    }

    /// <summary>Collects the dev server's per-request lines ("res GET path range=.. fault=..").</summary>
    private sealed class RequestLog : TextWriter
    {
        private readonly ConcurrentQueue<string> lines = new();
        private readonly System.Text.StringBuilder partial = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public IReadOnlyList<string> Paths => lines
            .Where(l => l.StartsWith("res GET ", StringComparison.Ordinal))
            .Select(l => l["res GET ".Length..].Split(' ')[0])
            .ToList();

        public void Clear() => lines.Clear();

        public override void Write(char value)
        {
            lock (partial)
            {
                if (value == '\n')
                {
                    lines.Enqueue(partial.ToString().TrimEnd('\r'));
                    partial.Clear();
                }
                else
                {
                    partial.Append(value);
                }
            }
        }
    }
}

/// <summary>One run of the runtime: the host and what it told the scripts.</summary>
internal sealed class StartedRuntime(RuntimeHost host) : IDisposable
{
    public RuntimeHost Host { get; } = host;

    public List<string> ScriptCalls { get; } = new();

    public bool GameStarted => ScriptCalls.Contains("StartGame");

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; throws, naming the condition, when it did not within
    /// <paramref name="seconds"/>. True so the callers read as assertions.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        try
        {
            Host.Host.StepUntil(condition, TimeSpan.FromSeconds(seconds), conditionText: what);
        }
        catch (TimeoutException ex)
        {
            // What the runtime logged is what tells a slow machine from a stuck chain.
            throw new TimeoutException(ex.Message + "\nlast log lines:\n" + string.Join("\n", Host.LogLines.TakeLast(40)), ex);
        }

        return true;
    }

    public MsgBoxPanel? Box => MsgBoxLogic.Panel;

    public void Dispose() => Host.Dispose();
}
