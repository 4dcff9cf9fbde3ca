/*
 * Runs the bundler on a small fixture game and checks what it leaves on disk. A build writes two
 * trees: the server folder, with version files, a signed manifest, bundles and network resources,
 * and the package folder, with its own copy of the bundles plus settings and scenes. The largest
 * test builds twice to see which versions move, and calls VerifySignature after each build. Others
 * spoil the fixture's input first and expect a BuildException whose message points at the cause,
 * or call Program.Main for its exit codes.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orrery.Engine.Bundles;
using Quelt.Updated;

namespace Orrery.Bundler.Tests;

public class BuildTests
{
    /// <summary>
    /// The bundles expected in the manifest, in the manifest's order, since the test compares the
    /// two as sequences. The network resource map01.ab is absent because it has a record of its
    /// own.
    /// </summary>
    private static readonly string[] PackagedBundles =
    [
        "luaoutfile.ab",
        "prefabs/hostconfig/languageccfg.ab",
        "prefabs/hostconfig/worldrulec.ab",
        "prefabs/material/glow.ab",
        "prefabs/scenes/city.ab",
        "prefabs/sound/click.ab",
        "prefabs/texture/background.ab",
        "prefabs/ui/atlas/common.ab",
        "prefabs/ui/prefab/shoppanel.ab",
    ];

    [Fact]
    public void Build_TwiceWithOneAssetChanged_OnlyThatBundleGetsTheNewVersion()
    {
        using var game = new FixtureGame();
        // Without an argument the fixture builds version 1.0.0, as the version files below show.
        var first = game.Build();

        var server = Path.Combine(game.OutFolder, "server", "tiny");
        var assets = Path.Combine(server, "1.0", "Android");
        // The server's top file holds the two-part version, which is also the name of the folder
        // below it; the platform folder and the package hold the full three-part one.
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(server, "versions.mab")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(assets, "versions.mab")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(game.OutFolder, "package", "abfile", "versions.mab")));

        var manifest = RecordFiles.ParseManifest(File.ReadAllText(Path.Combine(assets, "manifestmap.mab")));
        Assert.Equal(PackagedBundles, manifest.Select(m => m.abName));
        foreach (var entry in manifest)
        {
            var bytes = File.ReadAllBytes(Path.Combine(assets, entry.abName));
            // The manifest's hash is the lower-case hex SHA-256 of the bundle as it lies on disk,
            // so for a scrambled bundle it covers the scrambled bytes.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), entry.hash);
            Assert.Equal(bytes.LongLength, entry.size);
            // The package ships the very bytes the server offers, so one hash is good for both
            // copies.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(game.OutFolder, "package", "abfile", entry.abName)));
            Assert.Equal(("1.0.0", DependenciesType.HotUpdate), (entry.ver, entry.dt));
        }

        var package = RecordFiles.ParseManifest(File.ReadAllText(Path.Combine(game.OutFolder, "package", "abfile", "manifestmap.mab")));
        // The package's manifest differs from the server's in dt: StreamingAssets for bundles
        // shipped inside, HotUpdate for those served.
        Assert.All(package, p => Assert.Equal(DependenciesType.StreamingAssets, p.dt));
        var lua = manifest.Single(m => m.abName == "luaoutfile.ab");
        Assert.Equal((AssetBundleType.Folder_Single, true, false), (lua.abt, lua.isEncrypt, lua.isMem));
        Assert.True(manifest.Single(m => m.abName == "prefabs/scenes/city.ab").isMem);
        // The panel uses the texture and the common atlas, the material just the texture. This is
        // why a change to the texture is a good test: two bundles depend on it and still must keep
        // their version.
        Assert.Equal(["prefabs/texture/background.ab", "prefabs/ui/atlas/common.ab"], manifest.Single(m => m.abName == "prefabs/ui/prefab/shoppanel.ab").ds);
        Assert.Equal(["prefabs/texture/background.ab"], manifest.Single(m => m.abName == "prefabs/material/glow.ab").ds);

        // Network resources are versioned apart from the manifest, with their own version file and
        // record.
        var network = Path.Combine(assets, "prefabs", "networkres", "versionconfig");
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(network, "networkresversions.mab")));
        var record = RecordFiles.ParseNetworkResVersions(File.ReadAllText(Path.Combine(network, "networkresversionrecord.mab")));
        Assert.Equal(("prefabs/networkres/map/map01.ab", "1.0.0"), (record.Single().abName, record.Single().abVer));
        Assert.True(File.Exists(Path.Combine(assets, "prefabs/networkres/map/map01.ab")));
        // They are served but not shipped: the same path exists under the server folder and not in
        // the package.
        Assert.False(File.Exists(Path.Combine(game.OutFolder, "package", "abfile", "prefabs/networkres/map/map01.ab")));

        // Kept for the end of the test, where the second build must still sign with the same key.
        var publicKey = VerifySignature(game, assets);

        // One texture changes; the template and material that refer to it keep their bytes.
        File.Copy(game.PathOf("Assets/Prefabs/UI/Atlas/Common.atlas/gem.png"), game.PathOf("Assets/Prefabs/Texture/Background.png"), overwrite: true);
        var second = game.Build("1.0.1");

        // Depending on a changed bundle does not count as a change: the material and the panel are
        // not in the list.
        Assert.Equal(["prefabs/texture/background.ab"], second.ChangedBundles);
        // The two counts trade places: what the first build encoded, the second reuses, and the
        // new Background.png adds nothing to Encoded.
        Assert.Equal((1, 0), (first.Encoded, first.Reused));
        Assert.Equal((0, 1), (second.Encoded, second.Reused));
        var updated = RecordFiles.ParseManifest(File.ReadAllText(Path.Combine(assets, "manifestmap.mab")));
        // An unchanged bundle keeps the version of the build that last changed it, so one manifest
        // mixes 1.0.0 and 1.0.1.
        Assert.All(updated, m => Assert.Equal(m.abName == "prefabs/texture/background.ab" ? "1.0.1" : "1.0.0", m.ver));
        // The first manifest is still in memory, although its file has been overwritten by the
        // second build.
        Assert.NotEqual(manifest.Single(m => m.abName == "prefabs/texture/background.ab").hash, updated.Single(m => m.abName == "prefabs/texture/background.ab").hash);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(assets, "versions.mab")));
        // No network resource changed, so their version stays behind at 1.0.0 while the game moves
        // to 1.0.1.
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(network, "networkresversions.mab")));
        Assert.Equal(publicKey, VerifySignature(game, assets));
    }

    [Fact]
    public void Build_Package_HoldsConfigurationScenesAndBuiltins()
    {
        using var game = new FixtureGame();
        var report = game.Build();
        var package = report.PackageFolder;

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(package, "buildsettings.json")))!.AsObject();
        // Compares names and order, so adding, removing or moving a setting means changing this
        // list too.
        Assert.Equal(["KEY_64", "IV_64", "RecordSalt", "LuaEncryptionKey", "ScrambleKey", "ScrambleStep", "NameKey", "ManifestPublicKey", "CrashReporterAppId"], settings.Select(p => p.Key));
        // The first two numbers are those the scrambled bundle test passes to
        // EncryptionStream.Transform.
        Assert.Equal((165, 5, "tinygamenamekz"), (settings["ScrambleKey"]!.GetValue<int>(), settings["ScrambleStep"]!.GetValue<int>(), settings["NameKey"]!.GetValue<string>()));
        Assert.DoesNotContain('\n', File.ReadAllText(Path.Combine(package, "buildsettings.json")));
        Assert.Equal("tiny", JsonNode.Parse(File.ReadAllText(Path.Combine(package, "packetconfig.json")))!["packetModel"]!.GetValue<string>());
        Assert.Equal(3, JsonNode.Parse(File.ReadAllText(Path.Combine(package, "serverconfig.json")))!["getServerList"]!.AsArray().Count);
        // Compared as raw text, so spacing and key order count and not just the values.
        Assert.Equal("""{"name":"tiny-game","version":"1.0.0"}""", File.ReadAllText(Path.Combine(package, "game.json")));
        Assert.Equal("""["bootstrap"]""", File.ReadAllText(Path.Combine(package, "scenes", "buildlist.json")));
        Assert.True(File.Exists(Path.Combine(package, "scenes", "bootstrap.scene.json")));
        Assert.True(File.Exists(Path.Combine(package, "builtin", "UI", "UILoading.template.json")));
        // The signing key belongs under the fixture's own build folder; the package carries the
        // public half, as ManifestPublicKey.
        Assert.True(File.Exists(Path.Combine(game.Folder, "build", "manifest-signing-key.pem")));
    }

    [Fact]
    public void Build_ScrambledScriptBundle_OpensOnlyAfterUnscrambling()
    {
        using var game = new FixtureGame();
        var report = game.Build();
        var bytes = File.ReadAllBytes(Path.Combine(report.PackageFolder, "abfile", "luaoutfile.ab"));

        // ThrowsAny also accepts exceptions derived from FormatException.
        Assert.ThrowsAny<FormatException>(() => BundleInspector.EntryPaths(bytes));
        // Works in place, so the same array that was refused above can now be read.
        EncryptionStream.Transform(bytes, 165, 5);
        Assert.Equal(["Assets/LuaOutFile/Lua/Binding/event.lua.bytes", "Assets/LuaOutFile/Lua/Game/Main.lua.bytes"], BundleInspector.EntryPaths(bytes));
    }

    [Fact]
    public void Build_MissingSecretsFile_FailsClearly()
    {
        using var game = new FixtureGame();
        File.Delete(game.PathOf("settings/build-secrets.json"));
        var error = Assert.Throws<BuildException>(() => game.Build());
        Assert.Contains("build-secrets.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_BundleCycle_FailsNamingIt()
    {
        using var game = new FixtureGame();
        // Glow now refers to ShopPanel, which does not refer back, so there is no cycle yet and
        // the first failure must come from the broken picture.
        File.WriteAllText(game.PathOf("Assets/Prefabs/Material/Glow.mat.json"), """{ "shader": "X", "textures": { "_MainTex": { "asset": "Prefabs/UI/Prefab/ShopPanel" } } }""");
        File.WriteAllText(game.PathOf("Assets/Prefabs/Texture/Background.png"), "not an image");
        var error = Assert.Throws<BuildException>(() => game.Build());
        Assert.Contains("Background.png", error.Message, StringComparison.Ordinal);

        // Restores a readable picture; otherwise the next build would stop at it again and not
        // reach the cycle.
        File.Copy(game.PathOf("Assets/Prefabs/UI/Atlas/Common.atlas/gem.png"), game.PathOf("Assets/Prefabs/Texture/Background.png"), overwrite: true);
        File.WriteAllText(game.PathOf("Assets/Prefabs/Texture/Loop.template.json"), """{"format":"orrery-object/1","root":{"name":"L","components":[{"type":"T","fields":{"M":{"asset":"Prefabs/Material/Glow"}}}]}}""");
        // Closes the ring: Loop refers to Glow and Glow to Loop, so neither bundle can come before
        // the other.
        File.WriteAllText(game.PathOf("Assets/Prefabs/Material/Glow.mat.json"), """{ "shader": "X", "textures": { "_MainTex": { "asset": "Prefabs/Texture/Loop" } } }""");
        var cycle = Assert.Throws<BuildException>(() => game.Build());
        Assert.Contains("cycle", cycle.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Main_HelpAndBadArguments_ExitCodes()
    {
        // Help gives 0, unusable arguments give 2 (build without a project, the command pack), and
        // a well-formed call whose project file does not exist gives 1.
        Assert.Equal(0, Program.Main(["--help"]));
        Assert.Equal(2, Program.Main(["build"]));
        Assert.Equal(2, Program.Main(["pack", "--project", "x"]));
        Assert.Equal(1, Program.Main(["build", "--project", Path.Combine(Path.GetTempPath(), "no-such-project.json")]));
    }

    /// <summary>
    /// Checks both manifest signatures against the public key the package carries, then shows that
    /// a wrong version or altered bytes are refused. Returns that key, so the caller can compare it
    /// between builds.
    /// </summary>
    private static string VerifySignature(FixtureGame game, string assets)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game.OutFolder, "package", "buildsettings.json")))!;
        var publicKey = settings["ManifestPublicKey"]!.GetValue<string>();
        using var key = ECDsa.Create();
        // The setting is Base64 of the key's DER form, SubjectPublicKeyInfo.
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        var manifest = File.ReadAllBytes(Path.Combine(assets, "manifestmap.mab"));
        var signature = File.ReadAllBytes(Path.Combine(assets, "manifestmap.mab.sig"));
        // The format must match the one used for signing; a DER signature does not verify when
        // read as plain r and s values.
        Assert.True(key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        // The version-bound signature verifies for the served version only, and the bare one never verifies as it.
        var version = new VersionsInfo(File.ReadAllText(Path.Combine(assets, "versions.mab")));
        var bound = File.ReadAllBytes(Path.Combine(assets, "manifestmap.mab" + UpdateIntegrity.VersionSignatureSuffix));
        Assert.True(UpdateIntegrity.VerifyVersionedManifestSignature(manifest, version, bound, publicKey));
        // Same manifest and signature with the last version number raised by one, such as 1.0.1
        // for a served 1.0.0.
        Assert.False(UpdateIntegrity.VerifyVersionedManifestSignature(manifest, new VersionsInfo(version.firstVer, version.middleVer, version.tailVer + 1), bound, publicKey));
        Assert.False(UpdateIntegrity.VerifyVersionedManifestSignature(manifest, version, signature, publicKey));
        // Flips one bit of the array in memory; the file stays as it is. This has to come after
        // the checks that expect success, as they read the same array.
        manifest[5] ^= 1;
        Assert.False(key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.False(UpdateIntegrity.VerifyVersionedManifestSignature(manifest, version, bound, publicKey));
        return publicKey;
    }
}
