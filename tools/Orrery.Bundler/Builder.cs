using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrery.Engine.Bundles;
using Quelt.Updated;

namespace Orrery.Bundler;

internal sealed record BuildOptions(string ProjectPath, string? OutFolder = null, string? Version = null);

/// <summary>What a build wrote.</summary>
internal sealed record BuildReport(
    string PackageFolder,
    string ServerFolder,
    string AssetsFolder,
    IReadOnlyList<ManifestData> Manifest,
    IReadOnlyList<NetworkResVersionData> NetworkRecords,
    IReadOnlyList<string> ChangedBundles,
    int Encoded,
    int Reused);

/// <summary>
/// Builds a game source folder into an app package and a resource-server tree (docs/game-source.md).
/// Unchanged bundles keep the version they had in the previous server tree at the same output folder.
/// </summary>
internal static class Builder
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public static BuildReport Build(BuildOptions options, Action<string> progress)
    {
        var project = ProjectFile.Load(options.ProjectPath).WithVersion(options.Version);
        var secrets = BuildSecrets.Load(project.SecretsPath);
        var buildFolder = Path.Combine(project.Folder, "build");
        var outFolder = Path.GetFullPath(options.OutFolder ?? Path.Combine(buildFolder, "out"));
        var version = new VersionsInfo(project.Version);
        var largeVersion = version.GetLargeVersions();
        progress($"Building {project.Name} {project.Version} from {project.SourceFolder} into {outFolder}");
        BuildSupport.EnsureImageCodec();

        var assets = SourceScanner.Scan(project.SourceFolder, w => progress("warning: " + w));
        var problems = SourceChecks.CheckLua(assets);
        problems.AddRange(SourceChecks.CheckTables(assets, w => progress("warning: " + w)));
        var bundles = new SortedDictionary<string, PlannedBundle>(StringComparer.Ordinal);
        var index = new AssetIndex(BuiltinNames(project));
        var owner = new Dictionary<SourceAsset, PlannedBundle>();
        foreach (var asset in assets)
        {
            var plan = BundlePlanner.Classify(asset, w => progress("warning: " + w));
            if (!bundles.TryGetValue(plan.Name, out var existing))
            {
                bundles[plan.Name] = existing = plan;
            }

            owner[asset] = existing;
            index.Add(asset, existing.Name);
        }

        var importer = new AssetImporter(Path.Combine(buildFolder, "cache"), index);
        for (var i = 0; i < assets.Count; i++)
        {
            if (assets.Count > 20 && i % 20 == 0)
            {
                progress($"  importing assets {i}/{assets.Count}");
            }

            owner[assets[i]].Assets.Add(importer.Import(assets[i]));
        }

        // The scenes' references are checked with the templates', before anything is written.
        foreach (var scene in project.Scenes)
        {
            var source = Path.Combine(project.SourceFolder, "Scenes", scene + ".scene.json");
            if (File.Exists(source))
            {
                index.RewriteReferences(File.ReadAllText(source), source);
            }
        }

        problems.AddRange(index.Errors);
        if (problems.Count > 0)
        {
            throw new BuildException($"{problems.Count} problem{(problems.Count == 1 ? string.Empty : "s")} in the game source:\n  " + string.Join("\n  ", problems));
        }

        BundlePlanner.Link(bundles, w => progress("warning: " + w));
        progress($"  {assets.Count} assets in {bundles.Count} bundles ({importer.Encoded} encoded, {importer.Reused} from the cache)");

        var serverFolder = Path.Combine(outFolder, "server");
        var modelFolder = Path.Combine(serverFolder, project.PacketModel);
        var previous = PreviousServerTree.Read(modelFolder);
        var assetsFolder = Path.Combine(modelFolder, largeVersion, "Android");

        var written = new List<(PlannedBundle Plan, byte[] Bytes, ManifestTempData Record)>();
        var changed = new List<string>();
        foreach (var plan in bundles.Values)
        {
            var bytes = plan.Write(secrets.ScrambleKey, secrets.ScrambleStep);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var previousVersion = previous.VersionIfSame(plan.Name, hash);
            if (previousVersion is null)
            {
                changed.Add(plan.Name);
            }

            written.Add((plan, bytes, new ManifestTempData
            {
                abName = plan.Name,
                abt = plan.Abt,
                dt = plan.Dt,
                ds = plan.Dependencies.ToList(),
                isMem = plan.IsMem,
                isEncry = plan.IsEncrypt,
                abHash = hash,
                ver = previousVersion ?? version.GetVersions(),
                size = bytes.LongLength,
            }));
        }

        if (previous.Version is { } prior && changed.Count > 0 && !(version.version > prior.version))
        {
            progress($"warning: {changed.Count} bundles changed but the version {version} is not above the previous build's {prior}; devices that have {prior} will not download them.");
        }

        var packaged = written.Where(w => !w.Plan.IsNetwork).ToList();
        var serverManifest = packaged.Select(w => new ManifestData(w.Record) { dt = DependenciesType.HotUpdate }).ToList();
        var packageManifest = packaged.Select(w => new ManifestData(w.Record)).ToList();
        var networkRecords = written.Where(w => w.Plan.IsNetwork).Select(w => new NetworkResVersionData(w.Record)).ToList();

        using var signer = ManifestSigner.Open(project.SigningKeyPath, Path.Combine(buildFolder, "manifest-signing-key.pem"), progress);

        // Server tree: this large version's folder is replaced whole; other large versions stay.
        progress($"  writing the resource-server tree {modelFolder}");
        ResetFolder(assetsFolder);
        foreach (var (plan, bytes, _) in written)
        {
            WriteBytes(Path.Combine(assetsFolder, plan.Name), bytes);
        }

        var manifestPath = Path.Combine(assetsFolder, "manifestmap.mab");
        RecordFiles.WriteFile(manifestPath, serverManifest);
        var manifestBytes = File.ReadAllBytes(manifestPath);
        // The bare signature serves runtimes that read only it; the version-bound one ties the manifest to this version.
        File.WriteAllBytes(manifestPath + UpdateIntegrity.SignatureSuffix, signer.Sign(manifestBytes));
        File.WriteAllBytes(manifestPath + UpdateIntegrity.VersionSignatureSuffix, signer.Sign(UpdateIntegrity.SignedManifestMessage(version, manifestBytes)));
        RecordFiles.WriteVersionFile(Path.Combine(assetsFolder, "versions.mab"), version.GetVersions());
        RecordFiles.WriteVersionFile(Path.Combine(modelFolder, "versions.mab"), largeVersion);
        var networkFolder = Path.Combine(assetsFolder, "prefabs", "networkres", "versionconfig");
        var networkVersion = previous.NetworkVersion is { } pv && previous.SameNetworkRecords(networkRecords) ? pv : version.GetVersions();
        RecordFiles.WriteVersionFile(Path.Combine(networkFolder, "networkresversions.mab"), networkVersion);
        var networkRecordPath = Path.Combine(networkFolder, "networkresversionrecord.mab");
        RecordFiles.WriteFile(networkRecordPath, networkRecords);
        // The runtime checks each downloaded network bundle against this record's hashes, so the record is signed
        // too, bound to the network-resource version it is served with.
        File.WriteAllBytes(networkRecordPath + UpdateIntegrity.VersionSignatureSuffix,
            signer.Sign(UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(networkVersion), File.ReadAllBytes(networkRecordPath))));

        // Package.
        var packageFolder = Path.Combine(outFolder, "package");
        progress($"  writing the package {packageFolder}");
        foreach (var sub in new[] { "abfile", "scenes", "builtin" })
        {
            ResetFolder(Path.Combine(packageFolder, sub));
        }

        foreach (var (plan, bytes, _) in packaged)
        {
            WriteBytes(Path.Combine(packageFolder, "abfile", plan.Name), bytes);
        }

        RecordFiles.WriteFile(Path.Combine(packageFolder, "abfile", "manifestmap.mab"), packageManifest);
        RecordFiles.WriteVersionFile(Path.Combine(packageFolder, "abfile", "versions.mab"), version.GetVersions());
        WriteText(Path.Combine(packageFolder, "packetconfig.json"), FlatSettings(project.PacketSettings, project.Path));
        WriteText(Path.Combine(packageFolder, "serverconfig.json"), project.ServerConfig.ToJsonString());
        WriteText(Path.Combine(packageFolder, "buildsettings.json"), secrets.ToBuildSettingsJson(signer.PublicKeyBase64, project.StoreUrl));
        var game = new JsonObject { ["name"] = project.Name, ["version"] = version.GetVersions() };
        if (project.DisplayName.Length > 0)
        {
            game["displayName"] = project.DisplayName;
        }

        WriteText(Path.Combine(packageFolder, "game.json"), game.ToJsonString());
        WriteScenes(project, index, Path.Combine(packageFolder, "scenes"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "runtime-builtin"), Path.Combine(packageFolder, "builtin"));
        CopyFolder(Path.Combine(project.SourceFolder, "Builtin"), Path.Combine(packageFolder, "builtin"));

        progress($"Done: {written.Count} bundles, {changed.Count} changed ({string.Join(", ", changed.Take(8))}{(changed.Count > 8 ? ", ..." : string.Empty)}).");
        return new BuildReport(packageFolder, serverFolder, assetsFolder, serverManifest, networkRecords, changed, importer.Encoded, importer.Reused);
    }

    /// <summary>The built-in resources of every package (the runtime's and the game's Builtin/), by name without extension.</summary>
    private static IEnumerable<string> BuiltinNames(ProjectFile project)
    {
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "runtime-builtin"), Path.Combine(project.SourceFolder, "Builtin") })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                yield return AssetIndex.WithoutExtensions(Path.GetRelativePath(folder, file).Replace('\\', '/'));
            }
        }
    }

    private static void WriteScenes(ProjectFile project, AssetIndex index, string folder)
    {
        foreach (var scene in project.Scenes)
        {
            var source = Path.Combine(project.SourceFolder, "Scenes", scene + ".scene.json");
            if (!File.Exists(source))
            {
                throw new BuildException($"The scene \"{scene}\" of the build list has no file {source}.");
            }

            var (json, _) = index.RewriteReferences(File.ReadAllText(source), source);
            try
            {
                Orrery.Engine.Scenes.SceneFile.Parse(json, scene);
            }
            catch (Orrery.Engine.Serialization.TemplateFormatException ex)
            {
                throw new BuildException(ex.Message);
            }

            WriteText(Path.Combine(folder, scene + ".scene.json"), json);
        }

        WriteText(Path.Combine(folder, "buildlist.json"), JsonSerializer.Serialize(project.Scenes));
    }

    private static string FlatSettings(JsonObject settings, string where)
    {
        foreach (var (key, value) in settings)
        {
            if (value is JsonObject or JsonArray)
            {
                throw new BuildException($"{where}: the packet setting \"{key}\" must be a text, number, boolean or null.");
            }
        }

        return settings.ToJsonString();
    }

    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Utf8);
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
