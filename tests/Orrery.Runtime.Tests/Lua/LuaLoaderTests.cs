/*
 * Covers the path from a module name to script bytes: LuaLoader maps names to assets in the script
 * bundle, and LuaEngine.InitLoaderLuaoutfile finds, deciphers and opens that bundle. Some tests
 * drive a loader directly through OpenLoader, others run the whole engine start and read the log
 * and the fixture's call record. Each host has its own package copy, so a test may delete or
 * overwrite the bundle, provided it does so before ScriptGame.Start.
 */
using Orrery.Engine;
using Orrery.Engine.Bundles;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Lua;

public class LuaLoaderTests
{
    private const string Game = "Assets/LuaOutFile/Lua/Game/";
    private const string Binding = "Assets/LuaOutFile/Lua/Binding/";

    /// <summary>
    /// A ".lua" ending and a leading "Game/" are stripped before the lookup, so "Game/ui/login.lua"
    /// and "ui/login" give one path. A name found in neither folder still yields a Binding path,
    /// which is why missing-module errors name that folder.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", Game + "Main")]
    [InlineData("ui/login", Game + "ui/login")]
    [InlineData("Game/ui/login", Game + "ui/login")]
    [InlineData("Game/ui/login.lua", Game + "ui/login")]
    [InlineData("shared", Game + "shared")]
    [InlineData("helper/only_binding", Binding + "helper/only_binding")]
    [InlineData("orrery/looper", Binding + "orrery/looper")]
    [InlineData("nowhere/thing", Binding + "nowhere/thing")]
    public void FindLuaPath_ModuleNames_PickTheGameFolderFirstThenTheBindingFolder(string name, string expected)
    {
        using var host = ScriptGame.Host();
        using var loader = OpenLoader(host);

        Assert.Equal(expected, loader.FindLuaPath(name));
    }

    [Fact]
    public void ReadFile_GameAndPrefixedNames_ReadTheSameAssetAndBindingOnlyModulesAreFound()
    {
        using var host = ScriptGame.Host();
        using var loader = OpenLoader(host);

        // The loader returns equal bytes for both spellings, so the prefix doesn't select another
        // asset.
        Assert.Equal(loader.ReadFile("ui/login"), loader.ReadFile("Game/ui/login"));
        Assert.Contains("binding", System.Text.Encoding.UTF8.GetString(loader.ReadFile("helper/only_binding")), StringComparison.Ordinal);
        Assert.Contains("\"game\"", System.Text.Encoding.UTF8.GetString(loader.ReadFile("shared")), StringComparison.Ordinal);
        Assert.StartsWith("-- Fixture game", System.Text.Encoding.UTF8.GetString(loader.ReadFile("Main.lua")), StringComparison.Ordinal);
    }

    [Fact]
    public void ReadFile_MissingModule_FailsWithTheBindingFolderPathAndRequireRaisesIt()
    {
        using var host = ScriptGame.Host();
        using var loader = OpenLoader(host);

        var error = Assert.Throws<FileNotFoundException>(() => loader.ReadFile("nowhere.deep"));
        // ReadFile keeps the dot in the name it is given. Through require, below, the dot has
        // become a slash by the time the loader sees it, so the two messages differ in that one
        // character.
        Assert.Equal("lua file not find:-----------------" + Binding + "nowhere.deep.lua.bytes", error.Message);

        ScriptGame.Start(host);
        // pcall returns a success flag and then the error; handing back the second value brings
        // the loader's message to C# as a string.
        var message = ScriptGame.State.Eval<string>("local ok, e = pcall(require, 'nowhere.deep') return e");
        Assert.Contains("lua file not find:-----------------" + Binding + "nowhere/deep.lua.bytes", message, StringComparison.Ordinal);
    }

    [Fact]
    public void InitLoaderLuaoutfile_BundleMissing_IsAMajorExceptionAndTheEngineStillStarts()
    {
        using var host = ScriptGame.Host();
        var path = Path.Combine(host.PackagePath, "abfile", ScriptGame.LuaBundle);
        // Removes the file from this host's copy; the shared build stays whole for other tests.
        File.Delete(path);

        ScriptGame.Start(host);

        ScriptGame.AssertLogged(host, "重大异常错误：加载lua.ab错误：path:" + PathRule.PacketAbPath + ScriptGame.LuaBundle);
        // The failure is also stored in Prefs, apart from the log. The engine object exists all
        // the same, without a bundle, so its next error is the missing Main script.
        Assert.Equal(1, Prefs.GetInt("MajorException"));
        Assert.NotNull(LuaEngine.Singleton);
        Assert.Null(LuaEngine.luaoutfileAb);
        ScriptGame.AssertLogged(host, "lua file not find:-----------------" + Binding + "Main.lua.bytes");
    }

    [Fact]
    public void InitLoaderLuaoutfile_BytesThatDoNotOpen_IsAMajorExceptionWithTheCipherText()
    {
        using var host = ScriptGame.Host();
        // Here the file exists and can be read, but its deciphered bytes are no bundle, which
        // leads to a different log text from that of a missing file.
        File.WriteAllBytes(Path.Combine(host.PackagePath, "abfile", ScriptGame.LuaBundle), [1, 2, 3, 4, 5, 6, 7, 8]);

        ScriptGame.Start(host);

        ScriptGame.AssertLogged(host, "重大异常错误：lua.ab解密失败：");
        Assert.Equal(1, Prefs.GetInt("MajorException"));
        Assert.NotNull(LuaEngine.Singleton);
    }

    [Fact]
    public void InitLoaderLuaoutfile_PackagedBundle_IsEncipheredAndOpensOnlyDeciphered()
    {
        using var host = ScriptGame.Host();
        var stored = File.ReadAllBytes(Path.Combine(host.PackagePath, "abfile", ScriptGame.LuaBundle));
        // LoadFromMemory returns null for the stored bytes, which shows that the start below
        // succeeds through deciphering.
        Assert.Null(AssetBundle.LoadFromMemory(stored));

        ScriptGame.Start(host);

        Assert.NotNull(LuaEngine.luaoutfileAb);
        Assert.Equal(PathRule.PacketAbPath + ScriptGame.LuaBundle, LuaEngine.FindPath(ScriptGame.LuaBundle));
        Assert.StartsWith("loaded:login", ScriptGame.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void InitLoaderLuaoutfile_AfterAnUpdate_ReadsTheCacheCopy()
    {
        // The variant's login module returns another name, so the call record tells which copy of
        // the bundle was read.
        var updated = ScriptGame.Build("updated", lua => File.WriteAllText(Path.Combine(lua, "Game", "ui", "login.lua"), "return { name = \"updated\" }"));
        using var host = ScriptGame.Host();
        Directory.CreateDirectory(PathRule.CacheAbPath);
        File.Copy(Path.Combine(updated, "package", "abfile", ScriptGame.LuaBundle), PathRule.CacheAbPath + ScriptGame.LuaBundle);
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(ScriptGame.LuaBundle)!;
        // Marking the record as HotUpdate makes FindPath answer with the cache path, here carrying
        // the WWW prefix; an unmarked record gives the packet path. Host() replaces the manager,
        // so the change doesn't reach later tests.
        record.dt = DependenciesType.HotUpdate;

        ScriptGame.Start(host);

        Assert.Equal(PathRule.WwwCachePrefix + PathRule.CacheAbPath + ScriptGame.LuaBundle, LuaEngine.FindPath(ScriptGame.LuaBundle));
        Assert.StartsWith("loaded:updated,game,binding;Main;StartGame", ScriptGame.Calls(), StringComparison.Ordinal);
        // Deleting early is harmless: Build's exit handler swallows the IOException for a folder
        // that is gone.
        Directory.Delete(updated, true);
    }

    [Fact]
    public void FindPath_NameWithoutRecord_IsTheNameItself()
    {
        using var host = ScriptGame.Host();

        Assert.Equal("prefabs/unknown.ab", LuaEngine.FindPath("prefabs/unknown.ab"));
    }

    /// <summary>
    /// Opens the host's packaged bundle without starting the engine. The caller disposes the
    /// loader, and a bundle that doesn't open throws here instead of failing later as a missing
    /// module.
    /// </summary>
    private static LuaLoader OpenLoader(RuntimeHost host)
    {
        // The value is discarded; the read is there so that the getter has run before Decrypt.
        _ = BuildSettings.Current;
        var bytes = File.ReadAllBytes(Path.Combine(host.PackagePath, "abfile", ScriptGame.LuaBundle));
        EncryptionStream.Decrypt(ref bytes);
        var loader = new LuaLoader();
        loader.InitLuaScriptAssetBundle(AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("the fixture's script bundle does not open"));
        return loader;
    }
}
