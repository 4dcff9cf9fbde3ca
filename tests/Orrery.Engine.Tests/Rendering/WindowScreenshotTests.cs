/*
 * Renders scenes in a real window and checks single pixels of the result. A test opens a
 * WindowHost, builds its scene, registers a screenshot path under a frame number and runs the host
 * up to that frame; the saved PNG is then decoded and passed to AssertColour. Changes during the
 * run go through small behaviours that act in the update of one chosen frame, so they must be set
 * up before Run. Pixel positions follow from the camera: the window's centre is (640, 360), y
 * counts upwards, and the orthographic size fixes the pixels per unit.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Raylib;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

/// <summary>Draws a real scene in a window (the test run provides Xvfb) and checks its pixels.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test has a
    /// folder of its own for its data and screenshots.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("orrery-render-window-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test whose checks passed.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The alpha matters as much as the colour: the blending test uses 255 for pictures that can be
    /// drawn opaque and 128 for see-through ones.
    /// </summary>
    private static Texture2D Solid(int size, Color32 colour)
    {
        var t = new Texture2D(size, size) { Name = "solid" };
        t.Fill(colour);
        t.Apply();
        return t;
    }

    // Screen 1280 x 720, orthographic size 5: 72 pixels a unit, the origin at (640, 360).
    private static void BuildScene()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.Transform.Position = new Vector3(0, 0, -10);
        main.BackgroundColor = new Color(0.05f, 0.05f, 0.2f, 1);
        // All layers but 10. The main camera must not see the white square, which should reach the
        // window only through the render texture.
        main.CullingMask = ~(1 << 10);

        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // 200 texels at 100 to a unit make a sprite 2 units wide, 144 pixels on screen, centred on
        // pixel (280, 360).
        sprite.Sprite = Sprite.Create(Solid(200, new Color32(230, 20, 20, 255)), new Rect(0, 0, 200, 200), new Vector2(0.5f, 0.5f));
        sprite.Transform.Position = new Vector3(-5, 0, 0);

        var meshObject = new SceneObject("mesh");
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        // Both triangles run clockwise as seen from the camera at z -10. The quads below use the
        // same order.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateBounds();
        meshObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0.1f, 0.85f, 0.2f, 1) };
        meshObject.Transform.Position = new Vector3(0, -2, 0);

        var fx = new SceneObject("burst");
        // Kept inactive until shape, emission, renderer and position are set, so that the burst at
        // time 0 starts with them.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        // With no speed and a point shape, all 50 particles stay on one spot and form a single
        // square of 1.5 units, 108 pixels, around pixel (1000, 360).
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 1.5f;
        ps.Main.StartColor = new Color(1, 0.9f, 0.1f, 1);
        ps.Shape.ShapeType = ParticleSystemShapeType.Point;
        ps.Emission.RateOverTime = 0;
        ps.Emission.AddBurst(0, 50);
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = Solid(4, new Color32(255, 255, 255, 255)) };
        fx.Transform.Position = new Vector3(5, 0, 0);
        fx.SetActive(true);

        // A second camera sees a white square on layer 10 and blurs its frame into a render texture.
        var blurred = new RenderTexture(64, 64);
        var offscreen = new SceneObject("Offscreen Camera").AddComponent<Camera>();
        offscreen.Orthographic = true;
        offscreen.OrthographicSize = 1;
        // At x 100 the square lies far outside the main view, which reaches about 8.9 units to
        // each side.
        offscreen.Transform.Position = new Vector3(100, 0, -10);
        offscreen.BackgroundColor = Color.Black;
        offscreen.CullingMask = 1 << 10;
        offscreen.TargetTexture = blurred;
        offscreen.Depth = -1;
        var blur = new Material("Orrery/GaussianBlur");
        blur.SetFloat("_BlurRadius", 2);
        // The handler gets the camera's finished frame as source and has to write the result to
        // destination itself; here the blit passes it through the blur material.
        offscreen.RenderImage += (source, destination) => Graphics.Blit(source, destination, blur);
        var square = new SceneObject("square") { Layer = 10 }.AddComponent<SpriteRenderer>();
        // One unit in a view 2 units high covers 32 of the texture's 64 pixels, leaving a black
        // border of 16 on each side.
        square.Sprite = Sprite.Create(Solid(100, new Color32(255, 255, 255, 255)), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        square.Transform.Position = new Vector3(100, 0, 0);

        var screen = new SceneObject("screen");
        // 3 units, or 216 pixels, show the 64 texels, about 3.4 pixels each. The square's 32
        // texels therefore cover 108 pixels, and the quad's own edge lies 108 pixels from its
        // middle.
        var quad = new Mesh { Vertices = [new(-1.5f, -1.5f, 0), new(1.5f, -1.5f, 0), new(1.5f, 1.5f, 0), new(-1.5f, 1.5f, 0)], Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
        quad.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        screen.AddComponent<MeshFilter>().SharedMesh = quad;
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = blurred };
        screen.Transform.Position = new Vector3(0, 2.5f, 0);
    }

    [Fact]
    public void Window_SpriteMeshBurstAndBlurredTexture_ShowAtTheirPlaces()
    {
        var shot = Path.Combine(root, "scene.png");
        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 1280, ScreenHeight = 720 }, "render test");
        BuildScene();
        // Screenshots are keyed by frame number. Run goes exactly as far as that frame, so the
        // file exists when it returns.
        host.Screenshots[5] = shot;
        // Captured in an update, outside the window's drawing: the view is drawn again on demand.
        var capturer = new SceneObject("capturer").AddComponent<CaptureOnFrame>();
        host.Run(5);
        var capture = capturer.Capture!;

        var window = Texture2D.FromEncoded(File.ReadAllBytes(shot), "window")!;
        // The screenshot file and the texture captured during frame 4 must pass the same checks,
        // which shows that drawing on demand gives the same picture as the window.
        foreach (var image in new[] { window, capture })
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // A world point (x, y) lands on pixel (640 + 72x, 360 + 72y): the sprite at x -5 on
            // 280, the mesh at y -2 on 216, the burst at x 5 on 1000 and the screen quad at y 2.5
            // on 540.
            AssertColour(image, 280, 360, c => c.R > 200 && c.G < 60 && c.B < 60, "the red sprite");
            AssertColour(image, 640, 216, c => c.G > 180 && c.R < 60 && c.B < 80, "the green mesh");
            AssertColour(image, 1000, 360, c => c.R > 220 && c.G > 200 && c.B < 80, "the yellow particle burst");
            AssertColour(image, 640, 540, c => c.R > 200 && c.G > 200 && c.B > 200, "the white middle of the blurred texture");
            // The square's edge is 54 pixels from the middle; unblurred, filtering alone would soften only about 4 pixels of it.
            AssertColour(image, 640 + 42, 540, c => c.R is > 120 and < 240, "the blur darkening the square inside its edge");
            AssertColour(image, 640 + 66, 540, c => c.R is > 15 and < 120, "the blur spreading the square outside its edge");
            AssertColour(image, 640 + 105, 540, c => c.R < 50, "the black border of the render texture");
            AssertColour(image, 20, 700, c => c.B > 35 && c.R < 30, "the camera's background");
        }
    }

    [Fact]
    public void Window_StillFramesThenAMove_ReuseTheBatchesThenShowTheNewPlaces()
    {
        var shot = Path.Combine(root, "moved.png");
        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 1280, ScreenHeight = 720 }, "reuse test");
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.Transform.Position = new Vector3(0, 0, -10);
        main.BackgroundColor = new Color(0.05f, 0.05f, 0.2f, 1);
        var white = Solid(200, new Color32(255, 255, 255, 255));
        var tinted = new SceneObject("tinted").AddComponent<SpriteRenderer>();
        tinted.Sprite = Sprite.Create(white, new Rect(0, 0, 200, 200), new Vector2(0.5f, 0.5f));
        tinted.Color = new Color(0.9f, 0.1f, 0.1f, 1);
        tinted.Transform.Position = new Vector3(-5, 0, 0);

        // The blue sprite moves with its parent, not by itself.
        var holder = new SceneObject("holder");
        var carried = new SceneObject("carried").AddComponent<SpriteRenderer>();
        // The holder is still at the origin, so the blue sprite first shows at pixel (640, 360).
        // Its own local position is not touched later.
        carried.Transform.SetParent(holder.Transform, false);
        carried.Sprite = tinted.Sprite;
        carried.Color = new Color(0.1f, 0.2f, 0.95f, 1);

        var meshObject = new SceneObject("mesh");
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateBounds();
        meshObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Color = new Color(0.1f, 0.85f, 0.2f, 1) };
        meshObject.Transform.Position = new Vector3(0, -3, 0);

        var device = (RaylibGraphicsDevice)host.Engine.Device;
        var mover = new SceneObject("mover").AddComponent<MoveOnFrame>();
        // Frames 1 to 5 stay still, which leaves four frames that can reuse the batches of the one
        // before.
        mover.Frame = 6;
        mover.Move = () =>
        {
            // Read before anything moves, so the count covers the still frames alone. The changes
            // after it take one case each: a moved parent, a moved mesh and a new tint without a
            // move.
            mover.SkippedBefore = device.BatchUploads.Skipped;
            holder.Transform.Position = new Vector3(5, 0, 0);
            meshObject.Transform.Position = new Vector3(3, -3, 0);
            tinted.Color = new Color(0.95f, 0.9f, 0.1f, 1);
        };
        // Three frames after the move, so the picture also shows that the new places last once the
        // batches are reused again.
        host.Screenshots[9] = shot;
        host.Run(9);

        // Frames 2 to 5 drew the same batches as the frame before each: none of them went to the GPU again.
        Assert.True(mover.SkippedBefore >= 6, $"{mover.SkippedBefore} uploads skipped in the still frames");
        // Pixel rows count from the bottom: the mesh's centre row (world y -3) is 144.
        var image = Texture2D.FromEncoded(File.ReadAllBytes(shot), "window")!;
        AssertColour(image, 280, 360, c => c.R > 200 && c.G > 180 && c.B < 80, "the sprite tinted yellow");
        // The background's blue of 0.2 is about 51 out of 255 and its red of 0.05 about 13, while
        // a sprite left at its old place would show a blue above 200.
        AssertColour(image, 640, 360, c => c.B is > 35 and < 80 && c.R < 30, "the background where the blue sprite was");
        AssertColour(image, 1000, 360, c => c.B > 200 && c.R < 60, "the blue sprite moved with its parent");
        AssertColour(image, 640, 144, c => c.B is > 35 and < 80 && c.G < 30, "the background where the mesh was");
        AssertColour(image, 856, 144, c => c.G > 180 && c.R < 60, "the mesh at its new place");
    }

    [Fact]
    public void Window_BatchOfMoreQuadsThanOneDraw_DrawsEveryPart()
    {
        var shot = Path.Combine(root, "many.png");
        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 1280, ScreenHeight = 720 }, "split test");
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.Transform.Position = new Vector3(0, 0, -10);
        main.BackgroundColor = new Color(0.05f, 0.05f, 0.2f, 1);
        var sprite = Sprite.Create(Solid(100, new Color32(255, 255, 255, 255)), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));

        // One batch (one texture) of 9,000 quads goes out as three draws: the first, a middle and the last quad
        // each sit in a different one, in their own colour.
        var marks = new Dictionary<int, (Vector3 Place, Color Colour)>
        {
            // Keys are positions in the order of creation. The places are 5 units apart at y 2, so
            // they land on pixels 280, 640 and 1000 of row 504.
            [0] = (new Vector3(-5, 2, 0), new Color(0.9f, 0.1f, 0.1f, 1)),
            [5000] = (new Vector3(0, 2, 0), new Color(0.1f, 0.9f, 0.1f, 1)),
            [8999] = (new Vector3(5, 2, 0), new Color(0.1f, 0.2f, 0.95f, 1)),
        };
        for (var i = 0; i < 9000; i++)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            if (marks.TryGetValue(i, out var mark))
            {
                r.Transform.Position = mark.Place;
                r.Color = mark.Colour;
            }
            else
            {
                // The rest: grey dots in the bottom row.
                r.Transform.Position = new Vector3(-6 + (i % 100 * 0.12f), -4.5f, 0);
                // Each dot is 0.05 units, under 4 pixels, in row 36, well below the rows that are
                // sampled. Positions repeat every 100 sprites, so the dots pile up there.
                r.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1);
                r.Color = new Color(0.5f, 0.5f, 0.5f, 1);
            }
        }

        host.Screenshots[4] = shot;
        host.Run(4);

        // With each draw filled before the next begins, three draws for 9,000 quads mean a limit
        // of 3,000 to 4,499 quads a draw. Quad 5000 falls in the second draw and quad 8999 in the
        // third for any limit in that range.
        Assert.Equal(3, host.Engine.Render.LastDrawCalls);
        var image = Texture2D.FromEncoded(File.ReadAllBytes(shot), "window")!;
        AssertColour(image, 280, 504, c => c.R > 200 && c.G < 60, "the first quad, red");
        AssertColour(image, 640, 504, c => c.G > 200 && c.R < 60, "a quad of the second draw, green");
        AssertColour(image, 1000, 504, c => c.B > 200 && c.R < 60, "the last quad, blue");
        AssertColour(image, 640, 360, c => c.B is > 35 and < 80 && c.R < 30, "the background between them");
    }

    [Fact]
    public void Window_OpaqueAndSeeThroughDraws_BlendOnlyWhereSomethingIsSeeThrough()
    {
        var shot = Path.Combine(root, "blend.png");
        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 1280, ScreenHeight = 720 }, "blend test");
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 5;
        main.Transform.Position = new Vector3(0, 0, -10);
        // Pure red under blue pictures makes blending visible: a half transparent blue gives about
        // 127 in both channels, an opaque one leaves no red.
        main.BackgroundColor = new Color(1, 0, 0, 1);
        var blue = Solid(100, new Color32(0, 0, 255, 255));
        // Pictures are 1 unit wide and placed 2 units apart, so they never cover each other and
        // each is blended with the background alone. The renderer is returned so that callers can
        // set its order or tint.
        SpriteRenderer Place(Texture2D texture, float x)
        {
            var r = new SceneObject("sprite").AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
            r.Transform.Position = new Vector3(x, 0, 0);
            return r;
        }

        // Alone in its draw, an opaque picture is drawn without blending.
        var alone = Solid(100, new Color32(0, 255, 0, 255));
        Place(alone, 0).SortingOrder = 5;

        // Opaque texture, one sprite of the batch half transparent: the draw they share must blend.
        Place(blue, -4);
        // The tint halves only this sprite's alpha. Its neighbour at -4 has an alpha of 255, so it
        // must come out unchanged although the draw they share blends.
        Place(blue, -2).Color = new Color(1, 1, 1, 0.5f);

        // Texels half transparent.
        Place(Solid(100, new Color32(0, 0, 255, 128)), 2).SortingOrder = 1;

        // Opaque at first, made half transparent after the first frames.
        var changed = Solid(100, new Color32(0, 0, 255, 255));
        Place(changed, 4).SortingOrder = 2;

        // An opaque texture under a half transparent material colour.
        var meshObject = new SceneObject("mesh");
        var quad = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)], Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
        quad.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        meshObject.AddComponent<MeshFilter>().SharedMesh = quad;
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = blue, Color = new Color(1, 1, 1, 0.5f) };
        meshObject.Transform.Position = new Vector3(0, -3, 0);

        var device = (RaylibGraphicsDevice)host.Engine.Device;
        var mover = new SceneObject("mover").AddComponent<MoveOnFrame>();
        mover.Frame = 3;
        mover.Move = () =>
        {
            // The field holds the number of opaque draws here, not skipped uploads. It is read
            // before the texture changes, so it covers the frames before this one.
            mover.SkippedBefore = device.OpaqueDraws;
            // Only the texels change; sprite, renderer and sorting order stay as they were. The
            // picture turns see-through only if the choice to skip blending is made anew after
            // Apply.
            changed.Fill(new Color32(0, 0, 255, 128));
            changed.Apply();
        };
        host.Screenshots[6] = shot;
        host.Run(6);

        // Frames 1 and 2: the green picture and the still opaque one.
        Assert.True(mover.SkippedBefore >= 4, $"{mover.SkippedBefore} draws made without blending in the first two frames");
        var image = Texture2D.FromEncoded(File.ReadAllBytes(shot), "window")!;
        AssertColour(image, 640, 360, c => c.G > 250 && c.R < 5 && c.B < 5, "the opaque green picture");
        // Pixel 352 is 640 - 4 * 72, the opaque sprite that shares its draw with the tinted one.
        AssertColour(image, 352, 360, c => c.B > 250 && c.R < 5, "the opaque blue sprite");
        AssertColour(image, 496, 360, c => c.R is > 100 and < 155 && c.B is > 100 and < 155, "the half transparent sprite of the same draw over the red background");
        AssertColour(image, 784, 360, c => c.R is > 100 and < 155 && c.B is > 100 and < 155, "the half transparent texels");
        AssertColour(image, 928, 360, c => c.R is > 100 and < 155 && c.B is > 100 and < 155, "the texture made half transparent");
        AssertColour(image, 640, 144, c => c.R is > 100 and < 155 && c.B is > 100 and < 155, "the half transparent material colour");
    }

    [Fact]
    public void Window_PictureOnWholePixelsAndStretchedPicture_KeepTheirTexelsAndTheirFiltering()
    {
        var shot = Path.Combine(root, "filter.png");
        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 1280, ScreenHeight = 720 }, "filter test");
        // Orthographic size 3.6: 100 pixels a unit, one texel a pixel for sprites of 100 pixels a unit.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 3.6f;
        main.Transform.Position = new Vector3(0, 0, -10);
        main.BackgroundColor = Color.Black;

        // Stripes one texel wide, drawn one to one: sampled nearest, each pixel is its texel.
        var stripes = new Texture2D(100, 100) { Name = "stripes" };
        for (var x = 0; x < 100; x++)
        {
            for (var y = 0; y < 100; y++)
            {
                // Even columns are light and odd ones dark, so a neighbouring texel mixed in by
                // filtering changes the value at once.
                stripes.SetPixel(x, y, x % 2 == 0 ? new Color32(250, 250, 250, 255) : new Color32(10, 10, 10, 255));
            }
        }

        stripes.Apply();
        var sharp = new SceneObject("sharp").AddComponent<SpriteRenderer>();
        sharp.Sprite = Sprite.Create(stripes, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        // The centre falls on pixel 340 and the 100 texels reach exactly 50 pixels to each side,
        // so texel edges meet pixel edges.
        sharp.Transform.Position = new Vector3(-3, 0, 0);

        // Two texels stretched over 200 pixels: bilinear, a ramp from black to white.
        var pair = new Texture2D(2, 1) { Name = "pair" };
        pair.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        pair.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        pair.Apply();
        var ramp = new SceneObject("ramp").AddComponent<SpriteRenderer>();
        // One texel to a unit makes the pair 2 units wide, 200 pixels around x 940. Its texel
        // centres lie 100 pixels apart, and halfway between them the filtered value is about 127.
        ramp.Sprite = Sprite.Create(pair, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 1f);
        ramp.Transform.Position = new Vector3(3, 0, 0);
        // Drawn between the two stripe sprites, so that they never share a draw (sprites of one order sort by texture,
        // whose hash differs from run to run): the half-pixel-off one would keep the sharp one filtered.
        ramp.SortingOrder = 1;

        // The stripes again, half a pixel off: bilinear, every pixel the mean of two stripes.
        var off = new SceneObject("off").AddComponent<SpriteRenderer>();
        off.Sprite = sharp.Sprite;
        // -0.995 puts the centre at 540.5, so each pixel straddles two stripes and filtering gives
        // (250 + 10) / 2 = 130.
        off.Transform.Position = new Vector3(-0.995f, 0, 0);
        off.SortingOrder = 2;

        host.Screenshots[3] = shot;
        host.Run(3);

        var device = (RaylibGraphicsDevice)host.Engine.Device;
        Assert.True(device.NearestDraws >= 1, $"no draw sampled nearest in a {device.Width} x {device.Height} window");
        var image = Texture2D.FromEncoded(File.ReadAllBytes(shot), "window")!;
        // The sharp stripes span pixels 290 to 389, texel 0 (light) at 290.
        AssertColour(image, 300, 360, c => c.R == 250, "a light stripe, unfiltered");
        // Pixel 301 is texel 11, an odd and dark one. The exact value is asked for, since any
        // filtering would move it away from 10.
        AssertColour(image, 301, 360, c => c.R == 10, "a dark stripe, unfiltered");
        AssertColour(image, 940, 360, c => c.R is > 100 and < 155, "the middle of the stretched pair, filtered");
        AssertColour(image, 540, 360, c => c.R is > 100 and < 160, "the stripes half a pixel off, filtered");
        // Two neighbouring pixels are checked because nearest sampling would make one light and
        // the other dark; only filtering puts both near 130.
        AssertColour(image, 541, 360, c => c.R is > 100 and < 160, "the next pixel of the stripes half a pixel off, filtered");
    }

    /// <summary>
    /// Runs Move in the update of one chosen frame. Frame and Move must be set before the host
    /// runs, and a null Move does nothing. SkippedBefore is never touched here: the callback stores
    /// a device counter in it for the test to read after the run.
    /// </summary>
    private sealed class MoveOnFrame : Behaviour
    {
        public int Frame;
        public Action? Move;
        public long SkippedBefore;

        protected override void OnUpdate()
        {
            if (Time.FrameCount == Frame)
            {
                Move?.Invoke();
            }
        }
    }

    /// <summary>
    /// Takes its picture in the update of frame 4, so Capture stays null until the host has run
    /// that far. The test using it runs five frames before reading it.
    /// </summary>
    private sealed class CaptureOnFrame : Behaviour
    {
        public Texture2D? Capture;

        protected override void OnUpdate()
        {
            if (Time.FrameCount == 4)
            {
                Capture = ScreenCapture.CaptureScreenshotAsTexture();
            }
        }
    }

    /// <summary>
    /// Looks at a single pixel, with y counted from the bottom row. Callers pass ranges rather than
    /// exact colours where filtering or blending is involved, and the message gives the place and
    /// the colour found.
    /// </summary>
    private static void AssertColour(Texture2D image, int x, int y, Func<Color32, bool> test, string what)
    {
        var c = image.GetPixel(x, y);
        Assert.True(test(c), $"{what} at ({x}, {y}) has the colour {c}");
    }
}
