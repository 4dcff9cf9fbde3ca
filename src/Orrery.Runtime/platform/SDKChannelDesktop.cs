using Orrery.Engine;

namespace SDK;

/// <summary>
/// The channel of the desktop player: the SDK's native side is <see cref="DesktopSdk"/>, whose answers come back as
/// messages to this object ("SdkMsgRecver"), as a phone's SDK answers. It stands where the phone's SDK channel stands,
/// so it carries that channel's id. Main thread only.
/// </summary>
public sealed class SDKChannelDesktop : Behaviour, ISDKinterface
{
    public const int ChannelId = 1;

    public int GetChannelId() => ChannelId;

    public void ExitGameImmediate() => Application.Quit();

    /// <summary>Calls the SDK function; an unknown name is an error of the call, as a missing native method is.</summary>
    public string CallFunction(string methodName, bool needReturn)
    {
        var result = DesktopSdk.Call(methodName, null);
        return needReturn ? result : string.Empty;
    }

    public string CallFunction(string methodName, bool needReturn, string mJson)
    {
        var result = DesktopSdk.Call(methodName, mJson);
        return needReturn ? result : string.Empty;
    }

    /// <summary>An SDK answer, delivered by the engine's message mechanism on the main thread.</summary>
    public void OnSDKCallback(string json)
    {
        var (code, content) = SDKChannel.ParseAnswer(json);
        SDKChannel.OnSDKCallback(code, content);
    }

    public override string ToString() => nameof(SDKChannelDesktop);
}
