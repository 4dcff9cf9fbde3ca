/*
 * Compiles each game script without running it, then checks by text search that Main.lua declares
 * the listed functions.
 */
using Orrery.Lua;

namespace Orrery.EndToEnd.Tests;

public sealed class ScriptCompileTests
{
    [Fact]
    public void GameScripts_EveryModule_CompilesAndMainDefinesTheEntryPoints()
    {
        using var lua = new LuaState();
        foreach (var file in GameScripts.All())
        {
            var name = Path.GetRelativePath(GameScripts.LuaFolder, file).Replace('\\', '/');
            lua.SetGlobal("__source", File.ReadAllText(file));
            // loadstring returns nil and a message on a syntax error, so an empty string means
            // success. Passing the source through a global avoids quoting it inside this chunk.
            var error = lua.Eval<string>($"local f, e = loadstring(__source, '@{name}') return e or ''");
            Assert.True(string.IsNullOrEmpty(error), name + ": " + error);
        }

        var main = File.ReadAllText(Path.Combine(GameScripts.LuaFolder, "Main.lua"));
        foreach (var entry in new[] { "Main", "StartGame", "CS_TryAutoReconnect", "CS_GetLanguageText", "CS_OnApplicationPause", "CS_Get_RichLabelRule", "OnApplicationQuit" })
        {
            Assert.Contains("function " + entry + "(", main, StringComparison.Ordinal);
        }
    }
}
