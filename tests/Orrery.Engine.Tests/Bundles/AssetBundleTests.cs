/*
 * Checks bundles from packed bytes to loaded objects: BundleTestKit or BundleWriter makes the
 * bytes, AssetBundle or BundleReader opens them, and the results are compared with what was
 * packed. Each test creates a kit first; its log collects engine messages and its StepUntil runs
 * frames until an asynchronous request is done. Many expected names, sizes and counts come from
 * the shared EveryKindBundle, so changing that content means changing them here. AssetBundle
 * answers bad input with null and a log line, while a disposed BundleReader throws.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Tests.Bundles;

public class AssetBundleTests
{
    /// <summary>
    /// True opens the bundle from a file and false from memory. BundleReaderTests uses the same
    /// data, and xUnit needs the member to be public and static.
    /// </summary>
    public static TheoryData<bool> Sources => new() { true, false };

    private static AssetBundle? Open(BundleTestKit kit, byte[] bytes, bool fromFile) =>
        fromFile ? AssetBundle.LoadFromFile(kit.WriteFile("b.ab", bytes)) : AssetBundle.LoadFromMemory(bytes);

    [Theory]
    [MemberData(nameof(Sources))]
    public void LoadAsset_EveryKind_RoundTrips(bool fromFile)
    {
        using var kit = new BundleTestKit();
        var bundle = Open(kit, BundleTestKit.EveryKindBundle(), fromFile)!;

        Assert.Equal("prefabs/test/every.ab", bundle.BundleName);
        Assert.Equal(["prefabs/texture/other.ab"], bundle.Dependencies);
        Assert.False(bundle.IsStreamedSceneAssetBundle);

        // Lookup ignores case: "red" finds the texture that calls itself "Red".
        var texture = bundle.LoadAsset<Texture2D>("red")!;
        Assert.Equal((4, 2, "Red"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(1, 1));

        var atlas = bundle.LoadAsset<SpriteAtlas>("Icons")!;
        Assert.Equal(2, atlas.SpriteCount);
        // The atlas hands out copies, which is why the names end in "(Clone)" although the lookup
        // below uses the plain name.
        Assert.Equal(["gold(Clone)", "gem(Clone)"], atlas.GetSprites().Select(s => s.Name));
        var gold = atlas.GetSprite("gold")!;
        Assert.Equal((new Rect(0, 0, 4, 4), new Vector4(1, 1, 1, 1), new Vector2(0.5f, 0)), (gold.Rect, gold.Border, gold.Pivot));
        Assert.Null(atlas.GetSprite("silver"));

        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/LuaOutFile/Lua/Game/Main.lua.bytes")!.Text);

        var panel = bundle.LoadAsset<ObjectTemplate>("panel")!.Instantiate();
        Assert.Equal("Panel(Clone)", panel.Name);
        Assert.NotNull(panel.Transform.Find("Child"));

        var click = bundle.LoadAsset<AudioClip>("Click")!;
        Assert.Equal((AudioEncoding.Wav, 8000, 0.5f), (click.Encoding, click.Frequency, click.Length));
        var theme = bundle.LoadAsset<AudioClip>("theme")!;
        Assert.Equal((AudioEncoding.Ogg, 2, 2f), (theme.Encoding, theme.Channels, theme.Length));

        var font = bundle.LoadAsset<FontAsset>("body")!;
        Assert.Equal((2, 6), (font.FaceIndex, font.Bytes.Length));

        var material = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(("UI/Glow", 2.5f, new Vector4(1, 2, 3, 4)), (material.ShaderName, material.GetFloat("_Power"), material.GetVector("_Dir")));
        Assert.Equal(1f, material.Color.R, 3);

        var mesh = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal((4, 2), (mesh.Vertices.Length, mesh.SubMeshCount));
        // Submesh indices start at 0, so 1 is the second of the two.
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));

        var video = bundle.LoadAsset<VideoClip>("intro")!;
        Assert.Equal((12.5, 2), (video.FrameRate, video.FrameCount));
        Assert.Equal(new Color32(4, 5, 6, 255), video.DecodeFrame(1)!.GetPixel(0, 0));

        // This covers the lookups above, including the sprite "silver": asking an atlas for an
        // unknown name returns null without a warning.
        Assert.DoesNotContain(kit.Log, l => l.Type is LogType.Error or LogType.Warning);
        bundle.Unload(true);
    }

    [Fact]
    public void LoadAsset_NamesAndTypes_FollowLookupRules()
    {
        using var kit = new BundleTestKit();
        var bundle = AssetBundle.LoadFromMemory(BundleTestKit.EveryKindBundle())!;

        // The short name in any case and the full path lead to one shared object, not to two loads
        // of it.
        Assert.Same(bundle.LoadAsset<Texture2D>("RED"), bundle.LoadAsset<Texture2D>("Assets/Prefabs/Test/Red.png"));
        Assert.True(bundle.Contains("main.lua"));
        Assert.True(bundle.Contains("ASSETS/LUAOUTFILE/LUA/GAME/MAIN.LUA.BYTES"));
        // A full path has to match as a whole. Main.lua.bytes exists under Game, so the Binding
        // folder must not find it by file name alone.
        Assert.False(bundle.Contains("Assets/LuaOutFile/Lua/Binding/Main.lua.bytes"));
        // An entry of another kind counts as not found: "red" is a texture, so asking for a clip
        // gives null.
        Assert.Null(bundle.LoadAsset<AudioClip>("red"));
        Assert.Null(bundle.LoadAsset("missing"));
        Assert.IsType<Texture2D>(bundle.LoadAsset("red"));

        // A texture can be asked for as a sprite, which then covers the whole 4x2 picture. A
        // sprite inside an atlas is also found by its own name.
        var sprite = bundle.LoadAsset<Sprite>("red")!;
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal("gem", bundle.LoadAsset<Sprite>("gem")!.Name);

        Assert.Equal(["Red", "gold", "gem"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Assert.Equal(2, bundle.LoadAllAssets<AudioClip>().Length);
        // Ten is one object per entry: texture, atlas, text, template, two clips, font, material,
        // mesh and video. The sprites derived from the texture and the atlas are not counted.
        Assert.Equal(10, bundle.LoadAllAssets(typeof(EngineObject)).Length);
    }

    [Fact]
    public void Unload_WithObjects_DestroysTakenAssetsAndHandleIsDead()
    {
        using var kit = new BundleTestKit();
        var bundle = AssetBundle.LoadFromMemory(BundleTestKit.EveryKindBundle())!;
        var texture = bundle.LoadAsset<Texture2D>("red");
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        var clone = atlas.GetSprite("gold");

        bundle.Unload(true);

        // The == operator of engine objects treats a destroyed object as null although the C#
        // reference remains. That is why the dead bundle can still be called below, where loading
        // gives null and a second Unload does nothing harmful.
        Assert.True(texture == null);
        Assert.True(atlas == null);
        Assert.True(clone == null);
        Assert.True(bundle == null);
        Assert.Null(AssetBundle.FindLoaded("prefabs/test/every.ab"));
        Assert.Null(bundle!.LoadAsset("red"));
        bundle!.Unload(true);
    }

    [Fact]
    public void Unload_KeepingObjects_AssetsStayUsableAndNameIsFree()
    {
        using var kit = new BundleTestKit();
        var bytes = BundleTestKit.EveryKindBundle();
        var bundle = AssetBundle.LoadFromFile(kit.WriteFile("keep.ab", bytes))!;
        // The bundle name inside the bytes decides, not the source: the same bundle is refused
        // from memory while it is open from a file.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(kit.Log, l => l.Type == LogType.Error && l.Message.Contains("already open", StringComparison.Ordinal));
        var text = bundle.LoadAsset<TextAsset>("main.lua")!;

        bundle.Unload(false);

        Assert.True(text != null);
        Assert.Equal("print('hi')", text.Text);
        // Unload(false) releases the name, so the same bytes open again while the text taken
        // earlier stays usable.
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void LoadAsset_FontEntryAsUiFont_MakesOneLoadedFontAndTemplatesResolveIt()
    {
        using var kit = new BundleTestKit();
        var writer = new BundleWriter("prefabs/ui/font/dejavusans.ab");
        // The font is read from the machine's DejaVu installation, so the test fails where that
        // file is absent.
        writer.Add("Assets/Prefabs/UI/Font/DejaVuSans.ttf", AssetKind.Font, FontPayload.Encode(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), 0));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var font = bundle.LoadAsset<Orrery.Engine.UI.Typography.Font>("DejaVuSans")!;

        Assert.True(font.IsLoaded);
        Assert.Same(font, bundle.LoadAsset<Orrery.Engine.UI.Typography.Font>("DejaVuSans"));
        // The same entry also serves the raw FontAsset, beside the UI font made from it.
        Assert.NotNull(bundle.LoadAsset<FontAsset>("DejaVuSans"));
        var reference = new AssetReference("Assets/Prefabs/UI/Font/DejaVuSans.ttf", "prefabs/ui/font/dejavusans.ab", null);
        Assert.Same(font, AssetBundle.ResolveReference(reference, typeof(Orrery.Engine.UI.Typography.Font)));
        bundle.Unload(true);
        Assert.True(font == null);
    }

    [Fact]
    public void LoadFromFileAsync_FinishesInALaterFrameOrAtOnceWhenRead()
    {
        using var kit = new BundleTestKit();
        var path = kit.WriteFile("async.ab", BundleTestKit.EveryKindBundle());

        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(kit.StepUntil(() => request.IsDone));
        var bundle = request.AssetBundle!;

        var assetRequest = bundle.LoadAssetAsync("red", typeof(Texture2D));
        Assert.True(kit.StepUntil(() => assetRequest.IsDone));
        Assert.IsType<Texture2D>(assetRequest.Asset);

        // No frame is stepped here: reading AllAssets before the request is done completes it at
        // once.
        var all = bundle.LoadAllAssetsAsync(typeof(AudioClip));
        Assert.Equal(2, all.AllAssets.Length);
        Assert.True(all.IsDone);
        bundle.Unload(true);

        // The Unload above freed the bundle name, otherwise this second opening would be refused.
        var forced = AssetBundle.LoadFromFileAsync(path);
        Assert.NotNull(forced.AssetBundle);
        Assert.True(forced.IsDone);
        // Later frames must not open the bundle again after the forced finish, so exactly one
        // stays registered.
        kit.Host.Steps(2);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void LoadFromMemoryAsync_BadBytes_NullAndLogged()
    {
        using var kit = new BundleTestKit();
        var request = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        Assert.True(kit.StepUntil(() => request.IsDone));
        Assert.Null(request.AssetBundle);
        Assert.Contains(kit.Log, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Each case takes intact bytes and returns a damaged copy. They cover wrong lengths, including
    /// a single surplus byte, and changed bytes in the header and the entry table, all of which
    /// must be noticed on opening.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..^5] },
        { "header only", b => b[..BundleFormat.HeaderLength] },
        { "too short", b => b[..10] },
        { "empty", _ => [] },
        { "scrambled", b => Scramble(b) },
        { "table byte flipped", b => Flip(b, BundleFormat.HeaderLength + 3) },
        { "count changed", b => Flip(b, 12) },
        { "version changed", b => Flip(b, 8) },
        { "extra bytes", b => [.. b, 0] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void LoadFromFileAndMemory_DamagedBytes_NullWithErrorLine(string damage, Func<byte[], byte[]> apply)
    {
        using var kit = new BundleTestKit();
        var bad = apply(BundleTestKit.EveryKindBundle());

        Assert.Null(AssetBundle.LoadFromMemory(bad));
        Assert.Null(AssetBundle.LoadFromFile(kit.WriteFile("bad.ab", bad)));

        // Two lines are expected, one from the memory attempt and one from the file attempt.
        Assert.Equal(2, kit.Log.Count(l => l.Type == LogType.Error && l.Message.Contains("could not be opened", StringComparison.Ordinal)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The text only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = damage;
    }

    [Fact]
    public void LoadAsset_PayloadByteFlipped_NullAndLoggedOthersLoad()
    {
        using var kit = new BundleTestKit();
        var bytes = BundleTestKit.EveryKindBundle();
        // The third byte from the end lies in the payload of the video. Payload checksums are
        // tested when an asset is loaded, not on opening, so the bundle opens and only "intro"
        // fails.
        var bundle = AssetBundle.LoadFromMemory(Flip(bytes, bytes.Length - 3))!;

        Assert.Null(bundle.LoadAsset<VideoClip>("intro"));
        Assert.Contains(kit.Log, l => l.Type == LogType.Error && l.Message.Contains("checksum", StringComparison.Ordinal));
        Assert.NotNull(bundle.LoadAsset<Texture2D>("red"));
    }

    [Fact]
    public void LoadFromFile_Missing_NullWithErrorLine()
    {
        using var kit = new BundleTestKit();
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(kit.Folder, "nope.ab")));
        Assert.Contains(kit.Log, l => l.Message.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void StreamedSceneBundle_AssetsNullScenesLoadByNameUntilUnloaded()
    {
        using var kit = new BundleTestKit();
        var writer = new BundleWriter("prefabs/scenes/city.ab", streamedScenes: true);
        writer.Add("Assets/Prefabs/Scenes/City.scene.json", AssetKind.Scene, """{"format":"orrery-scene/1","objects":[{"name":"Town Hall"}]}"""u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Null(bundle.LoadAsset("City"));
        Assert.Empty(bundle.LoadAllAssets(typeof(EngineObject)));
        Assert.Equal(["Assets/Prefabs/Scenes/City.scene.json"], bundle.GetAllScenePaths());

        // The scene is known by its file name without folders and ".scene.json", so "City" finds
        // the path listed above.
        var load = SceneManager.LoadSceneAsync("City")!;
        Assert.True(kit.StepUntil(() => load.IsDone));
        Assert.Equal("City", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Town Hall"));

        // Even when loaded objects are kept, unloading withdraws the scene name from the engine.
        bundle.Unload(false);
        Assert.False(kit.Host.Engine.Scenes.HasScene("City"));
    }

    [Fact]
    public void TemplateReference_IntoOpenBundle_Resolves()
    {
        using var kit = new BundleTestKit();
        // This bundle has to be open before the shop template is instantiated, since references
        // resolve against open bundles. The test never opens prefabs/closed.ab, so that field
        // stays null.
        var icons = AssetBundle.LoadFromMemory(BundleTestKit.EveryKindBundle())!;
        var writer = new BundleWriter("prefabs/ui/prefab/shop.ab");
        writer.AddDependency(icons.BundleName);
        writer.Add("Assets/Prefabs/UI/Prefab/Shop.template.json", AssetKind.Template, """
            {"format":"orrery-object/1","root":{"name":"Shop","components":[
              {"type":"Orrery.Engine.Tests.Bundles.AssetHolder","fields":{
                "Icon":{"asset":"Assets/Prefabs/Test/Icons.atlas","bundle":"prefabs/test/every.ab","part":"gem"},
                "Picture":{"asset":"Assets/Prefabs/Test/Red.png","bundle":"prefabs/test/every.ab"},
                "Missing":{"asset":"Assets/Prefabs/Test/Red.png","bundle":"prefabs/closed.ab"}}}]}}
            """u8.ToArray());
        var shop = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var holder = shop.LoadAsset<ObjectTemplate>("shop")!.Instantiate().GetComponent<AssetHolder>()!;

        // The "part" value picks one sprite out of the atlas. The picture is the same object that
        // a direct load returns, not a copy.
        Assert.Equal("gem", holder.Icon!.Name);
        Assert.Same(icons.LoadAsset<Texture2D>("red"), holder.Picture);
        Assert.Null(holder.Missing);
    }

    /// <summary>
    /// Changes every seventh byte from the first on, for example bytes 0, 7 and 14 of 15. It works
    /// on a copy, so the caller's array stays intact.
    /// </summary>
    private static byte[] Scramble(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        for (var p = 0; p < copy.Length; p += 7)
        {
            copy[p] ^= 0x5A;
        }

        return copy;
    }

    /// <summary>
    /// Inverts one bit of the byte at the given index, so the value is sure to differ: 0x01 becomes
    /// 0x41. The index must lie inside the array.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }
}

/// <summary>A component with asset fields, for reference tests.</summary>
public sealed class AssetHolder : Behaviour
{
    /// <summary>
    /// The template JSON above names these fields and this type by their full spelling, so a rename
    /// has to be made in both places.
    /// </summary>
    public Sprite? Icon;
    public Texture2D? Picture;
    public Texture2D? Missing;
}

/// <summary>
/// Checks that one BundleReader serves many threads, over a file and over memory. Each entry is
/// first read alone, and those bytes are the reference for the parallel reads.
/// </summary>
public class BundleReaderTests
{
    [Theory]
    [MemberData(nameof(AssetBundleTests.Sources), MemberType = typeof(AssetBundleTests))]
    public void Read_ManyThreadsAtOnce_EachGetsItsEntrysBytesAndAClosedReaderRefuses(bool fromFile)
    {
        using var kit = new BundleTestKit();
        var bytes = BundleTestKit.EveryKindBundle();
        var reader = BundleReader.Open(fromFile ? File.OpenRead(kit.WriteFile("b.ab", bytes)) : new MemoryStream(bytes));
        var expected = reader.Entries.ToDictionary(e => e.Index, reader.Read);

        // Reads interleave across threads: one shared file position would hand an entry another's bytes (its checksum then fails).
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // The remainder spreads the 400 reads over the entries in turn, so neighbouring
            // iterations want different entries: with ten entries, 13 picks entry 3.
            var entry = reader.Entries[i % reader.Entries.Count];
            Assert.Equal(expected[entry.Index], reader.Read(entry));
        });

        // Disposal is written out instead of a using declaration because the refusal afterwards is
        // part of the test.
        reader.Dispose();
        Assert.Throws<ObjectDisposedException>(() => reader.Read(reader.Entries[0]));
    }
}
