/*
 * Builds the fixture game and opens the result with the engine itself, so writer and reader are
 * checked against each other. One headless host serves the test: bundles are loaded from the
 * abfile folder, then assets, sprites, a table and a scene are looked up through them.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Hosting;
using Orrery.Engine.Rendering;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Bundler.Tests;

public class BuiltPackageTests
{
    [Fact]
    public void BuiltBundles_OpenInTheEngine_ReferencesAndScenesResolve()
    {
        using var game = new FixtureGame();
        var report = game.Build();
        var abfile = Path.Combine(report.PackageFolder, "abfile");
        using var host = new HeadlessHost(new EngineOptions { PackagePath = report.PackageFolder, DataPath = Path.Combine(game.Folder, "data") });

        var atlas = AssetBundle.LoadFromFile(Path.Combine(abfile, "prefabs/ui/atlas/common.ab"))!;
        // The result is dropped because only the load matters: the panel's Back child shows a
        // sprite from outside its own bundle.
        AssetBundle.LoadFromFile(Path.Combine(abfile, "prefabs/texture/background.ab"));
        var shop = AssetBundle.LoadFromFile(Path.Combine(abfile, "prefabs/ui/prefab/shoppanel.ab"))!;

        var panel = shop.LoadAsset<ObjectTemplate>("shoppanel")!.Instantiate();
        var coin = panel.GetComponent<SpriteRenderer>()!.Sprite!;
        // X and Y are copied from the sprite itself, so only the 6 by 6 size is fixed, not the
        // place in the atlas.
        Assert.Equal(("coin", new Rect(coin.Rect.X, coin.Rect.Y, 6, 6)), (coin.Name, coin.Rect));
        Assert.Equal(new Color32(255, 200, 0, 255), coin.Texture.GetPixel((int)coin.Rect.X + 1, (int)coin.Rect.Y + 1));
        Assert.Equal("Background", panel.Transform.Find("Back")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(["coin(Clone)", "gem(Clone)"], atlas.LoadAsset<SpriteAtlas>("common")!.GetSprites().Select(s => s.Name));

        var table = AssetBundle.LoadFromFile(Path.Combine(abfile, "prefabs/hostconfig/languageccfg.ab"))!;
        // The table starts with its row count as a 4-byte integer.
        Assert.Equal(2, BitConverter.ToInt32(table.LoadAsset<TextAsset>("languageccfg")!.Bytes));

        var city = AssetBundle.LoadFromFile(Path.Combine(abfile, "prefabs/scenes/city.ab"))!;
        Assert.True(city.IsStreamedSceneAssetBundle);
        Assert.True(SceneManager.LoadScene("City"));
        Assert.NotNull(SceneObject.Find("Town Hall"));
    }
}
