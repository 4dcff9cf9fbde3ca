namespace Orrery.Lua;

/// <summary>A Lua error seen from C#: the Lua message and the Lua traceback at the point of failure.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? luaTraceback)
        : base(luaMessage)
    {
        LuaTraceback = luaTraceback ?? string.Empty;

        // The engine log shows this next to the C# stack of whoever caught the error (a UI event, a task).
        if (LuaTraceback.Length > 0)
        {
            Data[ScriptStackKey] = LuaTraceback;
        }
    }

    /// <summary>The <see cref="Exception.Data"/> key under which the Lua traceback travels to the engine log.</summary>
    public const string ScriptStackKey = "ScriptStack";

    public LuaScriptException()
        : this("Lua error", (string?)null)
    {
    }

    public LuaScriptException(string message)
        : this(message, (string?)null)
    {
    }

    public LuaScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaTraceback = string.Empty;
    }

    /// <summary>The traceback Lua produced where the error was raised ("stack traceback: ...").</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? base.ToString() : Message + Environment.NewLine + LuaTraceback;
}
