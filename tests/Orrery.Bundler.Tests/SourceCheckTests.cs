/*
 * Breaks or alters single files in a copy of the fixture and builds it. Broken source has to end
 * in a BuildException whose message holds the full path, line and reason; a missing startup table
 * only adds a warning to the fixture's Progress list. The fixture itself must be free of problems,
 * since one test counts them.
 */
namespace Orrery.Bundler.Tests;

/// <summary>The build-time checks: each problem fails the build with its file and line, and nothing is written.</summary>
public sealed class SourceCheckTests
{
    [Theory]
    [InlineData("Assets/LuaOutFile/Lua/Game/Main.lua", "function Main()\n  local x = \nend\n", ":3: Lua syntax error: unexpected symbol near 'end'")]
    [InlineData("Assets/LuaOutFile/Lua/Game/ui/shop.lua", "local t = {\n  a = 1\n  b = 2\n}\n", ":3: Lua syntax error: '}' expected (to close '{' at line 1) near 'b'")]
    [InlineData("Assets/Prefabs/UI/Prefab/ShopPanel.template.json", "{\"format\":\"orrery-object/1\",\n\"root\":{\"name\":\"S\",\"components\":[\n{\"type\":\"Orrery.Engine.UI.Image\",\"fields\":{\"Sprite\":{\"asset\":\"UI/Atlas/Missing\"}}}]}}", ":3: {\"asset\": \"UI/Atlas/Missing\"} names no asset of the game")]
    [InlineData("Assets/Prefabs/HostConfig/WorldRuleC.txt", "#single-row\n# comment\n15\t10\t3\tfive\t2\t30\n", ":3: the WorldRuleC row needs 6 whole numbers")]
    [InlineData("Assets/Prefabs/HostConfig/LanguageCCfg.txt", "# id\ttexts\nui_confirm\tOK\tOK\n", ":2: a LanguageCCfg row needs 14 tab-separated cells")]
    public void Build_BrokenSource_FailsWithFileAndLine(string file, string content, string expected)
    {
        using var game = new FixtureGame();
        Directory.CreateDirectory(Path.GetDirectoryName(game.PathOf(file))!);
        // Replaces the fixture's own file if there is one at this path, otherwise adds a new one.
        File.WriteAllText(game.PathOf(file), content);

        var error = Assert.Throws<BuildException>(() => game.Build());

        Assert.Contains(game.PathOf(file) + expected, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(game.OutFolder, "package")));
    }

    [Fact]
    public void Build_SeveralProblems_ListsThemAll()
    {
        using var game = new FixtureGame();
        File.WriteAllText(game.PathOf("Assets/LuaOutFile/Lua/Game/a.lua"), "if then");
        File.WriteAllText(game.PathOf("Assets/LuaOutFile/Lua/Game/b.lua"), "return (");

        var error = Assert.Throws<BuildException>(() => game.Build());

        // Both files are broken, so a build that stopped at the first would not report 2.
        Assert.StartsWith("2 problems in the game source:", error.Message, StringComparison.Ordinal);
        Assert.Contains("a.lua:1: Lua syntax error", error.Message, StringComparison.Ordinal);
        Assert.Contains("b.lua:1: Lua syntax error", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first three rows name the same atlas: without the Prefabs folder, with it, and as a full
    /// path with extension.
    /// </summary>
    [Theory]
    [InlineData("UI/Atlas/Common")]
    [InlineData("Prefabs/UI/Atlas/Common")]
    [InlineData("Assets/Prefabs/UI/Atlas/Common.atlas")]
    [InlineData("Fonts/DejaVuSans")]
    [InlineData("UI/UILoading")]
    public void Build_ReferenceToAnExistingOrBuiltInAsset_Builds(string reference)
    {
        using var game = new FixtureGame();
        // REF occurs once in the JSON, and the ordinal replace is case-sensitive, so nothing else
        // changes.
        File.WriteAllText(game.PathOf("Assets/Prefabs/UI/Prefab/Ref.template.json"), """{"format":"orrery-object/1","root":{"name":"R","components":[{"type":"Orrery.Engine.UI.Image","fields":{"Sprite":{"asset":"REF"}}}]}}""".Replace("REF", reference, StringComparison.Ordinal));

        var report = game.Build();

        Assert.True(Directory.Exists(report.PackageFolder));
    }

    [Fact]
    public void Build_MissingStartupTables_WarnsAndBuilds()
    {
        using var game = new FixtureGame();
        File.Delete(game.PathOf("Assets/Prefabs/HostConfig/WorldRuleC.txt"));

        game.Build();

        Assert.Contains(game.Progress, l => l.StartsWith("warning: Assets/Prefabs/HostConfig/WorldRuleC.txt is missing", StringComparison.Ordinal));
    }
}
