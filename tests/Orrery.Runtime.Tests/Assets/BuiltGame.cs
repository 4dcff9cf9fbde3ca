/*
 * Prepares a real package for tests that must read what the bundler writes, not what LoaderFixture
 * writes. The fixture game is copied under the host's root, its tables and store address are
 * overwritten in the copy, and the bundler then runs on it. The edits must precede the build,
 * since the package is made from the copied files.
 */
namespace Orrery.Runtime.Tests.Assets;

/// <summary>
/// The tiny fixture game, completed with the runtime's own tables, built by the Bundler into a host's root folder
/// (its package/ becomes the host's package folder).
/// </summary>
internal static class BuiltGame
{
    public const string StoreUrl = "https://store.example/tiny-game";

    private const string Tab = "\t";

    public static void BuildInto(RuntimeHost host)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Fixtures", "TinyGame");
        var game = Path.Combine(host.Root, "game");
        // Relative paths keep the folder layout. File.Copy refuses an existing target, so
        // BuildInto can run once per host root.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(game, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var tables = Path.Combine(game, "Assets", "Prefabs", "HostConfig");
        string Row(params string[] cells) => string.Join(Tab, cells);
        // The tables folder must come with the fixture, as WriteAllLines does not create it.
        // BuiltTablesTests asserts values from these rows, so change both together.
        File.WriteAllLines(Path.Combine(tables, "LanguageCCfg.txt"),
        [
            "# id zh_cn zh_hk en_us de fr es pt_br ru it nl jp kr ar_ar",
            Row("ui_confirm", "确定", "確定", "OK", "OK", "OK", "Aceptar", "OK", "ОК", "OK", "OK", "確認", "확인", "موافق"),
            Row("download_progress", "{0} {1}", "{0} {1}", "Downloading {0} at {1}", "-", "-", "-", "-", "-", "-", "-", "-", "-", "-"),
        ]);
        File.WriteAllLines(Path.Combine(tables, "LanguageTypeCfg.txt"), [Row("1", "中文", "zh_cn"), Row("3", "English", "en_us")]);
        File.WriteAllLines(Path.Combine(tables, "SystemLanguageCfg.txt"), [Row("ChineseSimplified", "1"), Row("English", "3")]);
        // Cells are read by position, and a bar separates list items: "1|3" is read back as the
        // languages 1 and 3, "10|50" as the sizes 10 and 50.
        File.WriteAllLines(Path.Combine(tables, "ChannelCfg.txt"), [Row("1", "desktop", "3", "1", "1|3", "10|50", "100|500")]);

        var project = Path.Combine(game, "game.project.json");
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(project))!;
        node["storeUrl"] = StoreUrl;
        File.WriteAllText(project, node.ToJsonString());

        // The bundler runs inside the test process, and a non-zero status fails the calling test
        // here, before it reads an incomplete package.
        var status = Orrery.Bundler.Program.Main(["build", "--project", Path.Combine(game, "game.project.json"), "--out", host.Root]);
        Assert.Equal(0, status);
    }
}
