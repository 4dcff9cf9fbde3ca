/*
 * Prepares the world that the network bundle tests share: a fixture game with three island assets,
 * already built as 1.0.0 and installed. A test first awaits StartAsync, then passes the scenario
 * to StartGame to get a running runtime, and then calls Download to drive one handle to its end.
 * The path helpers give the same island as a script path, as a bundle name, as a served file and
 * as a cached file, so that a test can compare both ends of a transfer.
 */
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.NetRes;

/// <summary>The start-up fixture game with network bundles under "Prefabs/NetworkRes/jsonconfig", built, served and installed.</summary>
internal static class NetResScenario
{
    public const string RecordServed = "prefabs/networkres/versionconfig/networkresversionrecord.mab";

    public static readonly string[] Islands = ["Island0", "Island1", "Island2"];

    public static async Task<UpdateScenario> StartAsync()
    {
        var scenario = await UpdateScenario.StartAsync();
        // The islands must be written before Build, which turns the asset files into what the
        // server offers.
        foreach (var name in Islands)
        {
            SetIsland(scenario, name, name + " version one\n" + new string('x', 40000));
        }

        scenario.Build("1.0.0");
        scenario.Install();
        // Drops whatever was logged so far, so a test's request counts begin with its own first
        // start.
        scenario.ClearRequests();
        return scenario;
    }

    /// <summary>
    /// Replaces the island's source text if it exists. The server goes on offering the old bundle
    /// until the caller runs Build with a new version.
    /// </summary>
    public static void SetIsland(UpdateScenario scenario, string name, string text)
    {
        var path = Path.Combine(scenario.GameFolder, "Assets", "Prefabs", "NetworkRes", "jsonconfig", name + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The resource path a script passes for an island.</summary>
    public static string ResPath(string name) => "NetworkRes/jsonconfig/" + name;

    /// <summary>
    /// Bundle names are lower case while script paths keep their case: Island0 gives
    /// "prefabs/networkres/jsonconfig/island0.ab". The records are keyed by this form.
    /// </summary>
    public static string Bundle(string name) => "prefabs/networkres/jsonconfig/" + name.ToLowerInvariant() + ".ab";

    public static string RecordFile(UpdateScenario scenario) => Path.Combine(scenario.CacheAbPath, PathRule.NetworkResLocalVersionMap);

    /// <summary>
    /// Reads the file on disk, not the manager's memory, so it shows what a restart would find. It
    /// throws if the file is missing or if two records share an abName.
    /// </summary>
    public static Dictionary<string, NetworkResLocalVersionData> SavedRecords(UpdateScenario scenario) =>
        RecordFiles.ParseNetworkResLocalVersions(File.ReadAllText(RecordFile(scenario))).ToDictionary(r => r.abName);

    public static byte[] ServerBytes(UpdateScenario scenario, string name) => File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, Bundle(name)));

    public static string CachedPath(UpdateScenario scenario, string name) => Path.Combine(scenario.CacheAbPath, Bundle(name));

    /// <summary>Starts the runtime and runs it until the scripts' "StartGame".</summary>
    public static StartedRuntime StartGame(UpdateScenario scenario)
    {
        var run = scenario.Start();
        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        return run;
    }

    /// <summary>Downloads one island through a script handle until it finished or failed; the handle and what it reported.</summary>
    public static (NetworkResDownload Handle, List<string> Events) Download(StartedRuntime run, string name, bool isMust = false)
    {
        var events = new List<string>();
        var handle = new NetworkResDownload(ResPath(name), 0, isMust)
        {
            progressCallback = (p, path) => events.Add("progress " + p.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            finishCallback = path => events.Add("finish " + path),
            failureCallback = path => events.Add("failure " + path),
        };
        handle.StartDownload();
        // A failure ends the wait as well, so callers must check the handle or the last event
        // themselves. The log tail is joined after the run and shows why neither came.
        Assert.True(run.RunUntil(() => events.Any(e => e.StartsWith("finish", StringComparison.Ordinal) || e.StartsWith("failure", StringComparison.Ordinal))),
            string.Join("\n", run.Host.LogLines.TakeLast(30)));
        return (handle, events);
    }
}
