/*
 * Fixes the text format of the manifest and the two network version lists as RecordFiles writes
 * and parses them. Writing is strict: compact, in a set key order, with enums as numbers. Parsing
 * is lenient about hand edits and missing values but still throws on broken JSON. Manifest entries
 * and network records name some of the same values differently, and the last test follows them
 * across the conversions.
 */
using System.Text.Json;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Formats;

public class RecordFilesTests
{
    [Fact]
    public void Write_Manifest_IsCompactInFieldOrderWithEscapes()
    {
        // The size is beyond the int range, and the hash holds a quote and a non-ASCII letter, so
        // the expected text shows both kinds of escape. The enums appear as 2 and 1.
        var entry = new ManifestData
        {
            abName = "prefabs/ui/atlas/common.ab",
            ds = ["prefabs/texture/bg.ab"],
            abt = AssetBundleType.File_Single,
            dt = DependenciesType.StreamingAssets,
            isEncrypt = true,
            ver = "1.0.0",
            size = 5_000_000_000,
            hash = "ab\"\u00e9",
        };

        var json = RecordFiles.Write([entry]);

        Assert.Equal(
            "[{\"abName\":\"prefabs/ui/atlas/common.ab\",\"ds\":[\"prefabs/texture/bg.ab\"],\"abt\":2,\"dt\":1,\"isEncrypt\":true,\"isMem\":false,\"ver\":\"1.0.0\",\"size\":5000000000,\"hash\":\"ab\\\"\\u00E9\"}]",
            json);
    }

    [Fact]
    public void ParseManifest_WrittenText_RoundTripsAndIgnoresUnknownKeys()
    {
        // The unknown "extra" holds an object, so the parser has to skip a nested value as well as
        // its key. The second entry leaves out ds and must still get an empty list.
        var json = "[{\"abName\":\"a.ab\",\"ds\":[\"b.ab\"],\"abt\":5,\"dt\":0,\"isEncrypt\":false,\"isMem\":true,\"ver\":\"1.2.3\",\"size\":12,\"extra\":{\"x\":1}},{\"abName\":\"b.ab\"}]";

        var list = RecordFiles.ParseManifest(json);

        Assert.Equal(2, list.Count);
        Assert.Equal(("a.ab", "b.ab", AssetBundleType.Multi, DependenciesType.HotUpdate, true, "1.2.3", 12L), (list[0].abName, list[0].ds[0], list[0].abt, list[0].dt, list[0].isMem, list[0].ver, list[0].size));
        Assert.Empty(list[1].ds);
        // Writing, parsing and writing again must give identical text.
        Assert.Equal(RecordFiles.Write(list), RecordFiles.Write(RecordFiles.ParseManifest(RecordFiles.Write(list))));
    }

    [Fact]
    public void ParseList_CommentsTrailingCommasNullsAndByteOrderMark_ReadAsRecords()
    {
        // Puts a byte order mark, both comment styles, trailing commas and a null element in one
        // text. The null element is dropped, so two records remain, and a null ds becomes an empty
        // list.
        const string manifest = "\uFEFF[ // written by hand\n{\"abName\":\"a.ab\",\"ds\":null,\"size\":3,},\nnull,\n/* gone */ {\"abName\":\"b.ab\"},]";
        const string local = "[{\"abName\":\"n.ab\",\"useTime\":1700000000,\"localVer\":\"1.0.1\",},]";
        const string server = "[{\"abName\":\"s.ab\",\"abVer\":\"1.0.2\",\"size\":7,\"hash\":\"h\"} // end\n]";

        var manifests = RecordFiles.ParseManifest(manifest);
        var locals = RecordFiles.ParseNetworkResLocalVersions(local);
        var servers = RecordFiles.ParseNetworkResVersions(server);

        Assert.Equal(["a.ab", "b.ab"], manifests.Select(m => m.abName));
        Assert.Equal((3L, 0), (manifests[0].size, manifests[0].ds.Count));
        // The text has no serverVer key, and the record reports it as empty, not null.
        Assert.Equal(("n.ab", 1_700_000_000L, "1.0.1", string.Empty), (locals[0].abName, locals[0].useTime, locals[0].localVer, locals[0].serverVer));
        Assert.Equal(("s.ab", "1.0.2", 7L, "h"), (servers[0].abName, servers[0].abVer, servers[0].size, servers[0].hash));
    }

    [Fact]
    public void ParseManifest_Malformed_Throws()
    {
        // Leniency ends at text that breaks off in the middle of a value.
        Assert.ThrowsAny<JsonException>(() => RecordFiles.ParseManifest("[{\"abName\":"));
    }

    [Fact]
    public void Write_NetworkRecords_UseTheirKeys()
    {
        var temp = new ManifestTempData { abName = "prefabs/networkres/map/m1.ab", ver = "1.0.2", size = 9, abHash = "h" };
        // The keys differ from the source fields: ver is written as abVer and abHash as hash.
        Assert.Equal("[{\"abName\":\"prefabs/networkres/map/m1.ab\",\"abVer\":\"1.0.2\",\"size\":9,\"hash\":\"h\"}]", RecordFiles.Write([new NetworkResVersionData(temp)]));
        var local = new NetworkResLocalVersionData { abName = "x.ab", serverVer = "1.0.0", useTime = 1_700_000_000 };
        // Fields that were never set are still written, as empty text or 0.
        Assert.Equal("[{\"abName\":\"x.ab\",\"localVer\":\"\",\"serverVer\":\"1.0.0\",\"size\":0,\"useTime\":1700000000,\"hash\":\"\"}]", RecordFiles.Write([local]));
        // The conversion from the temporary record carries its name, version, size and hash into a
        // full manifest entry, with abHash becoming hash.
        var manifest = new ManifestData(temp.Clone());
        Assert.Equal(("prefabs/networkres/map/m1.ab", "1.0.2", 9L, "h"), (manifest.abName, manifest.ver, manifest.size, manifest.hash));
    }
}
