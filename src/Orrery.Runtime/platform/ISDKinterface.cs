namespace SDK;

/// <summary>A platform SDK channel: its id, the app's exit, and named calls into the SDK's native side. Main thread only.</summary>
public interface ISDKinterface
{
    int GetChannelId();

    void ExitGameImmediate();

    string CallFunction(string methodName, bool needReturn);

    string CallFunction(string methodName, bool needReturn, string mJson);
}
