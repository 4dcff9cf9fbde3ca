/*
 * Fills an instantiated Login or Main screen with fixed sample values, in English or Chinese. Fill
 * picks the method by template name, and that method reaches the widgets through Path and SetText,
 * which throw when a child or its Text is missing, so a renamed child stops the preview with a
 * message. Row templates and sprites come from TemplatePreview.Find, which searches the loaded
 * bundles, so the package must be opened before Fill is called.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.ArtGen.Preview;

/// <summary>Sample content for the previews, set through the child paths documented for the game scripts.</summary>
internal static class DemoData
{
    public static void Fill(string template, SceneObject screen, bool chinese)
    {
        // A template without a case here is shown as it was instantiated, with no error.
        switch (template)
        {
            case "Login":
                Login(screen, chinese);
                break;
            case "Main":
                MainScreen(screen, chinese);
                break;
        }
    }

    private static void Login(SceneObject screen, bool chinese)
    {
        var content = Path(screen, "Window/ServerList/Viewport/Content");
        var row = TemplatePreview.Find<ObjectTemplate>("ServerItem")!;
        foreach (var (name, address, selected) in new[] { (chinese ? "本地海岛" : "Local island", "127.0.0.1:8482", true), ("Lagoon", "127.0.0.1:9482", false) })
        {
            // Rows are not taken from the screen: each one is a new ServerItem instance placed
            // under the list's content.
            var item = row.Instantiate(content.Transform);
            SetText(item, "Name", name);
            SetText(item, "Address", address);
            // Set for both values, so the result does not depend on the state saved in the
            // template.
            Path(item, "Selected").SetActive(selected);
        }

        // The text belongs to an InputField component here, so SetText, which looks for a Text, is
        // not used.
        Path(screen, "Window/NameInput").GetComponent<InputField>()!.Text = chinese ? "小明" : "ada";
        SetText(screen, "Notice", chinese ? "欢迎来到海岛前哨！" : "Welcome to Island Outpost!");
        // Only Chinese replaces these labels; in English the text stored in the template stays.
        if (chinese)
        {
            SetText(screen, "Title", "海岛前哨");
            SetText(screen, "TitleShadow", "海岛前哨");
            SetText(screen, "Window/ServerLabel", "服务器");
            SetText(screen, "Window/NameLabel", "你的名字");
            SetText(screen, "Window/LoginButton/Text", "登录");
            SetText(screen, "LanguageButton/Text", "English");
        }
    }

    private static void MainScreen(SceneObject screen, bool chinese)
    {
        var atlas = TemplatePreview.Find<SpriteAtlas>("Buildings")!;
        // Maps slot number to sprite name. Slots 4 and 8 have no entry, so they show the empty
        // plot. Each name must end in its level digit, because the badge text is cut from it.
        var buildings = new Dictionary<int, string> { [0] = "town_hall_3", [1] = "lumber_mill_2", [2] = "quarry_3", [3] = "farm_3", [5] = "lumber_mill_1", [6] = "quarry_1", [7] = "farm_2" };
        for (var i = 0; i < 9; i++)
        {
            var slot = Path(screen, $"IslandView/Slots/Slot{i}");
            var has = buildings.TryGetValue(i, out var sprite);
            Path(slot, "Plot").SetActive(!has);
            Path(slot, "Building").SetActive(has);
            Path(slot, "Badge").SetActive(has);
            // Slot 3 holds "farm_3", the same building and level that the build panel is filled
            // with below; change them together.
            Path(slot, "Selection").SetActive(i == 3);
            if (has)
            {
                Path(slot, "Building").GetComponent<Image>()!.Sprite = atlas.GetSprite(sprite!);
                // Takes the last character as the level: "town_hall_3" gives "3". This works for
                // levels of one digit.
                SetText(slot, "Badge/Level", sprite![^1..]);
            }
        }

        SetText(screen, "TopBar/Wood/Amount", "1,240");
        SetText(screen, "TopBar/Wood/Rate", "+90 / min");
        SetText(screen, "TopBar/Stone/Amount", "860");
        SetText(screen, "TopBar/Stone/Rate", "+70 / min");
        SetText(screen, "TopBar/Food/Amount", "515");
        SetText(screen, "TopBar/Food/Rate", "+105 / min");
        SetText(screen, "TopBar/Storage/Text", "6000");
        SetText(screen, "TopBar/Player/Name", chinese ? "小明" : "ada");
        SetText(screen, "BuildPanel/Header/Title", chinese ? "农场" : "Farm");
        SetText(screen, "BuildPanel/Upgrade/Name", chinese ? "农场" : "Farm");
        SetText(screen, "BuildPanel/Upgrade/Level", chinese ? "等级 3 / 5" : "Level 3 / 5");
        SetText(screen, "BuildPanel/Upgrade/Production", chinese ? "每分钟 +75 食物" : "+75 food / min");
        Path(screen, "BuildPanel/Upgrade/Icon").GetComponent<Image>()!.Sprite = atlas.GetSprite("farm_3");
        SetText(screen, "BuildPanel/Upgrade/Cost/Wood/Text", "240");
        SetText(screen, "BuildPanel/Upgrade/Cost/Stone/Text", "40");
        // The sample cost is wood and stone only, so the food entry is hidden instead of being
        // given a number.
        Path(screen, "BuildPanel/Upgrade/Cost/Food").SetActive(false);
        Path(screen, "BuildPanel/Hint").SetActive(false);
        var content = Path(screen, "ChatPanel/Scroll/Viewport/Content");
        var line = TemplatePreview.Find<ObjectTemplate>("ChatLine")!;
        foreach (var (who, what) in new[] { ("grace", "Morning! The quarry is finally level 3."), ("ada", "Nice. Trading wood for stone, anyone?"), ("linus", chinese ? "我这里有很多食物 🙂" : "I have plenty of food."), ("ada", "Deal, sending a boat over.") })
        {
            // The Text sits on the root of the ChatLine instance, so no child path is needed. The
            // colour tag covers the name alone and the message keeps the template's colour.
            line.Instantiate(content.Transform).GetComponent<Text>()!.Content = $"<color=#FFD27A>{who}</color>  {what}";
        }
    }

    /// <summary>
    /// Turns a lookup that finds nothing into an error naming both the template and the path,
    /// instead of a null reference at the caller.
    /// </summary>
    private static SceneObject Path(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The template {root.Name} has no child \"{path}\".");

    /// <summary>
    /// Fails with a different message when the child exists but carries no Text, which tells a
    /// wrong path from a wrong component.
    /// </summary>
    private static void SetText(SceneObject root, string path, string value) =>
        (Path(root, path).GetComponent<Text>() ?? throw new InvalidOperationException($"\"{path}\" has no Text.")).Content = value;
}
