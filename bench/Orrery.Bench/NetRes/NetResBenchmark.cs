using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Pellow.TinyNet;
using Quelt.Updated;
using DevServerHost = Orrery.DevServer.DevServer;
using DevServerOptions = Orrery.DevServer.DevServerOptions;

namespace Orrery.Bench.NetRes;

/// <summary>
/// A network-resource group of 200 bundles (about 100 MB) downloaded from the dev server after a real start-up,
/// unpaced and at 60 frames per second, against curl fetching the same files with 5 parallel transfers.
/// </summary>
public sealed class NetResBenchmark : IOrreryBenchmark
{
    private const int FileCount = 200;
    private const long TotalBytes = 100L * 1024 * 1024;
    private const int Rounds = 3;

    public string Name => "netres";

    public string Description => "a 200-bundle, 100 MB network-resource group (unpaced and at 60 fps) against curl --parallel-max 5";

    public int Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("orrery-bench-netres-").FullName;
        try
        {
            return RunIn(root);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static int RunIn(string root)
    {
        Console.WriteLine($"generating {FileCount} network bundles of {TotalBytes / (1024 * 1024)} MB in {root}");
        var names = WriteServer(Path.Combine(root, "server"), out var publicKey);
        var server = DevServerHost.StartAsync(new DevServerOptions
        {
            ResourcesDir = Path.Combine(root, "server"),
            HttpPort = 0,
            GamePort = 0,
            StatePushInterval = TimeSpan.Zero,
            Log = TextWriter.Null,
        }).GetAwaiter().GetResult();
        try
        {
            var baseUrl = "http://127.0.0.1:" + server.HttpPort.ToString(CultureInfo.InvariantCulture) + "/res";
            var package = WritePackage(Path.Combine(root, "package"), baseUrl, publicKey);
            var unpaced = new List<double>();
            var paced = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                foreach (var (list, isPaced) in new[] { (unpaced, false), (paced, true) })
                {
                    var data = Path.Combine(root, "data" + round + (isPaced ? "p" : "u"));
                    var seconds = RunGroup(package, data, isPaced);
                    if (seconds is null)
                    {
                        Console.Error.WriteLine("netres: the group did not finish");
                        return 1;
                    }

                    list.Add(seconds.Value);
                    Directory.Delete(data, true);
                }

                var curled = RunCurl(baseUrl + "/bench/1.0/Android/", names, Path.Combine(root, "curl" + round));
                if (curled is null)
                {
                    return 1;
                }

                curl.Add(curled.Value);
                Console.WriteLine($"round {round + 1}: unpaced {unpaced[^1]:F2} s, 60 fps {paced[^1]:F2} s, curl {curl[^1]:F2} s");
            }

            var u = Median(unpaced);
            var p = Median(paced);
            var c = Median(curl);
            Console.WriteLine($"median: unpaced {u:F2} s ({FileCount / u:F0} files/s), 60 fps {p:F2} s ({FileCount / p:F0} files/s), curl {c:F2} s ({FileCount / c:F0} files/s)");
            Console.WriteLine($"60 fps bound of one new transfer per frame: {FileCount / 60.0:F2} s (60 files/s)");
            Console.WriteLine($"netres: {(u / c).ToString("F2", CultureInfo.InvariantCulture)}");
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts the runtime until the network-resource records are in, then times one group of every network bundle.</summary>
    private static double? RunGroup(string package, string data, bool paced)
    {
        Update.RuntimeState.StartSession();
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });
        EngineLog.SetSink(null);
        var lines = new List<string>();
        LogMessageHandler keep = (message, _, _) => lines.Add(message);
        EngineLog.MessageLogged += keep;
        Main.Hooks.CallScriptFunction = _ => { };
        new SceneObject("Main").AddComponent<Main>();
        var limit = Stopwatch.StartNew();
        // The package has no scripts: the records handed over by the start-up task are all the group needs.
        while (NetworkResAssetBundleMgr.Loaded is null && limit.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step();
        }

        if (NetworkResAssetBundleMgr.Loaded is null)
        {
            Console.Error.WriteLine("netres: the start-up did not hand over the records:\n" + string.Join("\n", lines.TakeLast(10)));
            return null;
        }

        var finished = false;
        var group = new NetworkResDownloadGroup("networkres/bench") { finishCallback = () => finished = true };
        if (group.downloadQueue.Count != FileCount)
        {
            Console.Error.WriteLine($"netres: {group.downloadQueue.Count} files queued, {FileCount} expected");
            return null;
        }

        var clock = Stopwatch.StartNew();
        group.StartDownload();
        var frame = 0L;
        while (!finished && !group.IsDownloadFailure() && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            host.Step();
            frame++;
            if (paced)
            {
                var due = TimeSpan.FromSeconds(frame / 60.0);
                if (due > clock.Elapsed)
                {
                    Thread.Sleep(due - clock.Elapsed);
                }
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        EngineLog.MessageLogged -= keep;
        if (!finished)
        {
            Console.Error.WriteLine("netres: the group did not finish:\n" + string.Join("\n", lines.TakeLast(10)));
        }

        Logger.OnApplicationQuit();
        Update.RuntimeState.StartSession();
        return finished ? seconds : null;
    }

    private static double? RunCurl(string baseUrl, IReadOnlyList<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(folder, n.Replace('/', '_'))}\"" }));
        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "--silent", "--no-progress-meter", "--show-error", "--fail", "-K", config]);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start);
        if (process is null)
        {
            Console.Error.WriteLine("netres: curl could not be started");
            return null;
        }

        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine("netres: curl failed with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        Directory.Delete(folder, true);
        return seconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A server tree at 1.0.0 with an empty signed manifest and a signed network-resource record of every bundle.</summary>
    private static List<string> WriteServer(string serverRoot, out string publicKey)
    {
        var folder = Path.Combine(serverRoot, "bench", "1.0", "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(serverRoot, "bench", "versions.mab"), "1.0");
        File.WriteAllText(Path.Combine(folder, "versions.mab"), "1.0.0");
        File.WriteAllText(Path.Combine(folder, "manifestmap.mab"), "[]");
        var random = new Random(4321);
        var records = new List<NetworkResVersionData>();
        var names = new List<string>();
        var average = TotalBytes / FileCount;
        for (var i = 0; i < FileCount; i++)
        {
            var name = $"prefabs/networkres/bench/file{i:D3}.ab";
            var bytes = new byte[(average / 2) + random.NextInt64(average)];
            random.NextBytes(bytes);
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            names.Add(name);
            records.Add(new NetworkResVersionData { abName = name, abVer = "1.0.0", size = bytes.LongLength, hash = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }

        var network = Path.Combine(folder, "prefabs", "networkres", "versionconfig");
        Directory.CreateDirectory(network);
        File.WriteAllText(Path.Combine(network, "networkresversions.mab"), "1.0.0");
        var recordPath = Path.Combine(network, "networkresversionrecord.mab");
        RecordFiles.WriteFile(recordPath, records);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signed = UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(1, 0, 0), File.ReadAllBytes(recordPath));
        File.WriteAllBytes(recordPath + UpdateIntegrity.VersionSignatureSuffix, key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        return names;
    }

    private static string WritePackage(string folder, string resourceUrl, string publicKey)
    {
        Directory.CreateDirectory(Path.Combine(folder, "abfile"));
        File.WriteAllText(Path.Combine(folder, "abfile", "versions.mab"), "1.0.0");
        // One packaged entry: an empty final manifest would stop the start-up as a damaged cache.
        File.WriteAllText(Path.Combine(folder, "abfile", "manifestmap.mab"), """[{"abName":"prefabs/bench/packaged.ab","ds":[],"abt":2,"dt":1,"ver":"1.0.0","size":1}]""");
        File.WriteAllText(Path.Combine(folder, "packetconfig.json"), """{"packetModel":"bench","resServerType":0}""");
        File.WriteAllText(Path.Combine(folder, "serverconfig.json"), JsonSerializer.Serialize(new
        {
            resServerList = new[] { new { addres = resourceUrl } },
            getServerList = new[] { new { addres = resourceUrl }, new { addres = resourceUrl }, new { addres = resourceUrl } },
            loginServerList = Array.Empty<object>(),
        }));
        File.WriteAllText(Path.Combine(folder, "buildsettings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["KEY_64"] = "12345678", ["IV_64"] = "87654321", ["RecordSalt"] = "bench-salt", ["LuaEncryptionKey"] = "bench",
            ["ScrambleKey"] = 1, ["ScrambleStep"] = 1, ["NameKey"] = "benchnamekeysx", ["ManifestPublicKey"] = publicKey,
            ["CrashReporterAppId"] = "bench",
        }));
        return folder;
    }
}
