/*
 * Builds the full toolkit screen in one pass and draws the emoji it needs by formula, pixel by
 * pixel. Build makes the canvas, then adds the title and labels, the scroll view with twelve rows,
 * the greyed panel and the chips, and returns the parts a test inspects after the layout has been
 * stepped. One font with a Chinese fallback and one atlas serve the whole screen. Place and
 * Stretch fix how a child sits in its parent, and UiEffectsShowcase reuses them together with
 * Emoji. A runtime or window host must already be set up, as the tests do before calling Build.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Velmora.Rich;

namespace Orrery.Runtime.Tests.UI;

/// <summary>
/// A screen that uses every component of the UI toolkit: rich text with emoji sprites and a link, a scroll view of
/// rows with listeners and press scaling, layout rows, text effects, a greyed-out button, flipped atlas images and
/// a Latin label with Chinese characters from the font chain. Built headless by a test, and in a window for the
/// screenshot in the docs.
/// </summary>
internal static class UiShowcase
{
    public const string CjkFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public sealed record Screen(RichText Title, ScrollRectUI Scroll, RectTransform ListContent, UIGrayscale Greyed, LayoutGroupCenter Chips);

    public static Screen Build()
    {
        var latin = Font.FromFile(UiScripts.LatinFontPath);
        // The fallback goes in before any text uses the font, since the labels and rows mix Latin
        // and Chinese characters in one string.
        latin.Fallbacks.Add(Font.FromFile(CjkFontPath));
        var atlas = Emoji();

        var canvasObject = new SceneObject("MainCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.AddComponent<MainCanvas>();
        // UiScripts has already made an event system when the headless test calls Build, but the
        // window run has not, so one is added only when it is missing.
        if (EventSystem.Current is null)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        var root = (RectTransform)canvasObject.Transform;
        var background = Stretch(root, "Background");
        background.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.15f, 1);

        var title = Place(root, "Title", new Vector2(40, -30), new Vector2(1200, 60)).SceneObject.AddComponentInactive<RichText>(rich =>
        {
            rich.Font = latin;
            rich.FontSize = 30;
            rich.spriteSize = 34;
            rich.Color = new Color(0.95f, 0.9f, 0.76f, 1);
            rich.spriteAtlas = atlas;
            rich.hrefColor = new Color(0.4f, 0.75f, 1f, 1);
            rich.hrefUnderLineColor = rich.hrefColor;
            // The three [#name] tags and the one [-7#...] tag give the three sprites and single
            // link that the test counts. Each sprite name must be one that Emoji packs.
            rich.text = "Rich text [#smile] with sprites [#heart][#star] and a [-7#clickable link]";
        });
        var gradient = Label(root, latin, "Gradient title · 渐变标题", new Vector2(40, -100), 36);
        gradient.SceneObject.AddComponent<TextGradient>().topColor = new Color(1f, 0.85f, 0.3f, 1);
        gradient.SceneObject.GetComponent<TextGradient>()!.bottomColor = new Color(0.9f, 0.3f, 0.2f, 1);
        var spaced = Label(root, latin, "L E T T E R   spacing", new Vector2(40, -150), 22);
        spaced.SceneObject.AddComponent<TextSpacing>().spacing = 4;
        var shadowed = Label(root, latin, "Shadow and outline", new Vector2(40, -190), 24);
        shadowed.SceneObject.AddComponent<Outline>().effectColor = new Color(0.9f, 0.2f, 0.3f, 0.9f);
        Label(root, latin, "版本 1.2 · 资源上限 5 分钟 (Latin font, CJK from the chain)", new Vector2(40, -230), 22);

        // A scroll view of rows: flag, localised-looking label, a listener button that shrinks when pressed.
        var view = Place(root, "ScrollView", new Vector2(40, -280), new Vector2(560, 400));
        view.SceneObject.AddComponent<Image>().Color = new Color(0.13f, 0.16f, 0.23f, 1);
        view.SceneObject.AddComponent<RectMask2D>();
        // The content has to be taller than the view for the test to scroll it to the bottom: 12 *
        // 64 = 768 against 400.
        var content = Place(view, "Content", Vector2.Zero, new Vector2(560, 12 * 64));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        list.ChildForceExpandHeight = false;
        list.Padding = new RectOffset { Left = 8, Right = 8, Top = 8, Bottom = 8 };
        for (var i = 0; i < 12; i++)
        {
            var row = Place(content, "Row" + i, Vector2.Zero, new Vector2(540, 60));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.2f, 0.24f, 0.33f, 1) : new Color(0.17f, 0.2f, 0.28f, 1);
            var rowGroup = row.SceneObject.AddComponent<HorizontalLayoutGroupCenter>();
            rowGroup.ChildAlignment = TextAnchor.MiddleLeft;
            rowGroup.Spacing = 12;
            rowGroup.Padding = new RectOffset { Left = 10 };
            // With size control and forced expansion off, the flag, name and button keep the sizes
            // given to Place. They take 10 + 40 + 12 + 300 + 12 + 120 = 494 of the row's 540.
            rowGroup.ChildControlWidth = false;
            rowGroup.ChildControlHeight = false;
            rowGroup.ChildForceExpandWidth = false;
            var flag = Place(row, "Flag", Vector2.Zero, new Vector2(40, 40)).SceneObject.AddComponent<AtlasImage>();
            flag.spriteAtlas = atlas;
            // The emoji repeat every three rows and the flip every two, so six rows show each
            // emoji both ways: the heart is upright in row 0 and flipped in row 3.
            flag.spriteName = i % 3 == 0 ? "heart" : i % 3 == 1 ? "star" : "smile";
            flag.FlipVertical = i % 2 == 1;
            var name = Place(row, "Name", Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<Text>();
            name.Font = latin;
            name.FontSize = 22;
            name.Alignment = TextAnchor.MiddleLeft;
            name.Content = $"Row {i + 1} · 第{i + 1}行";
            var button = Place(row, "Button", Vector2.Zero, new Vector2(120, 40));
            button.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.55f, 0.9f, 1);
            button.SceneObject.AddComponent<UIClickScale>();
            // The name variable is declared inside the loop, so each handler captures the text of
            // its own row and a click changes that row alone.
            UIEventListener.Get(button.SceneObject)!.AddListener(UIClickEventType.Click, _ => name.Content = "clicked");
            var caption = Stretch(button, "Caption").SceneObject.AddComponent<Text>();
            caption.Font = latin;
            caption.FontSize = 18;
            caption.Alignment = TextAnchor.MiddleCenter;
            caption.Content = "Open";
        }

        var scroll = view.SceneObject.AddComponent<ScrollRectUI>();
        scroll.content = content;
        scroll.horizontal = false;

        // A greyed-out panel: its text turns grey and its listener stops.
        var locked = Place(root, "Locked", new Vector2(640, -280), new Vector2(300, 70));
        locked.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.45f, 0.2f, 1);
        var lockedLabel = Stretch(locked, "Caption").SceneObject.AddComponent<Text>();
        lockedLabel.Font = latin;
        lockedLabel.FontSize = 24;
        lockedLabel.Alignment = TextAnchor.MiddleCenter;
        lockedLabel.Content = "Locked (grayscale)";
        // The result is dropped because the call is made for its effect: it gives the panel the
        // listener that the greying below then stops.
        UIEventListener.Get(locked.SceneObject);
        // Comes after the caption and listener are in place. The last argument is true here, while
        // UiEffectsShowcase passes false for its row of plain icons.
        CSUIHelper.UIGrayscale(locked.SceneObject, true, true);

        // A row of chips placed one after another.
        var chips = Place(root, "Chips", new Vector2(640, -380), new Vector2(600, 50)).SceneObject.AddComponent<LayoutGroupCenter>();
        // Widths grow from 50 to 100, so the six chips take 450, and with five gaps of 8 they need
        // 490 of the 600 available.
        for (var i = 0; i < 6; i++)
        {
            var chip = Place(chips.Transform, "Chip" + i, Vector2.Zero, new Vector2(50 + (i * 10), 40));
            chip.AnchorMin = chip.AnchorMax = new Vector2(0, 1);
            // Dividing by 5f keeps the fraction, so the colour moves from 0 at the first chip to
            // exactly 1 at the sixth; integer division would leave the first five alike.
            chip.SceneObject.AddComponent<Image>().Color = Color.Lerp(new Color(0.3f, 0.8f, 0.5f, 1), new Color(0.9f, 0.8f, 0.3f, 1), i / 5f);
        }

        chips.spacing = 8;
        // This lookup depends on the CSUIHelper.UIGrayscale call above having put the component on
        // the panel, so it can't move ahead of it.
        var greyed = locked.SceneObject.GetComponent<UIGrayscale>()!;
        return new Screen(title.GetComponent<RichText>()!, scroll, content, greyed, chips);
    }

    /// <summary>
    /// Switches the object off while the component is added and configured, so the component first
    /// becomes active with its settings complete. The object is left active on return, whatever its
    /// state was before.
    /// </summary>
    private static T AddComponentInactive<T>(this SceneObject go, Action<T> configure)
        where T : Component, new()
    {
        go.SetActive(false);
        var component = go.AddComponent<T>();
        configure(component);
        go.SetActive(true);
        return component;
    }

    private static Text Label(RectTransform parent, Font font, string content, Vector2 position, int size)
    {
        var text = Place(parent, "Label", position, new Vector2(1100, size + 12)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = new Color(0.9f, 0.92f, 0.96f, 1);
        text.Content = content;
        return text;
    }

    /// <summary>A child at a top-left offset of its parent.</summary>
    internal static RectTransform Place(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // Both anchors and the pivot sit at the parent's top-left corner. As the anchors coincide,
        // SizeDelta is the real size, and as y points up, an offset of (40, -30) means 40 right
        // and 30 down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = topLeft;
        return rect;
    }

    internal static RectTransform Stretch(Transform parent, string name)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        // Anchors on opposite corners with zero offsets make the child fill its parent and follow
        // its size. The offsets are measured from the anchors, so they are cleared last.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>Three small emoji drawn by hand: a smiling face, a heart and a star.</summary>
    internal static SpriteAtlas Emoji()
    {
        const int n = 48;
        // Calls shade for each pixel of a transparent square and writes the colour it returns; a
        // null leaves the pixel transparent.
        Texture2D Draw(string name, Func<float, float, Color32?> shade)
        {
            var t = new Texture2D(n, n) { Name = name };
            t.Fill(new Color32(0, 0, 0, 0));
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    // Maps the pixel's centre to the range -1 to 1, so the shapes don't depend on
                    // n: x = 0 gives about -0.98 and x = 47 about 0.98.
                    var u = ((x + 0.5f) / n * 2) - 1;
                    var v = ((y + 0.5f) / n * 2) - 1;
                    if (shade(u, v) is { } c)
                    {
                        t.SetPixel(x, y, c);
                    }
                }
            }

            t.Apply();
            return t;
        }

        var smile = Draw("smile", (u, v) =>
        {
            var r = MathF.Sqrt((u * u) + (v * v));
            if (r > 0.95f)
            {
                return null;
            }

            var eye = MathF.Min(Dist(u, v, -0.33f, 0.3f), Dist(u, v, 0.33f, 0.3f)) < 0.13f;
            // The mouth is the lower part of a ring of radius 0.55 around (0, 0.05), 0.08 thick to
            // either side. Straight down it covers v from about -0.58 to -0.42, and the test on v
            // cuts off the upper arc.
            var mouth = v < -0.05f && MathF.Abs(Dist(u, v, 0, 0.05f) - 0.55f) < 0.08f;
            return eye || mouth ? new Color32(90, 50, 20, 255) : r > 0.86f ? new Color32(225, 160, 20, 255) : new Color32(255, 205, 60, 255);
        });
        var heart = Draw("heart", (u, v) =>
        {
            var x = u * 1.2f;
            var y = (v * 1.2f) + 0.25f;
            // Points where this heart curve is zero or less are inside. The centre has x = 0 and y
            // = 0.25, giving (0.0625 - 1) cubed, about -0.82, so it is filled. The power must stay
            // a whole number, because the base is negative inside the unit circle and a fractional
            // power would give NaN.
            var f = MathF.Pow((x * x) + (y * y) - 1, 3) - (x * x * y * y * y);
            return f <= 0 ? new Color32(235, 60, 90, 255) : null;
        });
        var star = Draw("star", (u, v) =>
        {
            var angle = MathF.Atan2(v, u) + (MathF.PI / 2);
            var r = MathF.Sqrt((u * u) + (v * v));
            var k = MathF.Cos(MathF.PI / 5) / MathF.Cos((angle % (2 * MathF.PI / 5)) - (MathF.PI / 5));
            // The outline radius swings between 0.45 in the notches and 0.95 at the points. The
            // cosine's absolute value peaks every 2π/5, which makes five points, and cubing it
            // narrows them.
            var edge = 0.45f + (0.5f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * angle)), 3));
            return r < edge * 0.98f && k > 0 ? new Color32(255, 225, 70, 255) : null;
        });
        // These names are the keys used by the title's tags, by the rows' spriteName and by
        // GetSprite in UiEffectsShowcase, so a rename has to reach them too.
        return SpriteAtlas.Pack("emoji", [("smile", smile, Vector4.Zero), ("heart", heart, Vector4.Zero), ("star", star, Vector4.Zero)]);
    }

    private static float Dist(float u, float v, float x, float y) => MathF.Sqrt(((u - x) * (u - x)) + ((v - y) * (v - y)));
}
