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

    /// <summary>
    /// Text for a log line about <paramref name="ex"/>: its message; for a Lua error (also one wrapped in another
    /// exception) the Lua traceback of where it was raised; then the C# stack.
    /// </summary>
    public static string Format(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var lua = ex;
        while (lua is not LuaScriptException && lua.InnerException is { } inner)
        {
            lua = inner;
        }

        var text = ex.Message;
        if (lua is LuaScriptException { LuaTraceback.Length: > 0 } script)
        {
            if (!ReferenceEquals(script, ex))
            {
                text += Environment.NewLine + script.Message;
            }

            text += Environment.NewLine + script.LuaTraceback;
        }

        return ex.StackTrace is { Length: > 0 } stack ? text + Environment.NewLine + stack : text;
    }

    public override string ToString() => LuaTraceback.Length == 0 ? base.ToString() : Message + Environment.NewLine + LuaTraceback;
}
