/*
 * Checks the components that follow the chosen language: sprites on an AtlasImage, textures on a
 * RawImage and strings on a Text or RichText. The language is a number stored under a key of the
 * shared CSUserSettings instance, so tests that depend on it set it before their objects become
 * active. A component refreshes on activation, in the frame after the setting changes, or through
 * a direct Refresh call. Texts come from the script function CS_GetLanguageText. Two further tests
 * cover the AtlasImage itself: its fallback sprite and its flips.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.UI;

public class LocalisedTests
{
    /// <summary>
    /// The object stays inactive until the atlas and the names are set, so that activation finds
    /// both in place and can pick the sprite for the current language at once. Without names the
    /// image ends up on the sprite "none".
    /// </summary>
    private static AtlasImage Flag(UiScripts ui, params string[] names)
    {
        var go = new SceneObject("flag");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SetParent(ui.Root, false);
        var image = go.AddComponent<AtlasImage>();
        image.spriteAtlas = UiScripts.Atlas(("cn", new Color32(200, 0, 0, 255)), ("en", new Color32(0, 0, 200, 255)), ("none", new Color32(90, 90, 90, 255)));
        go.AddComponent<LanguageImage>().imageNames = names;
        go.SetActive(true);
        return image;
    }

    [Fact]
    public void LanguageImage_SwitchingLanguage_ShowsTheOtherSpriteNextFrame()
    {
        using var ui = new UiScripts();
        CSUserSettings.Instance.SetInt("language", 1);
        var image = Flag(ui, "cn", "en");
        // Languages count from 1 and the names from 0, so language 1 picks the first name and
        // language 2 the second.
        Assert.Equal("cn", image.spriteName);

        CSUserSettings.Instance.SetInt("language", 2);
        ui.Step();

        Assert.Equal("en", image.spriteName);
        Assert.Equal("en(Clone)", image.Sprite!.Name);
    }

    /// <summary>
    /// The three cases are a language beyond the end of the list, a language below the valid range
    /// and an empty name at the right position. None of them may throw or change the sprite.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "en" })]
    [InlineData(-1, new[] { "cn", "en" })]
    [InlineData(2, new[] { "cn", "" })]
    public void LanguageImage_NoNameForTheLanguage_ChangesNothing(int language, string[] names)
    {
        using var ui = new UiScripts();
        CSUserSettings.Instance.SetInt("language", language);
        var image = Flag(ui, names);

        // An atlas image without a name shows "none"; the refresh leaves it so.
        ui.State.SetGlobal("li", image.GetComponent<LanguageImage>());
        ui.State.DoString("li:Refresh()");

        Assert.Equal("none", image.spriteName);
    }

    [Fact]
    public void LanguageImage_OnARawImage_LoadFailureClearsTheTextureAndLogs()
    {
        using var ui = new UiScripts();
        Pellow.Loader.AssetsLoader.Initialize(null);
        CSUserSettings.Instance.SetInt("language", 1);
        var go = UiScripts.Child(ui.Root, "photo").SceneObject;
        var raw = go.AddComponent<RawImage>();
        raw.Texture = new Texture2D(2, 2);
        var li = go.AddComponent<LanguageImage>();

        li.imageNames = ["Textures/missing"];
        // The names were assigned after the component was added, so the refresh is asked for by
        // hand. On a raw image the name serves as a texture path, and a failed load must not leave
        // the old picture showing.
        li.Refresh();

        Assert.Null(raw.Texture);
        Assert.True(ui.Runtime.Logged("texture not found: Textures/missing"));
    }

    [Fact]
    public void AtlasImage_MissingName_ShowsNone()
    {
        using var ui = new UiScripts();
        var image = Flag(ui);

        // The atlas holds no "fr", and the setter falls back at once: the name reads back as
        // "none" with no frame in between.
        image.spriteName = "fr";

        Assert.Equal("none", image.spriteName);
        Assert.Equal("none(Clone)", image.Sprite!.Name);
    }

    [Fact]
    public void AtlasImage_Flips_MirrorTheMeshAcrossTheCentre()
    {
        using var ui = new UiScripts();
        var image = Flag(ui);
        image.spriteName = "cn";
        image.RectTransform!.SizeDelta = new Vector2(100, 50);
        // With the pivot in the corner the local x runs from 0 to 100, so mirroring across the
        // centre turns x into 100 - x, for example 0 into 100. Y must stay as it was.
        image.RectTransform.Pivot = new Vector2(0, 0);
        ui.Step();
        // The copy is needed because the next step rebuilds the mesh.
        var plain = image.MeshVertices.ToArray();

        image.FlipHorizontal = true;
        ui.Step();
        var flipped = image.MeshVertices.ToArray();

        Assert.Equal(plain.Select(v => 100 - v.Position.X), flipped.Select(v => v.Position.X));
        Assert.Equal(plain.Select(v => v.Position.Y), flipped.Select(v => v.Position.Y));
    }

    [Fact]
    public void LanguageText_ScriptTexts_FollowTheLanguageAtOnce()
    {
        using var ui = new UiScripts();
        CSUserSettings.Instance.SetInt("language", 1);
        ui.State.DoString("""
            texts = { [1] = { hello = '你好' }, [2] = { hello = 'Hello' } }
            function CS_GetLanguageText(id) return texts[lang][id] end
            lang = 1
            """);
        var go = UiScripts.Child(ui.Root, "title").SceneObject;
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        go.AddComponent<LanguageText>().id = "hello";
        go.SetActive(true);
        Assert.Equal("你好", label.Content);

        // The script's own variable changes before the setting does, so a refresh set off by the
        // setting already gets the new text.
        ui.State.DoString("lang = 2");
        CSUserSettings.Instance.SetInt("language", 2);
        ui.Step();

        Assert.Equal("Hello", label.Content);
    }

    [Fact]
    public void LanguageText_BeforeTheScriptEngine_ShowsTheId()
    {
        using var ui = new UiScripts();
        // Only the manager's reference to the script state is cleared; the test's own state still
        // runs the script below. With nobody to ask for a text, the label shows the id itself.
        LuaFunManager.Instance.luaState = null;
        var go = UiScripts.Child(ui.Root, "title").SceneObject;
        var label = go.AddComponent<Text>();
        var lt = go.AddComponent<LanguageText>();
        ui.State.SetGlobal("lt", lt);

        ui.State.DoString("lt.id = 'ui_network_error' lt:Refresh()");

        Assert.Equal("ui_network_error", label.Content);
    }

    [Fact]
    public void LanguageText_OnARichText_ConvertsTheMarkup()
    {
        using var ui = new UiScripts();
        ui.State.DoString("function CS_GetLanguageText(id) return 'Open [-5#shop]' end");
        var go = UiScripts.Child(ui.Root, "title").SceneObject;
        go.SetActive(false);
        var rich = go.AddComponent<Velmora.Rich.RichText>();
        go.AddComponent<LanguageText>().id = "x";
        go.SetActive(true);

        Assert.Equal("Open <color=#0000FFFF>shop</color>", rich.text);
        // The minus sign marks a link and is not part of its id: -5 gives id 5.
        Assert.Equal(5, Assert.Single(rich.HrefInfos).Id);
    }
}
