/*
 * Checks that the bundler and the runtime agree on network bundles. The first test compares the
 * planner's rule for a name with the name and encryption flag the runtime derives. The second
 * builds the fixture and checks the record file against the bundle on disk, then its signature
 * against the public key shipped in the package.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quelt.Updated;

namespace Orrery.Bundler.Tests;

public class NetworkRecordTests
{
    /// <summary>
    /// The maplittle and map names share their first letters but expect different flags, so
    /// matching on the prefix map alone could not satisfy both rows.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/NetworkRes/maplittle/Island2", false)]
    [InlineData("Prefabs/NetworkRes/map/m1", true)]
    [InlineData("Prefabs/NetworkRes/Clue_Small/a", false)]
    [InlineData("Prefabs/NetworkRes/jsonconfig/Island2", false)]
    public void Classify_NetworkFolderShadowedByAShorterRule_FlagsOfTheFolderTheRuntimeReadsItBy(string ruleName, bool scrambled)
    {
        var rule = BundlePlanner.NetworkRuleAsRead(ruleName)!;
        var name = Pellow.Loader.AssetsLoaderAssist.BundleNameFor(ruleName, rule);

        Assert.Equal(scrambled, rule.isEncry);
        Assert.Equal(Pellow.Loader.AssetsLoaderAssist.GetAssetBundleName(ruleName, false), name);
        Assert.Equal(scrambled, AssetBundleManager.Instance.GetAssetBundleDataAtPath(name)!.isEncrypt);
    }

    [Fact]
    public void Build_NetworkRecord_CarriesHashesAndIsSignedForItsVersionOnly()
    {
        using var game = new FixtureGame();
        game.Build();
        var assets = Path.Combine(game.OutFolder, "server", "tiny", "1.0", "Android");
        var network = Path.Combine(assets, "prefabs", "networkres", "versionconfig");
        var recordBytes = File.ReadAllBytes(Path.Combine(network, "networkresversionrecord.mab"));
        // Single also requires the fixture to yield exactly one record entry.
        var entry = RecordFiles.ParseNetworkResVersions(System.Text.Encoding.UTF8.GetString(recordBytes)).Single();
        var bundle = File.ReadAllBytes(Path.Combine(assets, entry.abName));
        Assert.Equal((Convert.ToHexStringLower(SHA256.HashData(bundle)), bundle.LongLength), (entry.hash, entry.size));

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game.OutFolder, "package", "buildsettings.json")))!;
        var publicKey = settings["ManifestPublicKey"]!.GetValue<string>();
        var signature = File.ReadAllBytes(Path.Combine(network, "networkresversionrecord.mab" + UpdateIntegrity.VersionSignatureSuffix));
        var version = new VersionsInfo(File.ReadAllText(Path.Combine(network, "networkresversions.mab")));
        Assert.True(UpdateIntegrity.VerifyManifestSignature(UpdateIntegrity.SignedNetworkResRecordMessage(version, recordBytes), signature, publicKey));
        // The version is part of the signed message, so the same bytes and signature fail under
        // 1.0.1.
        Assert.False(UpdateIntegrity.VerifyManifestSignature(UpdateIntegrity.SignedNetworkResRecordMessage(new VersionsInfo(1, 0, 1), recordBytes), signature, publicKey));
        // Neither as a manifest of the same version.
        Assert.False(UpdateIntegrity.VerifyVersionedManifestSignature(recordBytes, version, signature, publicKey));
        // Flips one bit in place, so this has to follow the checks that need the intact record.
        recordBytes[3] ^= 1;
        Assert.False(UpdateIntegrity.VerifyManifestSignature(UpdateIntegrity.SignedNetworkResRecordMessage(version, recordBytes), signature, publicKey));
    }
}
