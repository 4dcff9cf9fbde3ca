/*
 * Verifies how an asset path is turned into a bundle name and which packaging rule applies to it.
 * The rules come from two ordered tables in AssetBundleResources, one for packaged and one for
 * network resources; AssetsLoaderAssist searches them by path prefix and then shapes the name by
 * the rule's bundle type. Order and letter case are therefore part of the contract, and the tests
 * pin both.
 */
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Formats;

public class BundleRulesTests
{
    /// <summary>
    /// Names come out in lower case. Everything under luaoutfile shares one bundle, as its
    /// Folder_Single rule demands, and a path without a rule falls back to the path itself plus
    /// .ab.
    /// </summary>
    [Theory]
    [InlineData("prefabs/ui/prefab/loginpanel", "prefabs/ui/prefab/loginpanel.ab")]
    [InlineData("prefabs/UI/Prefab/LoginPanel", "prefabs/ui/prefab/loginpanel.ab")]
    [InlineData("prefabs/hostconfig/languageccfg", "prefabs/hostconfig/languageccfg.ab")]
    [InlineData("luaoutfile/lua/game/main.lua", "luaoutfile.ab")]
    [InlineData("luaoutfile/lua/binding/event", "luaoutfile.ab")]
    [InlineData("prefabs/unknown/thing", "prefabs/unknown/thing.ab")]
    [InlineData("prefabs/networkres/map/m1", "prefabs/networkres/map/m1.ab")]
    public void GetAssetBundleName_PackagedRules_NamesBundle(string sabname, string expected)
    {
        Assert.Equal(expected, AssetsLoaderAssist.GetAssetBundleName(sabname, false));
    }

    [Fact]
    public void GetAssetBundleName_MixedCaseAndLowerCase_SameBundle()
    {
        Assert.Equal(AssetsLoaderAssist.GetAssetBundleName("prefabs/sound/click", false), AssetsLoaderAssist.GetAssetBundleName("prefabs/Sound/Click", false));
    }

    /// <summary>
    /// Variants of one character share a bundle: hero_run_2 is cut at the first underscore to hero,
    /// not to hero_run. A name without an underscore is kept whole.
    /// </summary>
    [Theory]
    [InlineData("prefabs/char/hero_idle", "prefabs/char/hero.ab")]
    [InlineData("prefabs/char/hero_run_2", "prefabs/char/hero.ab")]
    [InlineData("prefabs/char/villain", "prefabs/char/villain.ab")]
    public void BundleNameFor_CharacterSingle_CutsAtFirstUnderscore(string sabname, string expected)
    {
        var rule = new AssetBundleInfo(AssetBundleType.Character_Single, "Prefabs/Char", DependenciesType.StreamingAssets, false, false, null);
        Assert.Equal(expected, AssetsLoaderAssist.BundleNameFor(sabname, rule));
    }

    [Fact]
    public void FindRule_NetworkList_FirstPrefixWinsAndCarriesFlags()
    {
        var rules = AssetBundleResources.GetNetworkResListResources();
        // The lower-case path matches a rule written in mixed case, and the rule keeps its
        // original spelling in abPath.
        var map = AssetsLoaderAssist.FindRule("prefabs/networkres/map/m1", rules)!;
        Assert.Equal(("Prefabs/NetworkRes/map", DependenciesType.HotUpdate, true), (map.abPath, map.dt, map.isEncry));
        // "clue" is a prefix of "clue_small": the table order decides.
        Assert.Equal("Prefabs/NetworkRes/Clue", AssetsLoaderAssist.FindRule("prefabs/networkres/clue_small/a", rules)!.abPath);
        // A packaged path has no match in the network table; the result is null, not a default
        // rule.
        Assert.Null(AssetsLoaderAssist.FindRule("prefabs/ui/prefab/x", rules));
    }

    [Fact]
    public void GetPackageResources_Table_HasSpecifiedShape()
    {
        var rules = AssetBundleResources.GetPackageResources();
        Assert.Equal(20, rules.Count);
        // Both calls return the same list object, so a change made by one caller would be seen by
        // the others.
        Assert.Same(rules, AssetBundleResources.GetPackageResources(null));
        // The Lua folder rule has to stay first in the table.
        Assert.Equal((AssetBundleType.Folder_Single, true, "luaoutfile"), (rules[0].abt, rules[0].isEncry, rules[0].pathToLower));
        var scenes = rules.Single(r => r.abPath == "Prefabs/Scenes");
        Assert.True(scenes.isMem);
        Assert.Equal(12, AssetBundleResources.GetNetworkResListResources().Count);
    }

    [Fact]
    public void AssetBundleInfo_Constructor_CopiesFilterList()
    {
        var filter = new List<string> { "*.png" };
        var info = new AssetBundleInfo(AssetBundleType.Multi, "Prefabs/X", DependenciesType.HotUpdate, true, false, filter);
        // The caller's list grows after construction; a count of 1 shows that the rule holds its
        // own copy.
        filter.Add("*.jpg");
        Assert.Single(info.filter);
    }
}
