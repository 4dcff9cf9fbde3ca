/*
 * Parses a JSON object template holding a rich text, a localized title and a scroll list,
 * instantiates it under a UI host, and checks that the declared fields reached the components. Lua
 * then finds the rich text, changes its text and subscribes to its link event, which the test
 * raises from C#. Both sides work on the same objects, so what one sets the other must see.
 */
using Orrery.Engine;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Velmora.Rich;

namespace Orrery.Runtime.Tests.UI;

/// <summary>The toolkit components declared in a template, as game screens declare them, then driven from Lua.</summary>
public class TemplateTests
{
    /// <summary>
    /// The list's content field refers to id 2, an object declared further down as the list's own
    /// child, so references can be resolved only once the children are known. Keep ref and id equal
    /// when editing.
    /// </summary>
    private const string Panel = """
        { "format": "orrery-object/1", "root":
        { "name": "Panel", "transform": { "type": "Orrery.Engine.UI.RectTransform", "sizeDelta": [600, 400] },
          "children": [
            { "name": "Notice", "transform": { "type": "Orrery.Engine.UI.RectTransform", "sizeDelta": [500, 60] },
              "components": [ { "type": "Velmora.Rich.RichText", "fields": { "text": "Open [-12#the shop]", "spriteSize": 24, "FontSize": 24 } } ] },
            { "name": "Title", "transform": { "type": "Orrery.Engine.UI.RectTransform", "sizeDelta": [500, 60] },
              "components": [ { "type": "Orrery.Engine.UI.Text" }, { "type": "LanguageText", "fields": { "id": "ui_bag_title" } } ] },
            { "name": "List", "transform": { "type": "Orrery.Engine.UI.RectTransform", "sizeDelta": [300, 300] },
              "components": [ { "type": "Orrery.Engine.UI.Image" },
                              { "type": "ScrollRectUI", "fields": { "content": { "ref": 2 }, "horizontal": false, "movementType": "Clamped" } } ],
              "children": [ { "name": "Content", "id": 2, "transform": { "type": "Orrery.Engine.UI.RectTransform", "sizeDelta": [300, 900] } } ] } ] } }
        """;

    [Fact]
    public void Template_WithToolkitComponents_InstantiatesAndScriptsDriveThem()
    {
        using var ui = new UiScripts();
        // LanguageText gets its string from this Lua function, so it is defined before the
        // template is instantiated. It answers 'Bag' for whatever id it is given.
        ui.State.DoString("function CS_GetLanguageText(id) return 'Bag' end");
        var panel = ObjectTemplate.Parse(Panel, "Panel").Instantiate(ui.Root, false);
        ui.Step();
        ui.State.SetGlobal("panel", panel);

        var notice = panel.Transform.Find("Notice")!.SceneObject.GetComponent<RichText>()!;
        // The text property gives back the converted markup, not the source: [-12#the shop]
        // becomes a coloured run and a link with Id 12.
        Assert.Equal("Open <color=#0000FFFF>the shop</color>", notice.text);
        Assert.Equal(12, Assert.Single(notice.HrefInfos).Id);
        Assert.Equal("Bag", panel.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Content);
        var scroll = panel.Transform.Find("List")!.SceneObject.GetComponent<ScrollRectUI>()!;
        Assert.Same(panel.Transform.Find("List/Content"), scroll.content);
        Assert.Equal(MovementType.Clamped, scroll.movementType);

        ui.State.DoString("""
            local label = CSFindHelper.FindText(panel, "Notice")
            label.text = "Reward x100, see [-3#the map]"
            label.OnHrefClick:AddListener(function(value, id) clicked = value .. id end)
            """);
        // Raised by hand, so no pointer or glyph position is involved. The Lua handler joins value
        // and id into 'the map3'.
        notice.OnHrefClick.Invoke("the map", 3);
        Assert.Equal("the map3", ui.State.Eval<string>("return clicked"));
        // A single link with Id 3 shows that the new text replaced the old link 12 and did not add
        // to it.
        Assert.Equal(3, Assert.Single(notice.HrefInfos).Id);
    }
}
