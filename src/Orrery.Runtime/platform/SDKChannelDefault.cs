using Orrery.Engine;

namespace SDK;

/// <summary>The channel of a build without any SDK side: every call is logged and answers nothing. Main thread only.</summary>
public sealed class SDKChannelDefault : Behaviour, ISDKinterface
{
    public int GetChannelId() => 0;

    public void ExitGameImmediate() => Application.Quit();

    public string CallFunction(string methodName, bool needReturn)
    {
        SDKChannel.Log("这是非SDK环境，不可调用：{0}", methodName);
        return string.Empty;
    }

    public string CallFunction(string methodName, bool needReturn, string mJson) => CallFunction(methodName, needReturn);
}
