/*
 * Times how long the engine's download group takes to fetch generated bundles from an in-process
 * dev server, and how long curl takes for the same files. Run loops over the scales and gives
 * RunIn a fresh temporary folder for each. RunIn writes the server tree first, then starts the
 * server, and only then writes the package, because the package needs both the public key from
 * WriteServer and the port the server got. Rounds then alternate RunGroup and RunCurl against that
 * one server. A failed step comes back as null, which Run turns into exit code 1.
 */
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
/// unpaced and at 60 frames per second, against curl fetching the same files with 5 parallel transfers. The group
/// runs at 1x, 4x and 16x the file count (or "--scale N"): above 4x the files shrink to keep 400 MB on the disk
/// while the count (the per-file cost) grows, and only the 1x round is also paced (16x at 60 files a second would
/// take close to a minute to say what the 1x round says). The last line is the 1x unpaced ratio to curl.
/// </summary>
public sealed class NetResBenchmark : IOrreryBenchmark
{
    /// <summary>
    /// With BaseTotalBytes this gives an average bundle of 524,288 bytes at 1x. At 16x the total is
    /// capped at 400 MB over 3,200 files, so the average falls to 131,072 bytes.
    /// </summary>
    private const int BaseFileCount = 200;
    private const long BaseTotalBytes = 100L * 1024 * 1024;
    private const int Rounds = 3;

    public string Name => "netres";

    public string Description => "a 200-bundle, 100 MB network-resource group (unpaced and at 60 fps) against curl --parallel-max 5";

    public int Run(string[] args)
    {
        var scales = BenchArgs.Scales(args);
        var growth = new List<(int Scale, double Value)>();
        string? last = null;
        foreach (var scale in scales)
        {
            // One folder per scale, removed in the finally block, keeps the data of two scales
            // from being on disk together and also cleans up after the early return.
            var root = Directory.CreateTempSubdirectory("orrery-bench-netres-").FullName;
            try
            {
                var files = BaseFileCount * scale;
                var bytes = BaseTotalBytes * Math.Min(scale, 4);
                Console.WriteLine($"-- {scale}x: {files} files, {bytes / 1048576} MB");
                // The first scale gets three rounds and later ones a single round, whose one
                // measurement is then its own median. Pacing depends on the scale being 1, not on
                // being first, so a run of another scale alone prints no 60 fps figures.
                var line = RunIn(root, files, bytes, scale == scales[0] ? Rounds : 1, paced: scale == 1, out var unpaced);
                if (line is null)
                {
                    return 1;
                }

                // RunIn reports seconds, while the growth line is labelled in milliseconds.
                growth.Add((scale, unpaced * 1000));
                // Keeps the line of the first scale, so the final output is its ratio whatever
                // larger scales follow.
                last ??= line;
            }
            finally
            {
                Directory.Delete(root, true);
            }
        }

        Console.WriteLine($"growth, unpaced group time: {BenchArgs.Growth(growth, "ms")}");
        Console.WriteLine(last);
        return 0;
    }

    /// <summary>
    /// Returns the ratio line, or null once a download group or curl has failed; unpacedMedian then
    /// stays 0 and must not be used.
    /// </summary>
    private static string? RunIn(string root, int fileCount, long totalBytes, int rounds, bool paced, out double unpacedMedian)
    {
        unpacedMedian = 0;
        Console.WriteLine($"generating {fileCount} network bundles of {totalBytes / (1024 * 1024)} MB in {root}");
        var names = WriteServer(Path.Combine(root, "server"), fileCount, totalBytes, out var publicKey);
        // Port 0 leaves the choice to the system, so the URL can be built only after the start,
        // from server.HttpPort.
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
            var pacedRounds = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // The unpaced run comes first, and each mode adds to its own list.
                foreach (var (list, isPaced) in paced ? new[] { (unpaced, false), (pacedRounds, true) } : new[] { (unpaced, false) })
                {
                    // A separate data folder per round and mode means no run finds bundles an
                    // earlier one downloaded. For example, round 0 uses data0u and then data0p.
                    var data = Path.Combine(root, "data" + round + (isPaced ? "p" : "u"));
                    var seconds = RunGroup(package, data, isPaced, fileCount);
                    if (seconds is null)
                    {
                        Console.Error.WriteLine("netres: the group did not finish");
                        return null;
                    }

                    list.Add(seconds.Value);
                    Directory.Delete(data, true);
                }

                var curled = RunCurl(baseUrl + "/bench/1.0/Android/", names, Path.Combine(root, "curl" + round));
                if (curled is null)
                {
                    return null;
                }

                curl.Add(curled.Value);
                // pacedRounds is empty when pacing is off, so its last entry may be read only
                // behind this test.
                var pacedText = paced ? $", 60 fps {pacedRounds[^1]:F2} s" : string.Empty;
                Console.WriteLine($"round {round + 1}: unpaced {unpaced[^1]:F2} s{pacedText}, curl {curl[^1]:F2} s");
            }

            var u = Median(unpaced);
            var c = Median(curl);
            unpacedMedian = u;
            if (paced)
            {
                var p = Median(pacedRounds);
                Console.WriteLine($"median: unpaced {u:F2} s ({fileCount / u:F0} files/s), 60 fps {p:F2} s ({fileCount / p:F0} files/s), curl {c:F2} s ({fileCount / c:F0} files/s)");
                Console.WriteLine($"60 fps bound of one new transfer per frame: {fileCount / 60.0:F2} s (60 files/s)");
            }
            else
            {
                Console.WriteLine($"median: unpaced {u:F2} s ({fileCount / u:F0} files/s), curl {c:F2} s ({fileCount / c:F0} files/s)");
            }

            // Above 1 the group is slower than curl: medians of 3.0 s and 2.0 s give 1.50. The
            // invariant culture keeps the decimal point the same on every machine.
            return $"netres: {(u / c).ToString("F2", CultureInfo.InvariantCulture)}";
        }
        finally
        {
            // Runs before the finally block in Run, so the server is shut down before the folder
            // it serves is deleted.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts the runtime until the network-resource records are in, then times one group of every network bundle.</summary>
    private static double? RunGroup(string package, string data, bool paced, int fileCount)
    {
        // The wait below takes any non-null Loaded as the records of this run, and that static
        // state outlives a host. A session is therefore started before the host is created and
        // again after the timed run.
        Update.RuntimeState.StartSession();
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });
        EngineLog.SetSink(null);
        // Log messages are collected here so that the last ten can be printed if the start-up or
        // the group does not finish.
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
        // Checked before the clock starts: a group that matched fewer bundles than were generated
        // would finish sooner and give a time that cannot be compared with curl's.
        if (group.downloadQueue.Count != fileCount)
        {
            Console.Error.WriteLine($"netres: {group.downloadQueue.Count} files queued, {fileCount} expected");
            return null;
        }

        // Start-up and building the queue are left out of the measurement; only the time from
        // StartDownload onwards counts.
        var clock = Stopwatch.StartNew();
        group.StartDownload();
        var frame = 0L;
        // The callback sets finished from within the stepped frames. A reported failure or five
        // minutes without completion also ends the loop, and both lead to a null result.
        while (!finished && !group.IsDownloadFailure() && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            host.Step();
            frame++;
            if (paced)
            {
                // Due times count from the start of the clock, not from the previous frame, so
                // delays do not add up. Frame 90 is due at 1.5 s; if it ends later, the next
                // frames run without sleeping until they are back on schedule.
                var due = TimeSpan.FromSeconds(frame / 60.0);
                if (due > clock.Elapsed)
                {
                    Thread.Sleep(due - clock.Elapsed);
                }
            }
        }

        // Read before the shutdown calls below so that they do not add to the result.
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
        // Each url line is followed by its output line, since curl pairs them in order. Slashes
        // become underscores so all files land in one existing folder:
        // prefabs/networkres/bench/file0007.ab is saved as prefabs_networkres_bench_file0007.ab. A
        // config file also keeps thousands of URLs off the command line.
        File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(folder, n.Replace('/', '_'))}\"" }));
        // The fail option makes an HTTP error status a failed transfer instead of saving the error
        // page as a bundle.
        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "--silent", "--no-progress-meter", "--show-error", "--fail", "-K", config]);
        // Started before the process, so curl's own launch time is part of its figure.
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
        // Sorts a copy, because RunIn reads the last entry of these lists as the latest round.
        // Three values give index 1, the middle one; an even count gives the upper of the two
        // middle ones. The list must not be empty.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A server tree at 1.0.0 with an empty signed manifest and a signed network-resource record of every bundle.</summary>
    private static List<string> WriteServer(string serverRoot, int fileCount, long totalBytes, out string publicKey)
    {
        // The path must agree with the URL RunIn hands to curl, with the 1.0 in bench/versions.mab
        // and with the packetModel in WritePackage.
        var folder = Path.Combine(serverRoot, "bench", "1.0", "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(serverRoot, "bench", "versions.mab"), "1.0");
        File.WriteAllText(Path.Combine(folder, "versions.mab"), "1.0.0");
        File.WriteAllText(Path.Combine(folder, "manifestmap.mab"), "[]");
        // The fixed seed gives the same sizes and contents for a given scale on every run, so
        // results can be compared.
        var random = new Random(4321);
        var records = new List<NetworkResVersionData>();
        var names = new List<string>();
        var average = totalBytes / fileCount;
        for (var i = 0; i < fileCount; i++)
        {
            var name = $"prefabs/networkres/bench/file{i:D4}.ab";
            // Sizes run from half the average to just under one and a half times it: 262,144 to
            // 786,431 bytes at 1x. The total is therefore close to totalBytes, not exact.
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
        // The signature covers version 1.0.0 together with the record file's bytes as read back
        // from disk, so the file must be complete here and must not change afterwards.
        var signed = UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(1, 0, 0), File.ReadAllBytes(recordPath));
        File.WriteAllBytes(recordPath + UpdateIntegrity.VersionSignatureSuffix, key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        // The key pair lasts only for this call; the public half leaves it as Base64 text and
        // reaches the package as ManifestPublicKey.
        publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        return names;
    }

    /// <summary>
    /// Writes a package at version 1.0.0, the same version as the server tree, with every server
    /// address pointing at the running dev server.
    /// </summary>
    private static string WritePackage(string folder, string resourceUrl, string publicKey)
    {
        Directory.CreateDirectory(Path.Combine(folder, "abfile"));
        File.WriteAllText(Path.Combine(folder, "abfile", "versions.mab"), "1.0.0");
        // One packaged entry: an empty final manifest would stop the start-up as a damaged cache.
        File.WriteAllText(Path.Combine(folder, "abfile", "manifestmap.mab"), """[{"abName":"prefabs/bench/packaged.ab","ds":[],"abt":2,"dt":1,"ver":"1.0.0","size":1}]""");
        File.WriteAllText(Path.Combine(folder, "packetconfig.json"), """{"packetModel":"bench","resServerType":0}""");
        // The property names of these anonymous objects become the JSON keys, so renaming one
        // changes the file.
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
