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
        var version = new VersionsInfo(project.Version);
        var layout = OutputLayout.For(project, options.OutFolder, version);
        progress($"Building {project.Name} {project.Version} from {project.SourceFolder} into {layout.OutFolder}");
        BuildSupport.EnsureImageCodec();

        var (bundles, index, importer) = ReadSource(project, layout, progress);
        var previous = PreviousServerTree.Read(layout.ModelFolder);
        var encoded = EncodeBundles(bundles.Values, previous, secrets, version);
        var changed = encoded.Where(b => b.Changed).Select(b => b.Plan.Name).ToList();
        if (previous.Version is { } prior && changed.Count > 0 && !(version.version > prior.version))
        {
            progress($"warning: {changed.Count} bundles changed but the version {version} is not above the previous build's {prior}; devices that have {prior} will not download them.");
        }

        var packaged = encoded.Where(b => !b.Plan.IsNetwork).ToList();
        var serverManifest = packaged.Select(b => new ManifestData(b.Record) { dt = DependenciesType.HotUpdate }).ToList();
        var networkRecords = encoded.Where(b => b.Plan.IsNetwork).Select(b => new NetworkResVersionData(b.Record)).ToList();
        using var signer = ManifestSigner.Open(project.SigningKeyPath, Path.Combine(layout.BuildFolder, "manifest-signing-key.pem"), progress);
        WriteServerTree(layout, encoded, serverManifest, version, signer, progress);
        WriteNetworkRecords(layout, networkRecords, previous, version, signer);
        WritePackage(project, secrets, index, layout, packaged, version, signer, progress);

        progress($"Done: {encoded.Count} bundles, {changed.Count} changed ({string.Join(", ", changed.Take(8))}{(changed.Count > 8 ? ", ..." : string.Empty)}).");
        return new BuildReport(layout.PackageFolder, layout.ServerFolder, layout.AssetsFolder, serverManifest, networkRecords, changed, importer.Encoded, importer.Reused);
    }

    /// <summary>Where one build writes: the server tree's folder of this large version, and the package.</summary>
    private sealed record OutputLayout(string BuildFolder, string OutFolder, string ServerFolder, string ModelFolder, string AssetsFolder, string PackageFolder)
    {
        public static OutputLayout For(ProjectFile project, string? outFolder, VersionsInfo version)
        {
            var buildFolder = Path.Combine(project.Folder, "build");
            var output = Path.GetFullPath(outFolder ?? Path.Combine(buildFolder, "out"));
            var serverFolder = Path.Combine(output, "server");
            var modelFolder = Path.Combine(serverFolder, project.PacketModel);
            return new OutputLayout(buildFolder, output, serverFolder, modelFolder,
                Path.Combine(modelFolder, version.GetLargeVersions(), "Android"), Path.Combine(output, "package"));
        }
    }

    /// <summary>A bundle as written, with its manifest record; changed when the previous server tree lacks these bytes.</summary>
    private sealed record EncodedBundle(PlannedBundle Plan, byte[] Bytes, ManifestTempData Record, bool Changed);

    /// <summary>
    /// Scans, checks, plans and imports the game source. Every problem (scripts, tables, references of templates
    /// and scenes) is gathered and thrown together, before anything is written.
    /// </summary>
    private static (SortedDictionary<string, PlannedBundle> Bundles, AssetIndex Index, AssetImporter Importer) ReadSource(
        ProjectFile project, OutputLayout layout, Action<string> progress)
    {
        void Warn(string w) => progress("warning: " + w);
        var assets = SourceScanner.Scan(project.SourceFolder, Warn);
        var problems = SourceChecks.CheckLua(assets);
        problems.AddRange(SourceChecks.CheckTables(assets, Warn));
        var (bundles, index, owner) = PlanBundles(project, assets, Warn);
        var importer = new AssetImporter(Path.Combine(layout.BuildFolder, "cache"), index);
        ImportAssets(assets, owner, importer, progress);
        CheckSceneReferences(project, index);
        problems.AddRange(index.Errors);
        if (problems.Count > 0)
        {
            throw new BuildException($"{problems.Count} problem{(problems.Count == 1 ? string.Empty : "s")} in the game source:\n  " + string.Join("\n  ", problems));
        }

        BundlePlanner.Link(bundles, Warn);
        progress($"  {assets.Count} assets in {bundles.Count} bundles ({importer.Encoded} encoded, {importer.Reused} from the cache)");
        return (bundles, index, importer);
    }

    /// <summary>Puts every asset into its bundle (by name) and into the index references are resolved against.</summary>
    private static (SortedDictionary<string, PlannedBundle> Bundles, AssetIndex Index, Dictionary<SourceAsset, PlannedBundle> Owner) PlanBundles(
        ProjectFile project, List<SourceAsset> assets, Action<string> warn)
    {
        var bundles = new SortedDictionary<string, PlannedBundle>(StringComparer.Ordinal);
        var index = new AssetIndex(BuiltinNames(project));
        var owner = new Dictionary<SourceAsset, PlannedBundle>();
        foreach (var asset in assets)
        {
            var plan = BundlePlanner.Classify(asset, warn);
            if (!bundles.TryGetValue(plan.Name, out var existing))
            {
                bundles[plan.Name] = existing = plan;
            }

            owner[asset] = existing;
            index.Add(asset, existing.Name);
        }

        return (bundles, index, owner);
    }

    private static void ImportAssets(
        List<SourceAsset> assets, Dictionary<SourceAsset, PlannedBundle> owner, AssetImporter importer, Action<string> progress)
    {
        for (var i = 0; i < assets.Count; i++)
        {
            if (assets.Count > 20 && i % 20 == 0)
            {
                progress($"  importing assets {i}/{assets.Count}");
            }

            owner[assets[i]].Assets.Add(importer.Import(assets[i]));
        }
    }

    /// <summary>Resolves the scenes' references so that their errors join the templates' (the scenes are written later).</summary>
    private static void CheckSceneReferences(ProjectFile project, AssetIndex index)
    {
        foreach (var scene in project.Scenes)
        {
            var source = Path.Combine(project.SourceFolder, "Scenes", scene + ".scene.json");
            if (File.Exists(source))
            {
                index.RewriteReferences(File.ReadAllText(source), source);
            }
        }
    }

    /// <summary>
    /// Writes every bundle into memory with its manifest record. A bundle whose bytes the previous server tree
    /// already has keeps that tree's version, so devices do not download it again.
    /// </summary>
    private static List<EncodedBundle> EncodeBundles(
        IEnumerable<PlannedBundle> bundles, PreviousServerTree previous, BuildSecrets secrets, VersionsInfo version)
    {
        var encoded = new List<EncodedBundle>();
        foreach (var plan in bundles)
        {
            var bytes = plan.Write(secrets.ScrambleKey, secrets.ScrambleStep);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var previousVersion = previous.VersionIfSame(plan.Name, hash);
            encoded.Add(new EncodedBundle(plan, bytes, new ManifestTempData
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
            }, Changed: previousVersion is null));
        }

        return encoded;
    }

    /// <summary>
    /// The resource-server tree: this large version's folder is replaced whole (other large versions stay) with
    /// every bundle, the signed manifest of the packaged ones and the version files.
    /// </summary>
    private static void WriteServerTree(
        OutputLayout layout, List<EncodedBundle> encoded, List<ManifestData> serverManifest, VersionsInfo version, ManifestSigner signer, Action<string> progress)
    {
        progress($"  writing the resource-server tree {layout.ModelFolder}");
        ResetFolder(layout.AssetsFolder);
        foreach (var bundle in encoded)
        {
            WriteBytes(Path.Combine(layout.AssetsFolder, bundle.Plan.Name), bundle.Bytes);
        }

        var manifestPath = Path.Combine(layout.AssetsFolder, "manifestmap.mab");
        RecordFiles.WriteFile(manifestPath, serverManifest);
        var manifestBytes = File.ReadAllBytes(manifestPath);
        // The bare signature serves runtimes that read only it; the version-bound one ties the manifest to this version.
        File.WriteAllBytes(manifestPath + UpdateIntegrity.SignatureSuffix, signer.Sign(manifestBytes));
        File.WriteAllBytes(manifestPath + UpdateIntegrity.VersionSignatureSuffix, signer.Sign(UpdateIntegrity.SignedManifestMessage(version, manifestBytes)));
        RecordFiles.WriteVersionFile(Path.Combine(layout.AssetsFolder, "versions.mab"), version.GetVersions());
        RecordFiles.WriteVersionFile(Path.Combine(layout.ModelFolder, "versions.mab"), version.GetLargeVersions());
    }

    /// <summary>
    /// The network resources' version and record in the server tree. The version stays the previous build's while
    /// the records are the same, so devices keep the network bundles they have.
    /// </summary>
    private static void WriteNetworkRecords(
        OutputLayout layout, List<NetworkResVersionData> networkRecords, PreviousServerTree previous, VersionsInfo version, ManifestSigner signer)
    {
        var networkFolder = Path.Combine(layout.AssetsFolder, "prefabs", "networkres", "versionconfig");
        var networkVersion = previous.NetworkVersion is { } pv && previous.SameNetworkRecords(networkRecords) ? pv : version.GetVersions();
        RecordFiles.WriteVersionFile(Path.Combine(networkFolder, "networkresversions.mab"), networkVersion);
        var networkRecordPath = Path.Combine(networkFolder, "networkresversionrecord.mab");
        RecordFiles.WriteFile(networkRecordPath, networkRecords);
        // The runtime checks each downloaded network bundle against this record's hashes, so the record is signed
        // too, bound to the network-resource version it is served with.
        File.WriteAllBytes(networkRecordPath + UpdateIntegrity.VersionSignatureSuffix,
            signer.Sign(UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(networkVersion), File.ReadAllBytes(networkRecordPath))));
    }

    /// <summary>The app package: the packaged bundles and their manifest, the settings files, the scenes and the built-in resources.</summary>
    private static void WritePackage(
        ProjectFile project, BuildSecrets secrets, AssetIndex index, OutputLayout layout, List<EncodedBundle> packaged, VersionsInfo version, ManifestSigner signer,
        Action<string> progress)
    {
        var packageFolder = layout.PackageFolder;
        progress($"  writing the package {packageFolder}");
        foreach (var sub in new[] { "abfile", "scenes", "builtin" })
        {
            ResetFolder(Path.Combine(packageFolder, sub));
        }

        foreach (var bundle in packaged)
        {
            WriteBytes(Path.Combine(packageFolder, "abfile", bundle.Plan.Name), bundle.Bytes);
        }

        RecordFiles.WriteFile(Path.Combine(packageFolder, "abfile", "manifestmap.mab"), packaged.Select(b => new ManifestData(b.Record)).ToList());
        RecordFiles.WriteVersionFile(Path.Combine(packageFolder, "abfile", "versions.mab"), version.GetVersions());
        WritePackageSettings(project, secrets, packageFolder, version, signer);
        WriteScenes(project, index, Path.Combine(packageFolder, "scenes"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "runtime-builtin"), Path.Combine(packageFolder, "builtin"));
        CopyFolder(Path.Combine(project.SourceFolder, "Builtin"), Path.Combine(packageFolder, "builtin"));
    }

    /// <summary>The package's settings files: packet and server settings, the build settings (with the manifest key) and game.json.</summary>
    private static void WritePackageSettings(ProjectFile project, BuildSecrets secrets, string packageFolder, VersionsInfo version, ManifestSigner signer)
    {
        WriteText(Path.Combine(packageFolder, "packetconfig.json"), FlatSettings(project.PacketSettings, project.Path));
        WriteText(Path.Combine(packageFolder, "serverconfig.json"), project.ServerConfig.ToJsonString());
        WriteText(Path.Combine(packageFolder, "buildsettings.json"), secrets.ToBuildSettingsJson(signer.PublicKeyBase64, project.StoreUrl));
        var game = new JsonObject { ["name"] = project.Name, ["version"] = version.GetVersions() };
        if (project.DisplayName.Length > 0)
        {
            game["displayName"] = project.DisplayName;
        }

        WriteText(Path.Combine(packageFolder, "game.json"), game.ToJsonString());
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
