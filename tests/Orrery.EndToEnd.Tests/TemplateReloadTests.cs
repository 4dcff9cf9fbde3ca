using System.Text.Json.Nodes;

namespace Orrery.EndToEnd.Tests;

/// <summary>
/// Template live reload on a game made by ./orrery new, through ./orrery play: the label template changes on disk while
/// the game runs, the game's OnReload rebuilds the screen from the new version, and the template's reference to a
/// sprite of the game still resolves from its bundle.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class TemplateReloadTests
{
    // A 1x1 PNG, the game's own sprite that the template refers to.
    private const string DotPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    [NeedsScriptEngineFact]
    public void TemplateChanged_WhilePlaying_OnReloadRebuildsTheScreenWithTheNewLabel()
    {
        var root = Directory.CreateTempSubdirectory("orrery-template-reload-").FullName;
        try
        {
            var game = Path.Combine(root, "glass-pier");
            Assert.Equal(0, OrreryScript.Run(["new", "glass-pier", game]).ExitCode);

            // The screen shows the label text the template holds, and names the backdrop's sprite.
            var main = Path.Combine(game, "Assets", "LuaOutFile", "Lua", "Game", "Main.lua");
            var original = File.ReadAllText(main);
            var fromTemplate = original.Replace(
                "    local label = \"Hello from Glass Pier\"\n    component(\"Label\", UI.Text).Content = label\n",
                "    local label = component(\"Label\", UI.Text).Content\n    local backdrop = screen:GetComponent(UI.Image).Sprite\n    log(\"backdrop sprite: %s\", backdrop and backdrop.Name or \"none\")\n",
                StringComparison.Ordinal);
            Assert.NotEqual(original, fromTemplate);
            File.WriteAllText(main, fromTemplate);

            Directory.CreateDirectory(Path.Combine(game, "Assets", "Prefabs", "Texture"));
            File.WriteAllBytes(Path.Combine(game, "Assets", "Prefabs", "Texture", "Dot.png"), Convert.FromBase64String(DotPng));
            var template = Path.Combine(game, "Assets", "Prefabs", "UI", "Prefab", "Hello.template.json");
            WriteLabel(template, "Hello from the template", sprite: "Texture/Dot");

            using var play = new PlayProcess(game, "--headless", "--frames", "200000");
            play.WaitFor("[glass-pier] label shown: Hello from the template");
            play.WaitFor("[glass-pier] backdrop sprite: Dot");
            var before = play.Output.Length;

            WriteLabel(template, "Changed on disk", sprite: "Texture/Dot");
            File.SetLastWriteTimeUtc(template, DateTime.UtcNow.AddMinutes(1));
            play.WaitFor("reloaded template UI/Prefab/Hello");
            play.WaitFor("[glass-pier] reloaded UI/Prefab/Hello");
            play.WaitFor("[glass-pier] label shown: Changed on disk");

            // The rebuilt screen's sprite came through the rewritten reference, and nothing referred to a missing asset.
            var after = play.Output[before..];
            Assert.Contains("[glass-pier] backdrop sprite: Dot", after, StringComparison.Ordinal);
            Assert.DoesNotContain("missing asset", play.Output, StringComparison.Ordinal);
            Assert.Equal(0, play.Terminate());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Sets the template's label text and the backdrop image's sprite reference, as an editor would save them.</summary>
    private static void WriteLabel(string template, string text, string sprite)
    {
        var json = JsonNode.Parse(File.ReadAllText(template))!;
        var rootNode = json["root"]!;
        rootNode["components"]![0]!["fields"]!["Sprite"] = new JsonObject { ["asset"] = sprite };
        var label = rootNode["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "Label")!;
        label["components"]![0]!["fields"]!["Content"] = text;
        File.WriteAllText(template, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }
}
