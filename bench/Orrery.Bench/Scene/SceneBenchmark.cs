/*
 * Times frames of a generated scene for three contestants and prints milliseconds per frame for
 * each. SceneContent.Build makes the scene from engine components, and its Capture flattens the
 * same scene into vertices for DirectScene. SceneBenchmark.Run switches between the two by
 * toggling the scene root and adding or removing the direct layer, and starts LÖVE as a separate
 * process in each round. Capture has to follow some engine frames, because the direct layer reuses
 * textures those frames uploaded. A second pass times the engine on a headless host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Raylib;
using Orrery.Engine.Rendering;
using Orrery.Engine.Tweens;

namespace Orrery.Bench.Scene;

/// <summary>
/// One frame of a camera scene (2,000 sprites from one atlas, 4 particle systems of 200 particles, 50 small meshes)
/// drawn by the engine in a window, against the same quads and triangles submitted straight to the drawing library
/// (the limit) and against LÖVE 11.4 drawing the same counts (bench/love-scene), at 1x, 4x and 16x the counts.
/// The three alternate in rounds and each keeps its median round, so the load of other work falls on all alike.
/// 100 tweens per 1x move sprites back and forth for ever (the LÖVE script moves the same sprites the same way by hand).
/// Run under Xvfb: ./orrery bench scene [seconds]
/// </summary>
public sealed class SceneBenchmark : IOrreryBenchmark
{
    public string Name => "scene";

    public string Description => "a camera scene of sprites, particles and meshes, against direct submission and LÖVE 11.4";

    /// <summary>Starts <paramref name="count"/> endless yoyo tweens moving the scene's first sprites one unit right.</summary>
    internal static void StartTweens(SceneContent scene, int count)
    {
        // The end point is read from the sprite's present position, so this must run once per
        // scene, before anything has moved. Take stops quietly at the end of the list if the count
        // is larger.
        foreach (var sprite in scene.Sprites.Take(count))
        {
            Tweening.LocalMove(sprite.Transform, sprite.Transform.LocalPosition + Vector3.UnitX, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public int Run(string[] args)
    {
        // A missing or unreadable argument gives 5 seconds. This is the time per contestant and
        // scale, split over the rounds, so each round measures 1 second by default.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 5.0;
        var data = Path.Combine(Path.GetTempPath(), "orrery-bench-scene");
        var results = new List<(int Scale, double Ours, int Calls, double Limit, string Love, double LoveMs)>();
        WindowHost host;
        try
        {
            // One window for every scale: an X server with no client left resets, and a new window can miss it.
            host = new WindowHost(new EngineOptions { DataPath = data, PackagePath = data, ScreenWidth = 1280, ScreenHeight = 720 }, "orrery scene bench");
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine("scene: " + ex.Message);
            return 2;
        }

        using (host)
        {
            var engine = host.Engine;
            WarmUp(engine);
            var (empty, _) = Measure(engine, seconds / 5);
            // Scale 0 asks the LÖVE script for zero times the counts, the counterpart of our frame
            // before any scene is built.
            Console.WriteLine($"empty frame (clear and present only): ours {empty:F3} ms, {RunLove(0, seconds / 5).Line}");
            foreach (var scale in new[] { 1, 4, 16 })
            {
                var scene = SceneContent.Build(scale);
                StartTweens(scene, 100 * scale);
                // These frames come before Describe and Capture so that the particle systems have
                // been stepped and the textures uploaded when they are read.
                WarmUp(engine);
                var described = scene.Describe();
                // Captured once per scale: the direct layer draws this snapshot in all rounds,
                // while the engine's sprites go on moving.
                var direct = new DirectScene(scene.Capture(), scene.Camera.ViewProjectionMatrix, scene.Textures);

                // Rounds alternate between the engine and the limit, and each side keeps its median round, so load
                // from other work on the machine falls on both alike.
                var oursRounds = new List<double>();
                var limitRounds = new List<double>();
                var loveRounds = new List<(double Ms, string Line)>();
                var calls = 0;
                for (var round = 0; round < Rounds; round++)
                {
                    scene.Root.SetActive(true);
                    WarmUp(engine);
                    var (ms, c) = Measure(engine, seconds / Rounds);
                    oursRounds.Add(ms);
                    calls = c;
                    // The camera sits under the root too, so hiding the root takes the whole scene
                    // out of the engine's work and leaves the direct layer to clear and draw the
                    // frame.
                    scene.Root.SetActive(false);
                    engine.Render.AddLayer(direct);
                    WarmUp(engine);
                    limitRounds.Add(Measure(engine, seconds / Rounds).Ms);
                    // Left in place, the layer would be drawn on top of the engine's scene in the
                    // next round and counted in its time.
                    engine.Render.RemoveLayer(direct);
                    loveRounds.Add(RunLove(scale, seconds / Rounds));
                }

                var ours = Median(oursRounds);
                var limit = Median(limitRounds);
                // The scene must be gone before the next scale is built, or its objects would be
                // drawn and timed along with the new ones.
                EngineObject.DestroyImmediate(scene.Root);
                // Keeps a round's time and text together. NaN sorts before every number, so with 5
                // rounds index 2 still holds a timing when up to two rounds failed; with three or
                // more failures the failure text is reported.
                var love = loveRounds.OrderBy(r => r.Ms).ToList()[loveRounds.Count / 2];
                results.Add((scale, ours, calls, limit, love.Line, love.Ms));
                Console.WriteLine($"{scale,2}x: ours {ours:F3} ms ({calls} draw calls; {described}), limit {limit:F3} ms, {results[^1].Love}");
            }
        }

        // The engine's own work without drawing: the same scene on the headless host.
        foreach (var scale in new[] { 1, 16 })
        {
            using var headless = new Orrery.Engine.Hosting.HeadlessHost(new EngineOptions { DataPath = data, PackagePath = data, ScreenWidth = 1280, ScreenHeight = 720 }, new SystemClock());
            // No tweens are started here, so this figure leaves out the cost of moving sprites.
            SceneContent.Build(scale);
            for (var i = 0; i < 10; i++)
            {
                headless.Engine.RunFrame();
            }

            var (cpu, _) = Measure(headless.Engine, seconds / 2);
            Console.WriteLine($"{scale,2}x headless (the engine's work without drawing): {cpu:F3} ms");
        }

        // The first entry is the 1x run because the scales are visited in ascending order.
        var one = results[0];
        Console.WriteLine($"scene at 1x: ours {one.Ours:F3} ms, limit {one.Limit:F3} ms, {one.Love}; ours / love {one.Ours / one.LoveMs:F2}; {one.Calls} draw calls");
        // The closing figure is our time over the limit: 3.0 ms against 2.0 ms prints 1.50, and
        // 1.00 would mean the engine adds nothing to plain submission.
        Console.WriteLine($"scene: {one.Ours / one.Limit:F2}");
        return 0;
    }

    /// <summary>
    /// An odd number gives the median a true middle round.
    /// </summary>
    private const int Rounds = 5;

    /// <summary>
    /// Runs frames outside the timing after each switch of scene or layer, so that first-use work
    /// does not land in a measured round.
    /// </summary>
    private static void WarmUp(OrreryEngine engine)
    {
        for (var i = 0; i < 5; i++)
        {
            engine.RunFrame();
        }
    }

    /// <summary>
    /// Sorts into a new list and leaves the caller's order alone. The list must not be empty; for
    /// an even count the higher middle value is returned.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Runs frames back to back until the time is up and divides the real elapsed time by their
    /// number, so the frame that crosses the limit is counted fully: 300 frames in 1002 ms give
    /// 3.34 ms. The time must be above zero so that at least one frame runs. The draw calls are
    /// those of the last frame.
    /// </summary>
    private static (double Ms, int Calls) Measure(OrreryEngine engine, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            engine.RunFrame();
            frames++;
        }

        return (watch.Elapsed.TotalMilliseconds / frames, engine.Render.LastDrawCalls);
    }

    /// <summary>Runs the LÖVE peer in its own process (it opens its own window on the same display).</summary>
    private static (double Ms, string Line) RunLove(int scale, double seconds)
    {
        var line = RunLoveLine(scale, seconds);
        var parts = line.Split(' ');
        // The second word is the time: "love: 2.345 ms" gives 2.345. In the failure texts from
        // RunLoveLine that word is not a number, so they become NaN; keep that so when rewording
        // them.
        return (parts.Length > 1 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var ms) ? ms : double.NaN, line);
    }

    private static string RunLoveLine(int scale, double seconds)
    {
        var folder = FindLoveFolder();
        if (folder is null)
        {
            return "love: bench/love-scene not found";
        }

        try
        {
            // Numbers are passed in the invariant culture, so that a decimal comma from the user's
            // locale never reaches the script.
            var start = new ProcessStartInfo("love", [folder, scale.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start)!;
            // Reading to the end returns once LÖVE closes its output, so the result line is
            // complete before it is searched for.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(120_000);
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("love:", StringComparison.Ordinal));
            return line?.Trim() ?? "love: no result (" + process.StandardError.ReadToEnd().Trim() + ")";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // A peer that cannot be started becomes a text in the results, and the other two
            // contestants are still measured.
            return "love: not runnable (" + ex.Message + ")";
        }
    }

    private static string? FindLoveFolder()
    {
        // Climbs from the current directory to the root and then does the same from the program's
        // own folder, so it works from inside the repository or from a build output below it. The
        // first folder that holds main.lua wins.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "bench", "love-scene");
                if (File.Exists(Path.Combine(candidate, "main.lua")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}

/// <summary>The benchmark's scene, built through the engine's components.</summary>
internal sealed class SceneContent
{
    /// <summary>
    /// Build fills these three lists as it creates the components, and Capture walks them later
    /// without searching the scene.
    /// </summary>
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<ParticleSystem> systems = new();
    private readonly List<MeshRenderer> meshes = new();

    private SceneContent(SceneObject root, Camera camera)
    {
        Root = root;
        Camera = camera;
    }

    public SceneObject Root { get; }

    public Camera Camera { get; }

    /// <summary>
    /// The order is fixed as atlas, then dot; DirectScene picks them by index.
    /// </summary>
    public Texture2D[] Textures { get; private set; } = [];

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    /// <summary>
    /// Shows the mean number of particles per system in whole numbers, so 800 particles in 4
    /// systems read "4 x 200". Math.Max avoids a division by zero when there are no systems.
    /// </summary>
    public string Describe() => $"{sprites.Count} sprites, {systems.Count} x {systems.Sum(p => p.ParticleCount) / Math.Max(1, systems.Count)} particles, {meshes.Count} meshes";

    public static SceneContent Build(int scale)
    {
        var root = new SceneObject("bench");
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform);
        camera.Orthographic = true;
        camera.OrthographicSize = 5.4f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.1f, 1);
        var content = new SceneContent(root, camera);
        // The fixed seed puts sprites and meshes in the same places on every run, which keeps
        // timings comparable.
        var random = new Random(7);

        var atlas = new Texture2D(64, 64) { Name = "atlas" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Numbers the 16 cells of a 4 by 4 grid and gives each its own shade of red: pixel
                // (20, 35) lies in cell 1 + 2 * 4 = 9, so c is 0.5625 and red about 0.69.
                var c = ((x / 16) + (y / 16 * 4)) / 16f;
                atlas.SetPixel(x, y, new Color(0.3f + (c * 0.7f), 0.5f, 0.9f, 1).ToColor32());
            }
        }

        atlas.Apply();
        // Uses the same numbering as the colours: i = 9 gives the rectangle at (16, 32).
        var cells = Enumerable.Range(0, 16).Select(i => Sprite.Create(atlas, new Rect(i % 4 * 16, i / 4 * 16, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        for (var i = 0; i < 2000 * scale; i++)
        {
            var s = new SceneObject("s").AddComponent<SpriteRenderer>();
            s.Transform.SetParent(root.Transform);
            s.Sprite = cells[i % 16];
            s.Transform.Position = new Vector3((random.NextSingle() * 18) - 9, (random.NextSingle() * 9.6f) - 4.8f, 0);
            content.sprites.Add(s);
        }

        var dot = new Texture2D(32, 32) { Name = "dot" };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Distance from the centre of the picture, held at 1 so that the corners get alpha
                // 0 instead of growing opaque again. Pixel (15, 15) has d of about 0.044 and alpha
                // of about 0.91.
                var d = Math.Min(1, Vector2.Distance(new Vector2(x, y), new Vector2(15.5f)) / 16);
                dot.SetPixel(x, y, new Color(1, 1, 1, (1 - d) * (1 - d)).ToColor32());
            }
        }

        dot.Apply();
        var glow = new Material("Unlit/Texture") { MainTexture = dot };
        for (var i = 0; i < 4 * scale; i++)
        {
            var so = new SceneObject("fx");
            // The object stays inactive while the system is configured, so that it does not start
            // with default settings; it is switched on once the renderer is attached.
            so.SetActive(false);
            so.Transform.SetParent(root.Transform);
            // Fills a grid of 4 columns and 4 rows: i = 6 lands at (2, -1). From i = 16 on the
            // places repeat, so at 16x four systems share each one.
            so.Transform.Position = new Vector3(-6 + (i % 4 * 4), -2 + (i / 4 % 4), 0);
            var ps = so.AddComponent<ParticleSystem>();
            // A burst of 200 with no further emission and a lifetime this long holds the particle
            // count steady during the benchmark.
            ps.Main.StartLifetime = 1e6f;
            ps.Main.StartSpeed = 0.2f;
            ps.Main.StartSize = 0.4f;
            ps.Main.StartColor = new Color(1, 0.7f, 0.3f, 0.8f);
            ps.Main.MaxParticles = 200;
            ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            ps.Shape.Radius = 0.5f;
            ps.Emission.RateOverTime = 0;
            ps.Emission.AddBurst(0, 200);
            so.AddComponent<ParticleSystemRenderer>().SharedMaterial = glow;
            so.SetActive(true);
            content.systems.Add(ps);
        }

        // All mesh objects share one cube and one material, so more scale adds objects, not
        // assets.
        var cube = PrimitiveMeshes.Cube(0.3f, [new Color(0.5f, 0.8f, 0.4f)]);
        var flat = new Material("Unlit/Color");
        for (var i = 0; i < 50 * scale; i++)
        {
            var so = new SceneObject("mesh");
            so.Transform.SetParent(root.Transform);
            so.Transform.Position = new Vector3((random.NextSingle() * 16) - 8, (random.NextSingle() * 8) - 4, 0);
            so.AddComponent<MeshFilter>().SharedMesh = cube;
            var r = so.AddComponent<MeshRenderer>();
            r.SharedMaterial = flat;
            content.meshes.Add(r);
        }

        content.Textures = [atlas, dot];
        return content;
    }

    /// <summary>The world geometry the engine draws now: sprite quads, particle quads and mesh triangles (three vertices each).</summary>
    public (List<Orrery.Engine.Rendering.Vertex> Sprites, List<Orrery.Engine.Rendering.Vertex> Particles, List<Orrery.Engine.Rendering.Vertex> Triangles) Capture()
    {
        var spriteQuads = new List<Orrery.Engine.Rendering.Vertex>();
        // One buffer serves all sprites. It is overwritten for each, which is fine because the
        // corners are copied into vertices before the next call.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var s in sprites)
        {
            s.GetWorldCorners(corners, 1f / s.Sprite!.PixelsPerUnit);
            var uv = s.Sprite.UvRect;
            var white = new Color32(255, 255, 255, 255);
            // Corner and UV order must agree, running round the quad from the minimum corner.
            // White is used because Build sets no tint on the sprites.
            spriteQuads.Add(new(corners[0], new Vector2(uv.XMin, uv.YMin), white));
            spriteQuads.Add(new(corners[1], new Vector2(uv.XMax, uv.YMin), white));
            spriteQuads.Add(new(corners[2], new Vector2(uv.XMax, uv.YMax), white));
            spriteQuads.Add(new(corners[3], new Vector2(uv.XMin, uv.YMax), white));
        }

        var particleQuads = new List<Orrery.Engine.Rendering.Vertex>();
        foreach (var ps in systems)
        {
            foreach (var p in ps.Particles)
            {
                // Builds an upright square in the XY plane, 0.2 to each side for a size of 0.4.
                // Positions need no transform because the systems simulate in world space.
                var h = p.Size / 2;
                particleQuads.Add(new(p.Position + new Vector3(-h, -h, 0), new Vector2(0, 0), p.Color));
                particleQuads.Add(new(p.Position + new Vector3(h, -h, 0), new Vector2(1, 0), p.Color));
                particleQuads.Add(new(p.Position + new Vector3(h, h, 0), new Vector2(1, 1), p.Color));
                particleQuads.Add(new(p.Position + new Vector3(-h, h, 0), new Vector2(0, 1), p.Color));
            }
        }

        var triangles = new List<Orrery.Engine.Rendering.Vertex>();
        foreach (var r in meshes)
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            var m = r.Transform.LocalToWorldMatrix;
            // Expands the index list so that each three vertices form one triangle, which
            // DirectScene needs because it submits without indices. The same index reads position
            // and colour, so the mesh must have a colour for each vertex.
            foreach (var index in mesh.Triangles)
            {
                triangles.Add(new(Vector3.Transform(mesh.Vertices[index], m), Vector2.Zero, mesh.Colors[index].ToColor32()));
            }
        }

        return (spriteQuads, particleQuads, triangles);
    }
}
