namespace Orrery.EndToEnd.Tests;

/// <summary>A test that plays the game's scripts: it is skipped while the player has no script engine.</summary>
public sealed class NeedsScriptEngineFactAttribute : FactAttribute
{
    public NeedsScriptEngineFactAttribute()
    {
        if (Type.GetType("LuaEngine, Orrery.Runtime") is null)
        {
            Skip = "the player has no script engine (LuaEngine) in this build";
        }
    }
}
