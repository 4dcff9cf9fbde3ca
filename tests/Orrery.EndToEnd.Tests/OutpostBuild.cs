using System.Diagnostics;

namespace Orrery.EndToEnd.Tests;

/// <summary>The built sample game for the end-to-end sessions: built when missing or stale, copied per test.</summary>
internal static class OutpostBuild
{
    /// <summary>Bundles the first start downloads: the notice of game/updates/1.0.2 and the 32 files of the detail pack.</summary>
    public const int UpdatedBundles = 33;

    /// <summary>The built sample (the package and the server tree) under build/game; built here when missing or older than game/.</summary>
    public static string EnsureBuilt()
    {
        var built = Path.Combine(GameScripts.RepositoryRoot, "build", "game");
        var stamp = new FileInfo(Path.Combine(built, "package", "packetconfig.json"));
        var newestSource = Directory.EnumerateFiles(Path.Combine(GameScripts.RepositoryRoot, "game"), "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);

        // A Bundler built after the sample may write files the runtime now needs (signatures, records): rebuild then too.
        var bundler = Path.Combine(GameScripts.RepositoryRoot, "build", "bin", "Orrery.Bundler", "Debug", "net10.0", "orrery-bundler.dll");
        if (File.Exists(bundler) && File.GetLastWriteTimeUtc(bundler) > newestSource)
        {
            newestSource = File.GetLastWriteTimeUtc(bundler);
        }
        if (!stamp.Exists || stamp.LastWriteTimeUtc < newestSource || !Directory.Exists(Path.Combine(built, "server")))
        {
            var start = new ProcessStartInfo("bash", [Path.Combine(GameScripts.RepositoryRoot, "game", "build.sh")]) { RedirectStandardError = true };
            start.Environment["SKIP_DOTNET_BUILD"] = "1";
            using var build = Process.Start(start)!;
            var errors = build.StandardError.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, "game/build.sh failed:\n" + errors);
        }

        return built;
    }

    /// <summary>A copy of the package whose server configuration names the test's ports.</summary>
    public static string CopyPackage(string from, string to, int httpPort, int gamePort)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var config = Path.Combine(to, "serverconfig.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace(":8481", ":" + httpPort, StringComparison.Ordinal).Replace(":8482", ":" + gamePort, StringComparison.Ordinal).Replace("\"port\":8482", "\"port\":" + gamePort, StringComparison.Ordinal));
        return to;
    }

    /// <summary>The dev servers over the built server tree, on free ports, with the sample's record salt.</summary>
    public static Task<Orrery.DevServer.DevServer> StartServerAsync(string built, ShiftedClock clock, int resourceKbPerSecond = 0) =>
        Orrery.DevServer.DevServer.StartAsync(new Orrery.DevServer.DevServerOptions
        {
            ResourcesDir = Path.Combine(built, "server"),
            HttpPort = 0,
            GamePort = 0,
            RecordSalt = "outpost-dev-record-salt-00029",
            StatePushInterval = TimeSpan.FromMilliseconds(200),
            Clock = clock,
            ResourceKbPerSecond = resourceKbPerSecond,
        });
}
