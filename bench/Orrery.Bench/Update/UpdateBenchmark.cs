/*
 * Times a whole resource update through the start-up chain and compares it with curl fetching the
 * same files. Run picks the sizes, RunIn gives each size a folder that is removed afterwards, and
 * RunRounds writes the server tree, starts the server inside this process and alternates RunUpdate
 * with RunCurl. The order there matters: the tree yields the public key and the started server
 * yields its port, and the installed package needs both. A failed round travels up as null and
 * ends the run with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Quelt.Updated;
using DevServerHost = Orrery.DevServer.DevServer;
using DevServerOptions = Orrery.DevServer.DevServerOptions;

namespace Orrery.Bench.Update;

/// <summary>
/// A resource update of 300 bundles (about 150 MB) from the dev server through the whole start-up chain, against
/// curl fetching the same files with 5 parallel transfers from the same server. Unpaced rounds run at 1x, 4x and 16x
/// the file count (or "--scale N"); the last line is the round the player sees, frames paced at 60 per second, whose
/// start of at most one new transfer per frame is what bounds it. Every round counts, the cold first one included.
/// </summary>
public sealed class UpdateBenchmark : IOrreryBenchmark
{
    private const int BaseFileCount = 300;
    /// <summary>
    /// Divided among 300 files this makes an average of exactly 512 KB per bundle.
    /// </summary>
    private const long BaseTotalBytes = 150L * 1024 * 1024;
    private const int Rounds = 3;

    public string Name => "update";

    public string Description => "a 300-bundle, 150 MB update through the start-up chain against curl --parallel-max 5";

    /// <summary>
    /// Returns 0 when all measurements finish and 1 as soon as one fails. The temporary folder is
    /// deleted in either case.
    /// </summary>
    public int Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("orrery-bench-update-").FullName;
        try
        {
            var scales = BenchArgs.Scales(args);
            var unpaced = new List<(int Scale, double Value)>();
            var ratios = new List<double>();
            foreach (var scale in scales)
            {
                // The byte total grows with the file count at the base size; 16x is 4,800 files of 2.4 GB, so above
                // 4x the average file shrinks to keep the disk use at 600 MB while the count (the per-file cost) grows.
                var bytes = scale <= 4 ? BaseTotalBytes * scale : BaseTotalBytes * 4;
                Console.WriteLine($"-- {scale}x: {BaseFileCount * scale} files, {bytes / 1048576} MB");
                // The base size runs three rounds and reports their median; other scales run one.
                // At 16x the 600 MB are shared by 4,800 files, 128 KB each on average.
                var result = RunIn(root, BaseFileCount * scale, bytes, false, scale == 1 ? Rounds : 1);
                if (result is null)
                {
                    return 1;
                }

                unpaced.Add((scale, result.Value.Ours));
                // Above 1 means the update took longer than curl. The summary lines use ratios[0],
                // which belongs to the first scale in the list.
                ratios.Add(result.Value.Ours / result.Value.Curl);
            }

            Console.WriteLine($"growth, unpaced update time: {BenchArgs.Growth(unpaced.Select(u => (u.Scale, u.Value * 1000)).ToList(), "ms")}");
            if (args.Contains("--unpaced"))
            {
                Console.WriteLine($"update: unpaced {ratios[0].ToString("F2", CultureInfo.InvariantCulture)} (paced round skipped)");
                return 0;
            }

            Console.WriteLine("-- 1x, frames paced at 60 per second");
            // The paced round uses the base size whatever "--scale" says.
            var paced = RunIn(root, BaseFileCount, BaseTotalBytes, true, 1);
            if (paced is null)
            {
                return 1;
            }

            Console.WriteLine($"update: {(paced.Value.Ours / paced.Value.Curl).ToString("F2", CultureInfo.InvariantCulture)} at 60 fps ({paced.Value.Ours:F2} s against curl {paced.Value.Curl:F2} s; unpaced {ratios[0].ToString("F2", CultureInfo.InvariantCulture)})");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static (double Ours, double Curl)? RunIn(string parent, int fileCount, long totalBytes, bool paced, int rounds)
    {
        // A fresh folder per run, deleted before the next one starts, keeps the trees of several
        // scales from adding up on disk.
        var root = Directory.CreateDirectory(Path.Combine(parent, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            return RunRounds(root, fileCount, totalBytes, paced, rounds);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Both tools fetch from one server in turn, so each round compares them under similar
    /// conditions. The result is a pair of medians in seconds, or null when either side fails.
    /// </summary>
    private static (double Ours, double Curl)? RunRounds(string root, int fileCount, long totalBytes, bool paced, int rounds)
    {
        Console.WriteLine($"generating {fileCount} bundles of {totalBytes / (1024 * 1024)} MB in {root}");
        var sample = ServerTree.FindSamplePackage();
        var sampleRecords = sample is null ? [] : RecordFiles.ParseManifest(File.ReadAllText(Path.Combine(sample, "abfile", "manifestmap.mab")));
        Console.WriteLine(sample is null
            ? "the sample package is missing (./orrery build): the package has no script bundle, so the script engine start fails"
            : $"package: the sample's ({sampleRecords.Count} bundles with its script bundle) from {sample}");
        // The names cover the generated bundles and leave out the sample's own, so curl fetches
        // just the files that the package lacks.
        var names = ServerTree.Write(Path.Combine(root, "server"), fileCount, totalBytes, sampleRecords, out var publicKey);
        // Port 0 asks the system for a free port; the real one is read back from the server for
        // the base URL.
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
            var package = ServerTree.WritePackage(Path.Combine(root, "package"), baseUrl, publicKey, sample);
            var ours = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // Each round starts with an empty data folder. With the last round's files in
                // place there would be little or nothing to download.
                var data = Path.Combine(root, "data" + round);
                var seconds = RunUpdate(package, data, paced);
                if (seconds is null)
                {
                    Console.Error.WriteLine("update: the update did not finish");
                    return null;
                }

                ours.Add(seconds.Value);
                Directory.Delete(data, true);
                // The path repeats the folders that ServerTree.Write creates, so the two must be
                // changed together.
                var curled = RunCurl(baseUrl + "/bench/1.0/Android/", names, Path.Combine(root, "curl" + round));
                if (curled is null)
                {
                    return null;
                }

                curl.Add(curled.Value);
                Console.WriteLine($"round {round + 1}: runtime {ours[^1]:F2} s, curl {curl[^1]:F2} s");
            }

            var oursMedian = Median(ours);
            var curlMedian = Median(curl);
            // The rates divide the requested total by the time. Bundle sizes are random around
            // their average, so the bytes really sent differ a little from that total.
            Console.WriteLine($"median: runtime {oursMedian:F2} s ({totalBytes / oursMedian / 1048576:F0} MB/s), curl {curlMedian:F2} s ({totalBytes / curlMedian / 1048576:F0} MB/s), frames {(paced ? "paced at 60 per second" : "unpaced")}; all runtime rounds: {string.Join(", ", ours.Select(o => o.ToString("F2", CultureInfo.InvariantCulture)))} s");
            return (oursMedian, curlMedian);
        }
        finally
        {
            // The server is stopped before RunIn deletes the folder it serves.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Wall time from the entry component's creation until the chain hands over to the scripts.</summary>
    private static double? RunUpdate(string package, string data, bool paced)
    {
        // The session is process-wide state, so each round starts a new one, and another is
        // started at the end so nothing carries over.
        RuntimeState.StartSession();
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });
        EngineLog.SetSink(null);
        var started = false;
        // The hook receives the chain's calls into the scripts and waits for "StartGame". The |=
        // keeps started true if other functions are called later. It is set before Main exists, so
        // no call can be missed.
        Main.Hooks.CallScriptFunction = name => started |= name == "StartGame";
        // Started after the host is built, so the engine's own creation is not part of the time.
        var clock = Stopwatch.StartNew();
        new SceneObject("Main").AddComponent<Main>();
        var frame = 0L;
        // The loop drives the engine by hand, one step per pass, and gives up after five minutes.
        while (!started && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            host.Step();
            frame++;
            if (paced)
            {
                // Frame n is due n/60 seconds after the start, so frame 30 is due at 500 ms. Due
                // times count from the start and not from the last frame, so after a slow frame
                // the next ones run without a pause until they have caught up.
                var due = TimeSpan.FromSeconds(frame / 60.0);
                if (due > clock.Elapsed)
                {
                    Thread.Sleep(due - clock.Elapsed);
                }
            }
        }

        // Read before the shutdown work below, which is not part of the update.
        var seconds = clock.Elapsed.TotalSeconds;
        Logger.OnApplicationQuit();
        RuntimeState.StartSession();
        // Reaching the scripts is not enough: the version file must also have been written to the
        // data folder. A timeout or a start without that file counts as a failure.
        return started && File.Exists(Path.Combine(data, "client_Data", "abfile", "versions.mab")) ? seconds : null;
    }

    /// <summary>
    /// Returns the wall time of one curl process, its launch included, or null with the reason on
    /// standard error. Writing the list beforehand and deleting the downloads afterwards are not
    /// timed.
    /// </summary>
    private static double? RunCurl(string baseUrl, IReadOnlyList<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "urls.txt");
        // Each file gets a url line followed by its output line. Slashes become underscores, so
        // all files land in one folder: prefabs/bench/file007.ab is saved as
        // prefabs_bench_file007.ab.
        File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(folder, n.Replace('/', '_'))}\"" }));
        // With --fail an HTTP error gives a non-zero exit code instead of a saved error page, so a
        // missing bundle cannot pass as a fast download.
        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "--silent", "--no-progress-meter", "--show-error", "--fail", "-K", config]);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start);
        if (process is null)
        {
            Console.Error.WriteLine("update: curl could not be started");
            return null;
        }

        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine("update: curl failed with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        Directory.Delete(folder, true);
        return seconds;
    }

    /// <summary>
    /// Copies files with their relative paths and overwrites existing ones. Directories are created
    /// for the files they hold, so empty ones are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// Takes the middle value, or the upper middle for an even count. A single round is its own
    /// median, and an empty list would throw.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A signed resource-server tree at 1.0.1 and an installed package at 1.0.0 without those bundles.</summary>
    private static class ServerTree
    {
        /// <summary>The built sample game's package (its script bundle, built-in templates and settings), if built.</summary>
        public static string? FindSamplePackage()
        {
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            {
                for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "build", "game", "package");
                    // Both files are required because RunRounds parses the manifest and
                    // WritePackage reads the build settings.
                    if (File.Exists(Path.Combine(candidate, "abfile", "manifestmap.mab")) && File.Exists(Path.Combine(candidate, "buildsettings.json")))
                    {
                        return candidate;
                    }
                }
            }

            return null;
        }

        /// <summary>
        /// Writes the bundles, then the manifest that lists them, then the signature over that
        /// manifest. The returned names are relative to the version folder, and publicKey must
        /// reach the package's settings, because the key pair is created anew on each call.
        /// </summary>
        public static List<string> Write(string serverRoot, int count, long total, List<ManifestData> packageRecords, out string publicKey)
        {
            var folder = Path.Combine(serverRoot, "bench", "1.0", "Android");
            Directory.CreateDirectory(folder);
            // The top file holds "1.0", the name of the folder below it; the file in that folder
            // holds the full version 1.0.1, one step above the package's 1.0.0.
            File.WriteAllText(Path.Combine(serverRoot, "bench", "versions.mab"), "1.0");
            File.WriteAllText(Path.Combine(folder, "versions.mab"), "1.0.1");
            // A fixed seed gives the same sizes and contents on each run with the same count and
            // total.
            var random = new Random(1234);
            var manifest = new List<ManifestData>();
            var names = new List<string>();
            var average = total / count;
            for (var i = 0; i < count; i++)
            {
                var name = $"prefabs/bench/file{i:D3}.ab";
                // Sizes run from half the average to just under one and a half times it: 256 KB to
                // 768 KB for an average of 512 KB. Random bytes also keep compression from
                // shortening the transfer.
                var bytes = new byte[average / 2 + random.NextInt64(average)];
                random.NextBytes(bytes);
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                names.Add(name);
                manifest.Add(new ManifestData
                {
                    abName = name,
                    abt = AssetBundleType.File_Single,
                    dt = DependenciesType.HotUpdate,
                    ver = "1.0.1",
                    size = bytes.LongLength,
                    hash = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                });
            }

            // The final manifest lists the package's own bundles too (unchanged, so none is fetched).
            manifest.AddRange(packageRecords);
            var manifestPath = Path.Combine(folder, "manifestmap.mab");
            RecordFiles.WriteFile(manifestPath, manifest);
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // The signed message joins the version with the manifest's bytes as written, so the
            // manifest must be on disk first and the numbers here must agree with the "1.0.1"
            // above.
            var signed = UpdateIntegrity.SignedManifestMessage(new VersionsInfo(1, 0, 1), File.ReadAllBytes(manifestPath));
            File.WriteAllBytes(manifestPath + UpdateIntegrity.VersionSignatureSuffix, key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            // The start-up also reads the network-resource version and its signed record (empty here).
            var network = Path.Combine(folder, "prefabs", "networkres", "versionconfig");
            Directory.CreateDirectory(network);
            File.WriteAllText(Path.Combine(network, "networkresversions.mab"), "1.0.1");
            File.WriteAllText(Path.Combine(network, "networkresversionrecord.mab"), "[]");
            // The signed bytes "[]" must equal the content of the record file written just above.
            File.WriteAllBytes(Path.Combine(network, "networkresversionrecord.mab" + UpdateIntegrity.VersionSignatureSuffix),
                key.SignData(UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(1, 0, 1), "[]"u8), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            return names;
        }

        /// <summary>
        /// Copies the sample first, if there is one, and then writes the version and configuration
        /// files over it, so the benchmark's own values win. The order must stay that way.
        /// </summary>
        public static string WritePackage(string folder, string resourceUrl, string publicKey, string? sample)
        {
            Directory.CreateDirectory(Path.Combine(folder, "abfile"));
            if (sample is not null)
            {
                CopyTree(sample, folder);
            }
            else
            {
                File.WriteAllText(Path.Combine(folder, "abfile", "manifestmap.mab"), "[]");
            }

            // The older version is what makes the start-up chain find an update on the server.
            File.WriteAllText(Path.Combine(folder, "abfile", "versions.mab"), "1.0.0");
            File.WriteAllText(Path.Combine(folder, "packetconfig.json"), """{"packetModel":"bench","resServerType":0}""");
            File.WriteAllText(Path.Combine(folder, "serverconfig.json"), JsonSerializer.Serialize(new
            {
                resServerList = new[] { new { addres = resourceUrl } },
                getServerList = new[] { new { addres = resourceUrl }, new { addres = resourceUrl }, new { addres = resourceUrl } },
                loginServerList = Array.Empty<object>(),
            }));
            if (sample is not null)
            {
                // The sample's keys (its script bundle is enciphered with them), with this tree's manifest key.
                var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(sample, "buildsettings.json")))!;
                // Replaces one entry and leaves the rest as read; without it the manifest signed
                // by Write would not match the key in the package.
                settings["ManifestPublicKey"] = JsonSerializer.SerializeToElement(publicKey);
                File.WriteAllText(Path.Combine(folder, "buildsettings.json"), JsonSerializer.Serialize(settings));
                return folder;
            }

            // Without the sample there are no settings to carry over, so the whole set is written
            // here, with the tree's public key as the one value passed in.
            File.WriteAllText(Path.Combine(folder, "buildsettings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["KEY_64"] = "12345678", ["IV_64"] = "87654321", ["RecordSalt"] = "bench-salt", ["LuaEncryptionKey"] = "bench",
                ["ScrambleKey"] = 1, ["ScrambleStep"] = 1, ["NameKey"] = "benchnamekeysx", ["ManifestPublicKey"] = publicKey,
                ["CrashReporterAppId"] = "bench",
            }));
            return folder;
        }
    }
}
