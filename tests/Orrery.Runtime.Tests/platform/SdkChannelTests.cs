/*
 * Tests SDKChannel from C#: messages posted to its receiver object, calls by function name, and
 * the plain queries. The constructor resets the static platform state, builds a host and registers
 * a callback that collects answers into a list. An asynchronous call returns an empty string at
 * once, and its answer lands in that list when the host is stepped. Dispose tears down the host
 * before resetting the statics.
 */
using System.Text.Json;
using Orrery.Engine;
using Quelt.LocalCache;
using SDK;

namespace Orrery.Runtime.Tests.Platform;

public sealed class SdkChannelTests : IDisposable
{
    private readonly RuntimeHost host;
    private readonly List<(int Code, string Content)> answers = new();

    public SdkChannelTests()
    {
        // The reset comes first because the callback registered below lives in static state, which
        // a later reset could wipe.
        PlatformStatics.Reset();
        host = new RuntimeHost();
        SDKChannel.SetOnSDKCallback((code, content) => answers.Add((code, content)));
    }

    public void Dispose()
    {
        host.Dispose();
        PlatformStatics.Reset();
    }

    /// <summary>
    /// Missing fields fall back to 0 and the empty string. A code of the wrong JSON type counts as
    /// missing too: "7" in quotes gives 0, while the content x still gets through.
    /// </summary>
    [Theory]
    [InlineData("""{"code":5}""", 5, "")]
    [InlineData("""{"content":"hello"}""", 0, "hello")]
    [InlineData("""{}""", 0, "")]
    [InlineData("""{"code":2,"content":"{\"userId\":\"u1\"}"}""", 2, """{"userId":"u1"}""")]
    [InlineData("""{"code":"7","content":"x"}""", 0, "x")]
    public void OnSDKCallback_AnswerMessage_ReachesTheScriptsAsCodeAndContent(string json, int code, string content)
    {
        // Reading Instance brings the receiver object into being; the message below is addressed
        // by object name and needs it to exist.
        _ = SDKChannel.Instance;

        host.Host.Engine.PostMessage(SDKChannel.ReceiverName, "OnSDKCallback", json);
        host.Host.Step();

        Assert.Equal([(code, content)], answers);
        Assert.True(host.Logged("收到回调,type:" + code));
    }

    [Fact]
    public void OnSDKCallback_NoScriptCallback_LoggedAndDropped()
    {
        // Removes the callback set by the constructor, so the posted message has nowhere to go and
        // must end in a log line, not an exception.
        SDKChannel.SetOnSDKCallback(null);
        _ = SDKChannel.Instance;

        host.Host.Engine.PostMessage(SDKChannel.ReceiverName, "OnSDKCallback", """{"code":1,"content":"x"}""");
        host.Host.Step();

        Assert.True(host.Logged("SDK回调方法为空。。。。"));
    }

    [Theory]
    [InlineData("Login", null, DesktopSdk.LoginCode, "userId")]
    [InlineData("Logout", null, DesktopSdk.LogoutCode, "")]
    [InlineData("Pay", """{"productId":"gem_60","orderId":"o-1"}""", DesktopSdk.PayCode, "\"status\":\"success\"")]
    [InlineData("Share", """{"text":"hi"}""", DesktopSdk.ShareCode, """{"text":"hi"}""")]
    public void CallFunction_AsynchronousSdkFunction_AnswersThroughTheReceiverInTheNextFrame(string method, string? json, int code, string contentPart)
    {
        // The call without a third argument is a separate case from passing an empty or null JSON
        // text.
        var result = json is null ? SDKChannel.CallFunction(method, true) : SDKChannel.CallFunction(method, true, json);

        Assert.Equal(string.Empty, result);
        // Proves the answer is not delivered inside the call itself; it needs the step that
        // follows.
        Assert.Empty(answers);
        host.Host.Step();
        var (gotCode, content) = Assert.Single(answers);
        Assert.Equal(code, gotCode);
        Assert.Contains(contentPart, content, StringComparison.Ordinal);
        if (method == "Pay")
        {
            // Pay echoes the product from the request, so the scripts can match the answer to the
            // purchase.
            Assert.Equal("gem_60", JsonDocument.Parse(content).RootElement.GetProperty("productId").GetString());
        }
    }

    [Fact]
    public void CallFunction_DeviceInfo_ReturnsJsonOnlyWhenAskedFor()
    {
        var info = JsonDocument.Parse(SDKChannel.CallFunction("GetDeviceInfo", true)).RootElement;

        Assert.Equal(Application.DeviceUniqueIdentifier, info.GetProperty("deviceId").GetString());
        // The second argument says whether a return value is wanted; with false even a synchronous
        // function gives the empty string.
        Assert.Equal(string.Empty, SDKChannel.CallFunction("GetDeviceInfo", false));
    }

    [Fact]
    public void CallFunction_UnknownFunction_IsAnErrorOfTheCall()
    {
        // An unknown name throws to the caller directly instead of producing an answer message
        // later.
        Assert.Throws<MissingMethodException>(() => SDKChannel.CallFunction("NoSuchFunction", true, "{}"));
    }

    [Fact]
    public void Queries_DesktopChannel_IdsAndReceiverObject()
    {
        Assert.Equal(1, SDKChannel.GetChannelId());
        Assert.Equal(1, SDKChannel.GetPlatformId());
        // No Instance access comes before this; the two queries above are enough to create the
        // receiver object and log the start.
        Assert.NotNull(SceneObject.Find(SDKChannel.ReceiverName));
        Assert.True(host.Logged("初始化SDK平台!"));
    }

    [Fact]
    public void GetLanguage_StoredOrSystem_StoredValueFirst()
    {
        var system = SystemLanguageCfgHelper.Instance.GetLanguage();
        Assert.Equal(system, SDKChannel.GetLanguage());

        // The setting is stored under the enum member's name, so renaming ESettingType.language
        // would change the key.
        CSUserSettings.Instance.SetInt(nameof(ESettingType.language), 3);

        Assert.Equal(3, SDKChannel.GetLanguage());
    }

    [Fact]
    public void GetChannelName_ChannelMissingFromTheTable_Empty()
    {
        Assert.Equal(string.Empty, SDKChannel.GetChannelName());
    }

    [Fact]
    public void DefaultChannel_AnyCall_LoggedAndEmpty()
    {
        // The fallback channel is added directly to an object, bypassing SDKChannel, to see its
        // answers: id 0 instead of the desktop's 1, and a log line for the refused call.
        var channel = new SceneObject("default").AddComponent<SDKChannelDefault>();

        Assert.Equal(0, channel.GetChannelId());
        Assert.Equal(string.Empty, channel.CallFunction("Login", true, "{}"));
        Assert.True(host.Logged("这是非SDK环境，不可调用：Login"));
    }

    [Fact]
    public void ExitGameImmediate_Desktop_QuitsTheApp()
    {
        SDKChannel.ExitGameImmediate();

        Assert.True(Application.IsQuitting);
    }
}
