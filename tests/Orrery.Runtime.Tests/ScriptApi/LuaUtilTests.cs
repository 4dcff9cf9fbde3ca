/*
 * Exercises the helpers that scripts call from Lua: table conversion, version texts, the
 * fatal-error box and the web request. The conversion tests evaluate small tables in a LuaState of
 * their own, while the other tests call the C# methods directly on a RuntimeHost or a host with
 * panel templates.
 */
using CS;
using Orrery.Engine;
using Orrery.Lua;
using Orrery.Runtime.Tests.Net;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.ScriptApi;

public class LuaUtilTests
{
    [Fact]
    public void ToArray_TableElements_ConvertByTheTargetType()
    {
        using var host = new RuntimeHost();
        using var state = new LuaState();
        using var table = state.Eval<LuaTable>("return { 'a', 12, '34', 'x', 1.5 }")!;

        Assert.Equal(["a", "12", "34", "x", "1.5"], LuaTypeUtil.ToArray<string>(table));
        // Numeric text converts, so '34' gives 34, while 'a', 'x' and the fraction 1.5 fall back
        // to 0 instead of throwing. An element type without a conversion, such as bool below,
        // throws.
        Assert.Equal([0, 12, 34, 0, 0], LuaTypeUtil.ToArray<int>(table));
        Assert.Equal([0L, 12L, 34L, 0L, 0L], LuaTypeUtil.ToArray<long>(table));
        Assert.Throws<InvalidCastException>(() => LuaTypeUtil.ToArray<bool>(table));
    }

    [Fact]
    public void ToDictionary_TableOrNothing_GivesTextMap()
    {
        using var host = new RuntimeHost();
        using var state = new LuaState();

        var map = LuaTypeUtil.ToDictionary(state.Eval<LuaTable>("return { user = 'ann', level = 3, vip = true }"));

        Assert.Equal(new Dictionary<string, string> { ["user"] = "ann", ["level"] = "3", ["vip"] = "true" }, map);
        Assert.Empty(LuaTypeUtil.ToDictionary(null));
        // The test does not dispose the table it passed in, so the count reaches zero because the
        // conversion releases it.
        Assert.Equal(0, state.HeldReferenceCount);
    }

    [Fact]
    public void Versions_WithoutVersionData_AreTheDefaults()
    {
        using var host = new RuntimeHost();

        Assert.Equal("1.0.0", LuaUtil.GetVersion());
        Assert.Equal("1.0", LuaUtil.GetLargeVersions());
        Assert.Equal("1.0.0", LuaUtil.GetPacketVersion());
        // This value comes from the build settings that RuntimeHost writes; the versions above are
        // fallbacks.
        Assert.Equal("lua-key", LuaUtil.GetEncryptionKey());
        // A zero in the array is kept as a character and does not end the text.
        Assert.Equal("AB\0C", LuaUtil.ASCIIArrayToString([65, 66, 0, 67]));
    }

    [Fact]
    public void MajorException_LogsMarksThePreferenceAndShowsTheQuitBox()
    {
        using var host = Startup.PanelAndWebTests.WithTemplates();

        LuaUtil.MajorException("disk gone");

        Assert.True(host.Logged("重大异常错误：disk gone"));
        Assert.Equal(1, Prefs.GetInt(LuaUtil.MajorExceptionPreference));
        var box = Quelt.Updated.MsgBoxLogic.Panel!;
        Assert.Equal(("major_exception_title", "major_exception_error", "ui_confirm"), box.Shown);
        // Confirming the box is the step that leads to the quit asserted next.
        box.OnConfirmClick();
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void HttpRequest_LuaTableParameters_AreEncodedAndTheAnswerArrivesOnTheMainThread()
    {
        using var host = new RuntimeHost();
        using var server = new LoopbackHttpServer(_ => (200, "pong"));
        var answer = ((EHttpCode Code, string Text)?)null;
        var mainThread = Environment.CurrentManagedThreadId;
        var onMain = false;
        using var state = new LuaState();
        using var table = state.Eval<LuaTable>("return { q = 'a b&c' }")!;

        LuaUtil.HttpRequest(server.Url, table, (code, text) =>
        {
            onMain = Environment.CurrentManagedThreadId == mainThread;
            answer = (code, text);
        });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The callback is delivered while the engine steps, so the loop keeps stepping; after ten
        // seconds it gives up and the comparison below fails on null.
        while (answer is null && DateTime.UtcNow < deadline)
        {
            host.Host.Step();
        }

        Assert.Equal((EHttpCode.Success, "pong"), answer);
        Assert.True(onMain);
        // Encoding "&" as %26 keeps "a b&c" a single value instead of starting a second parameter.
        Assert.Equal("/proto?q=a%20b%26c", Assert.Single(server.Requests).Path);
    }
}
