/*
 * Tests loading Lua from a loose scripts folder instead of the script bundle. The folder counts
 * when the package config carries the development flag; otherwise the request is logged as ignored
 * and the bundle serves. Flag, folder contents and RequestedFolder are all set before
 * ScriptGame.Start, because the engine's start decides where modules come from.
 */
using System.Text.Json.Nodes;
using Orrery.Engine;

namespace Orrery.Runtime.Tests.Lua;

public class DeveloperModeTests
{
    [Fact]
    public void ScriptsFolder_DevelopmentBuild_ReadsTheFolderAndCtrlF5ReloadsAChangedModule()
    {
        using var host = ScriptGame.Host();
        MarkDevelopmentBuild(host);
        var folder = Path.Combine(host.Root, "scripts");
        ScriptGame.CopyFolder(ScriptGame.SourceFolder, folder);
        var login = Path.Combine(folder, "Assets", "LuaOutFile", "Lua", "Game", "ui", "login.lua");
        File.WriteAllText(login, "return { name = \"folder\" }");
        LuaDeveloperMode.RequestedFolder = folder;

        ScriptGame.Start(host);
        Assert.StartsWith("loaded:folder,game,binding;Main;StartGame", ScriptGame.Calls(), StringComparison.Ordinal);
        // The global keeps the table from the first load, so the test can later tell a reload in
        // place from a replacement.
        ScriptGame.State.DoString("keptLogin = require 'ui.login'");

        File.WriteAllText(login, "return { name = \"reloaded\" }");
        // A write time one minute ahead differs from that of the loaded copy even if both writes
        // fall within one clock tick.
        File.SetLastWriteTimeUtc(login, DateTime.UtcNow.AddMinutes(1));
        var input = host.Host.Input;
        input.SetKey(Key.LeftControl, true);
        input.SetKey(Key.F5, true);
        host.Host.Step();
        input.SetKey(Key.F5, false);
        host.Host.Step();
        input.SetKey(Key.LeftControl, false);

        // The reload fills the existing table, so scripts already holding the module see the new
        // name.
        Assert.Equal("reloaded", ScriptGame.State.Eval<string>("return keptLogin.name"));
        Assert.True(ScriptGame.State.Eval<bool>("return require('ui.login') == keptLogin"));
        ScriptGame.AssertLogged(host, "Lua reloaded: ui/login");
    }

    [Fact]
    public void ScriptsFolder_ReleasePackage_IsIgnoredAndTheScriptBundleServes()
    {
        using var host = ScriptGame.Host();
        var folder = Path.Combine(host.Root, "scripts");
        ScriptGame.CopyFolder(ScriptGame.SourceFolder, folder);
        File.WriteAllText(Path.Combine(folder, "Assets", "LuaOutFile", "Lua", "Game", "ui", "login.lua"), "return { name = \"folder\" }");
        LuaDeveloperMode.RequestedFolder = folder;

        ScriptGame.Start(host);

        // The name "login" comes from the bundle; the folder's copy would have recorded "folder".
        Assert.StartsWith("loaded:login,", ScriptGame.Calls(), StringComparison.Ordinal);
        ScriptGame.AssertLogged(host, "--scripts ignored");
        Assert.Null(SceneObject.Find("LuaEngine")!.GetComponent<LuaDeveloperMode>());
    }

    private static void MarkDevelopmentBuild(RuntimeHost host)
    {
        var file = Path.Combine(host.PackagePath, PathRule.PacketConfig);
        var node = JsonNode.Parse(File.ReadAllText(file))!;
        node[LuaDeveloperMode.DevelopmentBuildKey] = true;
        File.WriteAllText(file, node.ToJsonString());
    }
}
