using Orrery.Engine;

/// <summary>
/// Debug keys: each function key F1 to F12 released in a frame calls the scripts' "CS_TestBtn_F1" to
/// "CS_TestBtn_F12", in key order. Installed at the end of the start-up in development builds. Main thread only.
/// </summary>
public sealed class TemporaryButton : Behaviour
{
    public const string ObjectName = "TemporaryButton";

    private static readonly Key[] FunctionKeys = [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12];

    /// <summary>Unused; kept for scripts and scenes that name it.</summary>
    public object? sequence;

    /// <summary>Creates the key object, surviving scene loads.</summary>
    public static TemporaryButton Initialize()
    {
        var holder = new SceneObject(ObjectName);
        DontDestroyOnLoad(holder);
        return holder.AddComponent<TemporaryButton>();
    }

    /// <summary>The script function a function key calls: "CS_TestBtn_F" and the key's number.</summary>
    public static string FunctionFor(int number) => "CS_TestBtn_F" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnUpdate()
    {
        for (var i = 0; i < FunctionKeys.Length; i++)
        {
            if (Input.GetKeyUp(FunctionKeys[i]))
            {
                (Main.Hooks.CallScriptFunction ?? LuaFunManager.Instance.CallLuaFunction)(FunctionFor(i + 1));
            }
        }
    }
}
