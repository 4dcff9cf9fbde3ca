/*
 * Renders a small staged scene through the real window host and saves one frame of it, as a check
 * by eye of helpers the headless tests can't show. The test method opens the host, lets Build fill
 * the scene, runs a fixed number of frames and then asserts only that the image exists. Build
 * needs no asset files: House and Box supply the geometry, and Solid, Checker, Dot and FigureAtlas
 * paint the textures pixel by pixel. The random seed is fixed, so the town keeps its layout from
 * run to run.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Raylib;
using Orrery.Engine.Rendering;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>
/// A scene of the scene helpers in a real window: the orbit camera over a town merged by material into one atlas
/// mesh on a grid ground, a particle effect held back by its mount, and a frame-animated figure. Runs only when
/// ORRERY_SCENE_SCREENSHOT names the PNG to write (under xvfb-run), so the suite stays headless.
/// </summary>
public sealed class SceneShowcase
{
    [Fact]
    public void Showcase_InAWindow_WritesTheScreenshot()
    {
        var path = Environment.GetEnvironmentVariable("ORRERY_SCENE_SCREENSHOT");
        // Without the variable the test returns early and counts as passed, not as skipped.
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        // The order matters: the session starts first, then the window host, and Build runs only
        // while that host is open. The temporary directory serves as both package and data path,
        // so the run doesn't depend on installed content.
        RuntimeHost.StartSession();
        var root = Directory.CreateTempSubdirectory("orrery-showcase-").FullName;
        using (var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = root, ScreenWidth = 1280, ScreenHeight = 720 }, "scene helpers"))
        {
            Build();
            // The shot is keyed to frame 90, so Run below has to go past it; 92 leaves two frames
            // to spare. The wait also gives the delayed fire time to show.
            host.Screenshots[90] = Path.GetFullPath(path);
            host.Run(92);
        }

        Assert.True(File.Exists(path));
        Directory.Delete(root, true);
    }

    private static void Build()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(-50, 0, -50);
        var grid = ground.AddComponent<GridMesh>();
        grid.Grid_Size_X = grid.Gird_Size_Z = 20;
        grid.Material = new Material("Unlit/Texture") { MainTexture = Checker() };

        var town = new SceneObject("Town");
        var walls = new Material("Unlit/Texture") { MainTexture = Solid(new Color32(226, 205, 160, 255), new Color32(190, 160, 120, 255)) };
        var roofs = new Material("Unlit/Texture") { MainTexture = Solid(new Color32(178, 60, 48, 255), new Color32(130, 40, 36, 255)) };
        var random = new Random(3);
        // Houses stand in rows of five, 7 apart on X and 8 apart on Z, centred on the origin; the
        // last row has four. For i = 13 that is x = (3 − 2) · 7 = 7 and z = (2 − 1) · 8 = 8.
        // Heights run from 2 up to 5.
        for (var i = 0; i < 14; i++)
        {
            var x = ((i % 5) - 2) * 7f;
            var z = ((i / 5) - 1) * 8f;
            var h = 2 + (float)random.NextDouble() * 3;
            House(town, new Vector3(x, 0, z), h, walls, roofs);
        }

        // Added only once all 28 boxes hang under town, so the merge has the whole set and its two
        // shared materials to work on.
        town.AddComponent<CombineChildren>();

        var fx = new SceneObject("Fire");
        // The effect stays inactive until its child, particle settings and delayShowTime are in
        // place, so nothing that begins on activation meets a half-built object. The figure below
        // is built the same way.
        fx.SetActive(false);
        fx.Transform.Position = new Vector3(6, 1, 13);
        var glow = new SceneObject("glow");
        glow.Transform.SetParent(fx.Transform, false);
        var ps = glow.AddComponent<ParticleSystem>();
        ps.Main.StartColor = new Color(1f, 0.6f, 0.15f, 0.9f);
        ps.Main.StartSize = 1.2f;
        ps.Main.StartSpeed = 4;
        ps.Main.GravityModifier = -0.3f;
        ps.Main.StartLifetime = 1.2f;
        ps.Emission.RateOverTime = 60;
        glow.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Alpha Blended") { MainTexture = Dot() };
        fx.AddComponent<ParticleSystemMount>().delayShowTime = 0.2f;
        fx.AddComponent<EffectController>();
        fx.SetActive(true);

        var figure = new SceneObject("Hero");
        figure.SetActive(false);
        figure.Transform.Position = new Vector3(-4, 0, 16);
        var body = new SceneObject("body");
        body.Transform.SetParent(figure.Transform, false);
        body.AddComponent<SpriteRenderer>();
        var atlas = FigureAtlas();
        body.AddComponent<Part2d>().actions = [ActionInfo2d.FromAtlas(EnumAction.IDLE, atlas, "hero", 4, 0.8f)];
        figure.AddComponent<FrameAnimationState>();
        figure.AddComponent<FollowCamera>();
        figure.SetActive(true);

        var target = new SceneObject("Focus");
        target.Transform.Position = new Vector3(0, 2, -2);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.72f, 0.9f, 1f);
        cam.Transform.EulerAngles = new Vector3(38, 200, 0);
        var control = cam.AddComponent<CameraControl>();
        control.mTarget = target;
        // Smoothing is off so that the view doesn't depend on how far an easing movement has come
        // by the captured frame.
        control.mUseSmoothEffect = false;
        control.mDistance = 44;
    }

    /// <summary>
    /// Box is one unit high around its centre, so lifting the wall by height / 2 puts its foot on
    /// the ground. The roof is 1.2 high, and its centre at height + 0.6 rests it exactly on the
    /// wall; its width of 4.6 against 4 overhangs by 0.3 on each side.
    /// </summary>
    private static void House(SceneObject town, Vector3 at, float height, Material walls, Material roofs)
    {
        var house = new SceneObject("house");
        house.Transform.SetParent(town.Transform, false);
        house.Transform.LocalPosition = at + new Vector3(0, height / 2, 0);
        house.Transform.LocalScale = new Vector3(4, height, 4);
        house.AddComponent<MeshFilter>().SharedMesh = Box();
        house.AddComponent<MeshRenderer>().SharedMaterial = walls;
        var roof = new SceneObject("roof");
        roof.Transform.SetParent(town.Transform, false);
        roof.Transform.LocalPosition = at + new Vector3(0, height + 0.6f, 0);
        roof.Transform.LocalScale = new Vector3(4.6f, 1.2f, 4.6f);
        roof.AddComponent<MeshFilter>().SharedMesh = Box();
        roof.AddComponent<MeshRenderer>().SharedMaterial = roofs;
    }

    /// <summary>
    /// Builds a cube from −0.5 to 0.5 with 24 vertices, four per face. Corners aren't shared
    /// between faces, so each face keeps its own full 0 to 1 texture square and a flat normal.
    /// </summary>
    private static Mesh Box()
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // In each row U × V equals N. A new or changed row has to keep this, because one index
        // pattern below sets the winding for all six faces.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, w) in faces)
        {
            var start = v.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((n + (u * a) + (w * b)) / 2);
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }

            tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        var mesh = new Mesh { Name = "box", Vertices = [.. v], Uv = [.. uv] };
        mesh.SetTriangles([.. tris], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The edge colour fills a border two pixels wide and also rows 8, 16 and 24, which gives a
    /// banded look.
    /// </summary>
    private static Texture2D Solid(Color32 fill, Color32 edge)
    {
        var t = new Texture2D(32, 32) { Name = "solid" };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                t.SetPixel(x, y, x < 2 || y < 2 || x > 29 || y > 29 || (y % 8 == 0) ? edge : fill);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Only the first row and first column are dark. Repeat wrapping closes each cell with the line
    /// of its neighbour, so the ground shows a grid, not a chequered pattern.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(16, 16) { Name = "grid", WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                t.SetPixel(x, y, x == 0 || y == 0 ? new Color32(70, 110, 60, 255) : new Color32(110, 160, 90, 255));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Dot()
    {
        var t = new Texture2D(32, 32) { Name = "dot" };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16));
                // Alpha falls evenly from the centre to zero at radius 16. Corner pixels lie about
                // 21.9 away, which gives a negative value, so the clamp has to come before the
                // cast to byte.
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(Math.Clamp(1 - (d / 16), 0, 1) * 255)));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Four frames of a small figure whose arms go up and down, packed into one atlas.</summary>
    private static SpriteAtlas FigureAtlas()
    {
        var images = new List<(string, Texture2D, Vector4)>();
        for (var f = 1; f <= 4; f++)
        {
            var t = new Texture2D(32, 48) { Name = "hero" + f };
            // The arm offset runs 0, 6, 12, 6 over the four frames, so the loop returns to its
            // start without a jump. Here y counts down from the head, and a larger offset moves
            // the five arm rows up: 24 to 28 in frame 1, 12 to 16 in frame 3.
            var arm = f is 2 or 4 ? 6 : f == 3 ? 12 : 0;
            for (var y = 0; y < 48; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    var head = Vector2.Distance(new Vector2(x, y), new Vector2(16, 9)) < 6;
                    var torso = x is >= 11 and <= 20 && y is >= 15 and <= 34;
                    var legs = (x is >= 11 and <= 14 || x is >= 17 and <= 20) && y is > 34 and < 47;
                    var arms = (x is >= 5 and <= 10 || x is >= 21 and <= 26) && y >= 16 + 12 - arm - 4 && y <= 16 + 12 - arm;
                    // The order of the tests decides overlaps: in frame 3 the pixel (21, 12)
                    // belongs to both head and raised arm, and the head wins.
                    var c = head ? new Color32(250, 214, 170, 255) : torso ? new Color32(40, 90, 200, 255) : legs ? new Color32(50, 50, 60, 255) : arms ? new Color32(40, 90, 200, 255) : new Color32(0, 0, 0, 0);
                    // Sprites sample the texture with its first row at the bottom.
                    t.SetPixel(x, 47 - y, c);
                }
            }

            t.Apply();
            images.Add(("hero" + f, t, Vector4.Zero));
        }

        var packed = SpriteAtlas.Pack("hero", images, 2, 256);
        // Each sprite is rebuilt on the same page and rectangle with new placement values. The
        // names hero1 to hero4 must carry over, since Build asks for the clip by "hero" and a
        // count of 4.
        var sprites = packed.OriginalSprites.Select(s => new Sprite(s.Texture, s.Rect, new Vector2(0.5f, 0f), 5f) { Name = s.Name });
        return new SpriteAtlas("hero", packed.Pages, sprites);
    }
}
