/*
 * Drives the preloader from Lua through the registered bindings and then inspects the same C#
 * object from the test. Each test gets its own loader fixture and Lua state: the constructor adds
 * the assets, starts the loader and registers the engine and script bindings before any script
 * runs. Script variables are left global on purpose of later Eval calls, which read progress,
 * finished and preload after the chunk has ended.
 */
using Orrery.Lua;
using Pellow.Loader;

namespace Orrery.Runtime.Tests.Assets;

/// <summary>The preloader as scripts drive it: a Lua list of entry tables and entry objects, bound as the script engine binds.</summary>
public sealed class PreloadFromScriptsTests : IDisposable
{
    private readonly LoaderFixture fixture = new();
    private readonly LuaState lua = new();

    public PreloadFromScriptsTests()
    {
        fixture.Add("test/p1");
        fixture.Add("test/p2");
        fixture.Add("test/p3");
        fixture.Add("test/open");
        fixture.Start();
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);
    }

    /// <summary>
    /// Disposes in the reverse of creation order, so the script state is gone before the loader it
    /// called into.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        fixture.Dispose();
    }

    [Fact]
    public void InitPreloadedQueue_LuaTableOfTablesAndEntryObjects_PreloadsEachInOrderWithProgress()
    {
        // An asset that is already open is left out of the queue. Four entries therefore become
        // three paths, and progress moves in thirds instead of quarters.
        AssetsLoader.LoadAsset("test/open", typeof(Orrery.Engine.Assets.TextAsset));
        // The list mixes plain tables with a bound entry object, and both must be accepted in one
        // call. Progress is stored as three-decimal text so the comparison doesn't depend on float
        // digits.
        lua.DoString("""
            progress, finished = {}, 0
            preload = AssetsPreloaded.New()
            preload.progressCallback = function(p) progress[#progress + 1] = string.format("%.3f", p) end
            preload.finishCallback = function() finished = finished + 1 end
            local third = AssetsPreloadedInfo.New()
            third.abname = "test/p3"
            preload:InitPreloadedQueue({
                { abname = "test/p1", type = Orrery.TextAsset },
                { abname = "test/open" },
                { abname = "test/p2" },
                third,
            }, true)
            preload:StartPreloaded()
            """);
        fixture.Pump(() => lua.Eval<bool>("return preload:IsDone()"));

        var preload = lua.Eval<AssetsPreloaded>("return preload")!;
        Assert.Equal(["test/p1", "test/p2", "test/p3"], preload.paths.Select(p => p.abname));
        // An entry without a type keeps null; it isn't given a default type.
        Assert.Equal([typeof(Orrery.Engine.Assets.TextAsset), null, null], preload.paths.Select(p => p.type));
        Assert.Equal("0.333,0.667,1.000", lua.Eval<string>("return table.concat(progress, ',')"));
        Assert.Equal(1, lua.Eval<int>("return finished"));
        Assert.True(preload.cacheAssets);
    }

    [Fact]
    public void InitPreloadedQueue_EntryWithoutAbname_IsAScriptErrorThatAddsNothing()
    {
        // Entries are numbered from 1 in the message, as in Lua. The valid first entry must not be
        // queued either, so a bad list changes nothing.
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("""
            preload = AssetsPreloaded.New()
            preload:InitPreloadedQueue({ { abname = "test/p1" }, { type = Orrery.TextAsset } }, false)
            """));

        Assert.Contains("preload entry 2 has no \"abname\" text", error.Message, StringComparison.Ordinal);
        Assert.Empty(lua.Eval<AssetsPreloaded>("return preload")!.paths);
        // The failed call must also let go of the Lua values it held while reading the list.
        Assert.Equal(0, lua.HeldReferenceCount);
    }
}
