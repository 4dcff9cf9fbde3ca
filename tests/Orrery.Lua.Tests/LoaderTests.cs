/*
 * Checks how require and DoFile reach the current source loader, and that the cjson and lpeg
 * modules load and work. MapLoader serves scripts from a dictionary and records each requested
 * name, so a test can compare what Lua asked for with what the loader saw. A loader has to be
 * constructed before the script that needs it runs, because construction alone makes it the
 * current one.
 */
using System.Text;
using Orrery.Lua.Loading;

namespace Orrery.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// The current loader is static, so a plain one is put in place here; otherwise the last
    /// MapLoader would go on serving later tests.
    /// </summary>
    public void Dispose() => _ = new LuaSourceLoader();

    private sealed class MapLoader(Dictionary<string, string> files) : LuaSourceLoader
    {
        public List<string> Asked { get; } = new();

        public override byte[] ReadFile(string name)
        {
            Asked.Add(name);
            // The exception text has to carry the name, since the tests look for it in the Lua
            // error.
            return files.TryGetValue(name, out var text)
                ? Encoding.UTF8.GetBytes(text)
                : throw new FileNotFoundException("lua file not find:-----------------" + name);
        }
    }

    [Fact]
    public void Require_DottedName_AsksLoaderWithSlashesAndNamesChunk()
    {
        var loader = new MapLoader(new() { ["game/util"] = "return { where = debug.getinfo(1, 'S').source }" });
        using var lua = new LuaState();
        Assert.Equal("@game/util", lua.Eval<string>("return require('game.util').where"));
        Assert.Equal(["game/util"], loader.Asked);
        Assert.Same(loader, LuaSourceLoader.Current);
    }

    [Fact]
    public void Require_ReadFailure_BecomesScriptErrorAtRequire()
    {
        _ = new MapLoader(new());
        using var lua = new LuaState();
        var message = lua.Eval<string>("local ok, e = pcall(require, 'missing.mod') return e");
        Assert.Contains("lua file not find:-----------------missing/mod", message);
    }

    [Fact]
    public void DoFile_MainScript_ReadsNameUnchanged()
    {
        var loader = new MapLoader(new() { ["Main.lua"] = "ran = debug.getinfo(1, 'S').source" });
        using var lua = new LuaState();
        lua.DoFile("Main.lua");
        Assert.Equal("@Main.lua", lua.GetGlobal<string>("ran"));
        Assert.Throws<LuaScriptException>(() => lua.DoFile("Other.lua"));
    }

    [Fact]
    public void Cjson_EncodeDecodeAndSafeVariant_Work()
    {
        using var lua = new LuaState();
        Assert.Equal("{\"a\":[1,2,3]}", lua.Eval<string>("local cjson = require('cjson') return cjson.encode({ a = { 1, 2, 3 } })"));
        Assert.Equal(2, lua.Eval<int>("return require('cjson').decode('[1,2]')[2]"));
        // The safe variant returns nil and an error value where plain cjson would raise, so no
        // pcall is needed.
        Assert.True(lua.Eval<bool>("local safe = require('cjson.safe') local v, err = safe.decode('{bad') return v == nil and err ~= nil"));
    }

    [Fact]
    public void Lpeg_MatchesPattern()
    {
        using var lua = new LuaState();
        // lpeg.match returns the position after the match: '123' fills positions 1 to 3, hence 4.
        Assert.Equal(4, lua.Eval<int>("local lpeg = require('lpeg') local p = lpeg.R('09')^1 return lpeg.match(p, '123x')"));
    }
}
