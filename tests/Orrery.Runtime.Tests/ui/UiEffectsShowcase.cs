/*
 * Builds the effects screen under a scaled canvas: a patterned picture blurred across the
 * background, and a panel over it with two rows of the same emoji, the second one greyed. Build
 * does the whole job in one call and hands back the components a test checks after stepping the
 * host. Placement and the emoji atlas come from UiShowcase, so positions follow its top-left rule,
 * where a negative y goes down. Nothing here takes input, so the canvas gets no raycaster or event
 * system.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Runtime.Tests.UI;

/// <summary>
/// A screen of the shader effects: a busy picture blurred once by <see cref="RawImageGaussianBlur"/> behind a
/// panel, and on the panel the same emoji in colour and greyed by <c>CSUIHelper.UIGrayscale</c>. Built headless
/// by a test, and in a window for the screenshot in the docs.
/// </summary>
internal static class UiEffectsShowcase
{
    public sealed record Screen(RawImage Background, RawImageGaussianBlur Blur, Image[] Coloured, Image[] Greyed);

    public static Screen Build()
    {
        var latin = Font.FromFile(UiScripts.LatinFontPath);
        var atlas = UiShowcase.Emoji();
        var canvasObject = new SceneObject("EffectsCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var root = (RectTransform)canvasObject.Transform;

        var backgroundObject = Stretch(root, "Background").SceneObject;
        // The object stays inactive until the picture and the radius are set, so the blur has both
        // when it is switched on.
        backgroundObject.SetActive(false);
        var background = backgroundObject.AddComponent<RawImage>();
        background.Texture = Picture(640, 360);
        var blur = backgroundObject.AddComponent<RawImageGaussianBlur>();
        blur.BlurRadius = 1.5f;
        backgroundObject.SetActive(true);

        // Centred on the 1280 by 720 reference: (1280 - 700) / 2 = 290 from the left and (720 -
        // 420) / 2 = 150 from the top.
        var panel = Place(root, "Panel", new Vector2(290, -150), new Vector2(700, 420));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.08f, 0.12f, 0.82f);
        Label(panel, latin, "Blurred background behind a panel", new Vector2(30, -24), 30);
        Label(panel, latin, "Colour", new Vector2(30, -110), 22);
        Label(panel, latin, "Greyed (CSUIHelper.UIGrayscale)", new Vector2(30, -260), 22);

        var names = new[] { "smile", "heart", "star", "smile", "heart" };
        var coloured = Icons(Place(panel, "Coloured", new Vector2(30, -150), new Vector2(640, 90)), atlas, names);
        var greyRow = Place(panel, "Greyed", new Vector2(30, -300), new Vector2(640, 90));
        var greyed = Icons(greyRow, atlas, names);
        // Runs once the icons exist. The test expects the five of them to share one grey material
        // and go out in a single draw of ten triangles, while the coloured row keeps a null
        // material.
        CSUIHelper.UIGrayscale(greyRow.SceneObject, true, false);
        return new Screen(background, blur, coloured, greyed);
    }

    /// <summary>
    /// The index keeps object names apart when a sprite repeats (smile0, smile3), and ToArray
    /// builds the icons once, where a lazy sequence would build new ones at each pass.
    /// </summary>
    private static Image[] Icons(RectTransform row, SpriteAtlas atlas, string[] names) =>
        names.Select((name, i) =>
        {
            var image = Place(row, name + i, new Vector2(i * 110, 0), new Vector2(88, 88)).SceneObject.AddComponent<Image>();
            image.Sprite = atlas.GetSprite(name);
            return image;
        }).ToArray();

    /// <summary>Sharp coloured stripes and discs, so a blur shows.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "picture" };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Integer division makes a checkerboard of 24-pixel squares: (30, 10) gives 1 + 0,
                // odd, so yellow; (30, 30) gives 1 + 1, even, so blue.
                var stripe = ((x / 24) + (y / 24)) % 2 == 0;
                var c = stripe ? new Color32(30, 60, 120, 255) : new Color32(240, 200, 80, 255);
                for (var d = 0; d < 5; d++)
                {
                    // Centres run from (70, 90) to (570, 90), every other one 170 further along y.
                    // They are fixed pixels, chosen within 640 by 360, so a smaller picture would
                    // cut discs off.
                    var cx = 70 + (d * 125);
                    var cy = 90 + ((d % 2) * 170);
                    if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < 48 * 48)
                    {
                        // With d up to 4 each channel stays within a byte, ending at (80, 200,
                        // 210); at d = 6 green would be 280 and wrap.
                        c = new Color32((byte)(200 - (d * 30)), (byte)(40 + (d * 40)), (byte)(90 + (d * 30)), 255);
                    }
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    private static void Label(RectTransform parent, Font font, string content, Vector2 position, int size)
    {
        var text = Place(parent, "Label", position, new Vector2(640, size + 12)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = new Color(0.92f, 0.94f, 0.97f, 1);
        text.Content = content;
    }

    private static RectTransform Place(Transform parent, string name, Vector2 topLeft, Vector2 size) => UiShowcase.Place(parent, name, topLeft, size);

    private static RectTransform Stretch(Transform parent, string name) => UiShowcase.Stretch(parent, name);
}
