/*
 * Loads assets from a package the bundler built, so that the bundler's manifest, dependency lists
 * and scrambling are tested against the runtime loader. StartOnBuiltPackage prepares a host for
 * each test. The tests then start a load or a bundle request and step the engine until it
 * completes. Bundle cache and manifest are reached through static members, which is why one test
 * starts a second engine in the same process.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

public class BuiltPackageLoadTests
{
    /// <summary>
    /// Order matters: the package must exist before its manifest can be read, and the manifest is
    /// registered before the loader is initialised. The host gets no build settings of its own
    /// because the built package carries them.
    /// </summary>
    private static RuntimeHost StartOnBuiltPackage()
    {
        var host = new RuntimeHost(withBuildSettings: false);
        host.AddMain();
        BuiltGame.BuildInto(host);
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(File.ReadAllText(Path.Combine(host.PackagePath, "abfile", PathRule.ManifestMap)));
        Assert.True(AssetsLoader.Initialize(null));
        return host;
    }

    [Fact]
    public void LoadAsync_TemplateFromTheBuiltPackage_OpensItsDependenciesAndResolvesTheirSprites()
    {
        using var host = StartOnBuiltPackage();
        EngineObject? template = null;
        AssetsLoader.LoadAsync("UI/Prefab/ShopPanel", typeof(ObjectTemplate), (_, a) => template = a);
        Assert.True(host.Host.StepUntil(() => template is not null, 100_000));

        var panel = Assert.IsType<ObjectTemplate>(template).Instantiate();
        // The sprites live outside the panel's bundle, so their names resolve only if the
        // dependencies were opened as well.
        Assert.Equal("coin", panel.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Background", panel.Transform.Find("Back")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.True(AssetsLoader.IsLoad("ui/atlas/common"));

        AssetsLoader.Unload("ui/prefab/shoppanel");
        // Unloading the panel must also release the atlas bundle it pulled in. The lower-case path
        // reaches the asset that was loaded with mixed case.
        Assert.Empty(AssetBundleCache.Loaded);
    }

    [Fact]
    public void LoadAsync_InTheNextEngineOfTheProcess_OpensTheBundlesAgainAndResolvesTheirSprites()
    {
        using var host = StartOnBuiltPackage();
        EngineObject? first = null;
        AssetsLoader.LoadAsync("UI/Prefab/ShopPanel", typeof(ObjectTemplate), (_, a) => first = a);
        Assert.True(host.Host.StepUntil(() => first is not null, 100_000));

        // The first engine ends with its bundles still held (a session that quits without unloading), and a second
        // one starts the asset loading again in the same process.
        host.Host.Dispose();
        // The new engine reuses the folders of the first host, which must stay undisposed until
        // the test ends.
        using var next = new Orrery.Engine.Hosting.HeadlessHost(new EngineOptions { PackagePath = host.PackagePath, DataPath = host.DataPath });
        // Bundles left open by the first engine must not count as loaded, or the next load would
        // be served from a dead engine's objects.
        Assert.False(AssetsLoader.IsLoad("ui/atlas/common"));
        // Only the loader is initialised again; the manifest is not registered a second time.
        Assert.True(AssetsLoader.Initialize(null));
        EngineObject? second = null;
        AssetsLoader.LoadAsync("UI/Prefab/ShopPanel", typeof(ObjectTemplate), (_, a) => second = a);
        Assert.True(next.StepUntil(() => second is not null, 100_000));

        var panel = Assert.IsType<ObjectTemplate>(second).Instantiate();
        Assert.Equal("coin", panel.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.True(AssetsLoader.IsLoad("ui/atlas/common"));
    }

    [Fact]
    public void ScriptBundle_ScrambledByTheBundler_OpensThroughMemory()
    {
        using var host = StartOnBuiltPackage();
        // Guards the premise: without this flag the bundle would not take the descrambling path.
        Assert.True(AssetBundleLoader.GetManifestData("luaoutfile.ab")!.isEncrypt);

        var request = AssetAsyncLoader.CreateRequest("luaoutfile.ab", true);
        Assert.True(host.Host.StepUntil(request.IsDone, 100_000));
        var holder = AssetBundleCache.FindAssetBundle("luaoutfile.ab")!;
        var main = Assert.IsType<TextAsset>(holder.LoadAsset("Assets/LuaOutFile/Lua/Game/Main.lua.bytes", typeof(TextAsset)));
        Assert.NotEmpty(main.Bytes);
        // The loader logs this text when descrambling fails and the raw bytes are tried instead,
        // so its absence shows that the bundler's scrambling and the runtime's settings agree.
        Assert.False(host.Logged("解密错误"));
    }
}
