/*
 * Measures the mean time of a UI frame at several screen sizes and compares it with a LÖVE process
 * and with DirectQuads. For each scale, Run builds a screen, lets it settle, measures allocation
 * with nothing changing, then alternates timed rounds of its own frames and LÖVE's. Only then does
 * it capture the quads, hide the screen and time the direct layer, since the capture needs the
 * meshes those rounds left behind. One window and engine serve all scales, so each scale destroys
 * its screen before the next is built.
 */
using System.Diagnostics;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Raylib;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Bench.UI;

/// <summary>
/// A screen of 1000 images from one atlas and 200 texts of one font, rebuilt and drawn in a window, against LÖVE 11.4
/// drawing the same screen (bench/love-ui: same sizes, places, texts, per-frame changes and MSAA) in rounds
/// interleaved with ours in the same run, and against the same quads submitted straight to the drawing library in one
/// batch per texture. Each UI frame changes the colour of 100 images and the content of 20 texts, so meshes and
/// batches are rebuilt every frame. Counts scale with "--scale N" (default 1x, 4x, 16x); "--msaa" draws both with 4x
/// multisampling; "--seconds S" per measurement. Also the bytes allocated per steady frame (nothing changed).
/// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orrery.Bench -- ui
/// </summary>
public sealed class UiBenchmark : IOrreryBenchmark
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int Rounds = 3;

    public string Name => "ui";

    public string Description => "1000 atlas images and 200 texts rebuilt and drawn, against LÖVE 11.4 drawing the same screen and direct submission of the same quads";

    /// <summary>
    /// Returns 2 when no window can be opened and 0 otherwise. A LÖVE peer that is missing or
    /// prints no result does not stop the run: its time becomes NaN and the reason shows in the
    /// round's line.
    /// </summary>
    public int Run(string[] args)
    {
        var seconds = BenchArgs.Option(args, "--seconds", 2.0);
        var msaa = BenchArgs.Flag(args, "--msaa");
        var scales = BenchArgs.Scales(args);
        var data = Path.Combine(Path.GetTempPath(), "orrery-bench-ui");
        WindowHost host;
        try
        {
            host = new WindowHost(new EngineOptions { DataPath = data, PackagePath = data, ScreenWidth = 1280, ScreenHeight = 720, Msaa = msaa }, "orrery ui bench");
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine("ui: " + ex.Message);
            return 2;
        }

        string? last = null;
        var growth = new List<(int Scale, double Value)>();
        using (host)
        {
            var engine = host.Engine;
            Console.WriteLine($"MSAA {(msaa ? "4x" : "off")} in both; {Rounds} rounds of {seconds:F1} s each, ours and LÖVE in turn");
            foreach (var scale in scales)
            {
                Console.WriteLine($"-- {scale}x: {1000 * scale} images, {200 * scale} texts");
                var screen = BuildScreen(scale, out var images, out var texts);
                // These frames let the new screen build its meshes and upload its textures before
                // anything is measured.
                for (var i = 0; i < 5; i++)
                {
                    engine.RunFrame();
                }

                var steadyBytes = AllocatedPerFrame(engine, 120);
                var frame = 0;
                // The local frame counter runs on through all rounds of a scale, so a later round
                // continues the cycle where the earlier one stopped.
                void Change()
                {
                    frame++;
                    for (var i = 0; i < 100 * scale; i++)
                    {
                        // Each frame takes the next tenth of the images. At 1x, frame 1 touches
                        // images 100 to 199 and frame 10 wraps round to 0 to 99.
                        var image = images[((frame * 100 * scale) + i) % images.Count];
                        image.Color = new Color(0.5f + (0.5f * ((frame + i) % 2)), 0.8f, 1f, 1f);
                    }

                    for (var i = 0; i < 20 * scale; i++)
                    {
                        // A text gets a new number on each visit. At 1x, text 25 becomes "Item 6"
                        // in frame 1 (i = 5) and "Item 16" in frame 11.
                        texts[((frame * 20 * scale) + i) % texts.Count].Content = "Item " + ((frame + i) % 1000);
                    }
                }

                var ours = new List<double>();
                var love = new List<double>();
                var loveLine = string.Empty;
                var uiCalls = 0;
                for (var round = 0; round < Rounds; round++)
                {
                    var (uiMs, calls) = Measure(engine, seconds, Change);
                    uiCalls = calls;
                    ours.Add(uiMs);
                    loveLine = RunLove(scale, seconds, msaa);
                    love.Add(LoveMs(loveLine));
                    Console.WriteLine($"  round {round + 1}: ours {uiMs:F3} ms, {loveLine}");
                }

                // Read before the screen is hidden, so the count belongs to the last UI frame of
                // the rounds.
                var uiBatches = UISystem.Current.LastBatchCount;

                // Take the very quads the UI drew, then draw them directly.
                var quads = DirectQuads.Capture(images, texts);
                // Hidden after the capture, so the direct frames do not draw the UI's quads as
                // well. The captured lists hold the vertices by then.
                screen.SetActive(false);
                var direct = new DirectQuads(quads);
                engine.Render.AddLayer(direct);
                // Nothing changes per frame here: the same lists are submitted again, which leaves
                // the cost of submission and of the engine's own frame.
                var (directMs, _) = Measure(engine, seconds, static () => { });
                engine.Render.RemoveLayer(direct);
                EngineObject.Destroy(screen);
                engine.RunFrame();

                var oursMedian = Median(ours);
                // The ratio is taken within each round and the median comes after, so a slow spell
                // of the machine that hits both sides of a round largely cancels out. Ours at 2 ms
                // against LÖVE at 4 ms gives 0.50; below 1 means the UI frame is the faster.
                var loveRatio = Median(ours.Zip(love, (o, l) => o / l).ToList());
                Console.WriteLine($"ui frame: {oursMedian:F3} ms, {uiCalls} draw calls ({uiBatches} batches), {images.Count} images + {texts.Count} texts; {steadyBytes:F0} bytes allocated per steady frame");
                Console.WriteLine($"LÖVE frame: {Median(love):F3} ms (median of {Rounds}, each round beside ours)");
                Console.WriteLine($"direct frame: {directMs:F3} ms, {quads.Count} batches (one per texture), {quads.Sum(q => q.Vertices.Count) / 4} quads");
                growth.Add((scale, oursMedian));
                // Set once, so the closing line reports the first scale in the list, which is 1x
                // by default.
                last ??= $"ui: {loveRatio:F2} of LÖVE's frame time (direct submission ratio {oursMedian / directMs:F2}; MSAA {(msaa ? "4x" : "off")})";
            }
        }

        Console.WriteLine($"growth, ui frame time: {BenchArgs.Growth(growth, "ms")}");
        Console.WriteLine(last);
        return 0;
    }

    /// <summary>Bytes this thread allocates per frame over frames where nothing on the screen changes.</summary>
    private static double AllocatedPerFrame(OrreryEngine engine, int frames)
    {
        // One frame runs before the counter is read, so work left over from earlier does not count
        // as steady allocation.
        engine.RunFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>
    /// Takes the middle value, or the upper of the two middle ones for an even count; the list must
    /// not be empty. NaN sorts before all numbers, so with one failed LÖVE round in three the
    /// result is still a number, the smaller of the two valid ones.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Reads the second word of the peer's line: "love: 4.20 ms" gives 4.2, while RunLove's failure
    /// texts, such as "love: not runnable", have no number there and give NaN.
    /// </summary>
    private static double LoveMs(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : double.NaN;
    }

    /// <summary>
    /// Runs whole frames until the time is up and returns their mean. The cost of perFrame is
    /// included, and the frame under way at the limit is finished and counted. The draw calls are
    /// those of the last frame alone.
    /// </summary>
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

    /// <summary>Runs the LÖVE peer in its own process (it opens its own window on the same display).</summary>
    private static string RunLove(int scale, double seconds, bool msaa)
    {
        var folder = FindFolder("love-ui");
        if (folder is null)
        {
            return "love: bench/love-ui not found";
        }

        try
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // Numbers are passed in the invariant culture, so 2.5 seconds stays "2.5" on a machine
            // that writes decimal commas. The peer gets the same font file as the UI texts.
            var start = new ProcessStartInfo("love", [folder, scale.ToString(inv), seconds.ToString(inv), FontPath, msaa ? "4" : "0"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(120_000);
            // The first line starting with "love:" is the result and other output is ignored.
            // Without one, the returned text carries the peer's standard error.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("love:", StringComparison.Ordinal));
            return line?.Trim() ?? "love: no result (" + process.StandardError.ReadToEnd().Trim() + ")";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "love: not runnable (" + ex.Message + ")";
        }
    }

    /// <summary>
    /// Climbs from the working directory, then from the program's own folder, to the first bench
    /// folder of that name holding a main.lua; null when neither path has one.
    /// </summary>
    private static string? FindFolder(string name)
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "bench", name);
                if (File.Exists(Path.Combine(candidate, "main.lua")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the canvas with its images and then its texts, the order in which DirectQuads.Capture
    /// groups them. The lists handed out follow creation order, which the index arithmetic in Run
    /// relies on.
    /// </summary>
    private static SceneObject BuildScreen(int scale, out List<Image> images, out List<Text> texts)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        // Eight plain 16 by 16 sprites share one atlas, so the images can be drawn with one
        // texture, as the capture requires.
        var atlas = SpriteAtlas.Pack("bench", Enumerable.Range(0, 8).Select(i => ("s" + i, Solid(16 + i), Vector4.Zero)).ToList());
        var font = Font.FromFile(FontPath);
        images = new List<Image>();
        texts = new List<Text>();
        for (var i = 0; i < 1000 * scale; i++)
        {
            // Places repeat after 1000 images, so larger scales stack images on the same spots and
            // add overdraw, not area. The grid has 40 columns and 25 rows: image 999 is in column
            // 39, row 24, at (1225, 686), inside the 1280 by 720 window.
            var k = i % 1000;
            var rt = Child(root, "img" + i, new Vector2(24, 22), new Vector2(16 + (k % 40 * 31), 14 + (k / 40 * 28)));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = atlas.GetSprite("s" + (i % 8));
            images.Add(image);
        }

        for (var i = 0; i < 200 * scale; i++)
        {
            // The texts use 10 columns and 20 rows and also repeat from the start at larger
            // scales: text 199 lands at (1204, 685).
            var k = i % 200;
            var rt = Child(root, "txt" + i, new Vector2(120, 20), new Vector2(70 + (k % 10 * 126), 20 + (k / 10 * 35)));
            var text = rt.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 14;
            text.Color = Color.Black;
            text.Content = "Item " + i;
            texts.Add(text);
        }

        return canvasObject;
    }

    /// <summary>
    /// Both anchors sit on the parent's bottom-left corner, so the size delta is the full size and
    /// the position is counted from that corner in pixels.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 size, Vector2 fromBottomLeft)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = fromBottomLeft;
        return rt;
    }

    /// <summary>
    /// The shade is multiplied by 8 into a byte, so it must stay below 32 to avoid wrapping; the
    /// atlas passes 16 to 23, which gives red values of 128 to 184.
    /// </summary>
    private static Texture2D Solid(int shade)
    {
        var t = new Texture2D(16, 16);
        t.Fill(new Color32((byte)(shade * 8), 120, 200, 255));
        return t;
    }
}
