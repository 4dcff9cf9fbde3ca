using System.Diagnostics;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Platform.Raylib;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI;

namespace Orrery.Bench.UI;

/// <summary>
/// A screen of 1000 images from one atlas and 200 texts of one font, rebuilt and drawn in a window, against the
/// same quads submitted straight to the drawing library in one batch per texture. Each UI frame changes the
/// colour of 100 images and the content of 20 texts, so meshes and batches are rebuilt every frame.
/// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orrery.Bench -- ui
/// </summary>
public sealed class UiBenchmark : IOrreryBenchmark
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string Name => "ui";

    public string Description => "1000 atlas images and 200 texts rebuilt and drawn, against direct submission of the same quads";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3.0;
        var data = Path.Combine(Path.GetTempPath(), "orrery-bench-ui");
        WindowHost host;
        try
        {
            host = new WindowHost(new EngineOptions { DataPath = data, PackagePath = data, ScreenWidth = 1280, ScreenHeight = 720 }, "orrery ui bench");
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine("ui: " + ex.Message);
            return 2;
        }

        using (host)
        {
            var engine = host.Engine;
            var screen = BuildScreen(out var images, out var texts);
            for (var i = 0; i < 5; i++)
            {
                engine.RunFrame();
            }

            var frame = 0;
            var (uiMs, uiCalls) = Measure(engine, seconds, () =>
            {
                frame++;
                for (var i = 0; i < 100; i++)
                {
                    var image = images[((frame * 100) + i) % images.Count];
                    image.Color = new Color(0.5f + (0.5f * ((frame + i) % 2)), 0.8f, 1f, 1f);
                }

                for (var i = 0; i < 20; i++)
                {
                    texts[((frame * 20) + i) % texts.Count].Content = "Item " + ((frame + i) % 1000);
                }
            });
            var uiBatches = UISystem.Current.LastBatchCount;

            // Take the very quads the UI drew, then draw them directly.
            var quads = DirectQuads.Capture(images, texts);
            screen.SetActive(false);
            var direct = new DirectQuads(quads);
            engine.Render.AddLayer(direct);
            var (directMs, _) = Measure(engine, seconds, static () => { });
            engine.Render.RemoveLayer(direct);

            var ratio = uiMs / directMs;
            Console.WriteLine($"ui frame: {uiMs:F3} ms, {uiCalls} draw calls ({uiBatches} batches), {images.Count} images + {texts.Count} texts");
            Console.WriteLine($"direct frame: {directMs:F3} ms, {quads.Count} batches (one per texture), {quads.Sum(q => q.Vertices.Count) / 4} quads");
            Console.WriteLine($"ui: {ratio:F2}");
        }

        return 0;
    }

    private static (double Ms, int Calls) Measure(OrreryEngine engine, double seconds, Action perFrame)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            perFrame();
            engine.RunFrame();
            frames++;
        }

        return (watch.Elapsed.TotalMilliseconds / frames, engine.Render.LastDrawCalls);
    }

    private static SceneObject BuildScreen(out List<Image> images, out List<Text> texts)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        var atlas = SpriteAtlas.Pack("bench", Enumerable.Range(0, 8).Select(i => ("s" + i, Solid(16 + i), Vector4.Zero)).ToList());
        var font = Font.FromFile(FontPath);
        images = new List<Image>();
        texts = new List<Text>();
        for (var i = 0; i < 1000; i++)
        {
            var rt = Child(root, "img" + i, new Vector2(24, 22), new Vector2(16 + (i % 40 * 31), 14 + (i / 40 * 28)));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = atlas.GetSprite("s" + (i % 8));
            images.Add(image);
        }

        for (var i = 0; i < 200; i++)
        {
            var rt = Child(root, "txt" + i, new Vector2(120, 20), new Vector2(70 + (i % 10 * 126), 20 + (i / 10 * 35)));
            var text = rt.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 14;
            text.Color = Color.Black;
            text.Content = "Item " + i;
            texts.Add(text);
        }

        return canvasObject;
    }

    private static RectTransform Child(RectTransform parent, string name, Vector2 size, Vector2 fromBottomLeft)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = fromBottomLeft;
        return rt;
    }

    private static Texture2D Solid(int shade)
    {
        var t = new Texture2D(16, 16);
        t.Fill(new Color32((byte)(shade * 8), 120, 200, 255));
        return t;
    }
}
