/*
 * Builds a complete showcase scene in code and supplies the two behaviours that keep it moving.
 * Build runs once and creates cameras, meshes, sprites, particles and materials, drawing its
 * textures pixel by pixel through Checker, Disc and SoftDot. After that the work is per frame:
 * Spin turns each cube, and DemoOverlay draws the figures and adds or removes the radial blur on
 * the main camera. Layer 9 ties the two cameras together: the monitor quad lives there, and the
 * camera that feeds the monitor leaves that layer out.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Gui;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;

namespace Orrery.Player.Demo;

/// <summary>
/// The rendering demo ("orrery-player --demo scene"): a perspective camera over a textured floor with spinning
/// cubes, a row of atlas sprites, two particle fountains, a monitor showing a second camera's blurred view through
/// a render texture, and an immediate-mode overlay whose button switches a radial blur on the main camera.
/// </summary>
public static class RenderingDemo
{
    public static void Build()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.FieldOfView = 50;
        main.BackgroundColor = new Color(0.07f, 0.08f, 0.13f, 1);
        main.Transform.Position = new Vector3(0, 4, -13);
        main.Transform.LookAt(new Vector3(0, 1.2f, 0));
        main.CullingMask = ~(1 << 9);

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(24, 12);
        var floorTexture = Checker(64, new Color32(52, 60, 84, 255), new Color32(38, 44, 64, 255));
        // Repeat lets texture coordinates beyond 0 to 1 tile the small checker across the floor
        // instead of stretching its edge texels.
        floorTexture.WrapMode = TextureWrapMode.Repeat;
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.SharedMaterial = new Material("Unlit/Texture") { MainTexture = floorTexture };
        floorRenderer.SortingOrder = -10;

        Color[] faces = [new(0.95f, 0.45f, 0.3f), new(0.9f, 0.75f, 0.3f), new(0.4f, 0.8f, 0.5f), new(0.35f, 0.6f, 0.95f), new(0.7f, 0.5f, 0.9f), new(0.9f, 0.9f, 0.9f)];
        var cube = PrimitiveMeshes.Cube(1.2f, faces);
        var cubeMaterial = new Material("Unlit/Color");
        for (var i = 0; i < 5; i++)
        {
            var so = new SceneObject("Cube " + i);
            so.AddComponent<MeshFilter>().SharedMesh = cube;
            so.AddComponent<MeshRenderer>().SharedMaterial = cubeMaterial;
            // The five cubes stand at x = -6, -3, 0, 3 and 6, sharing one mesh and one material;
            // only position and spin differ.
            so.Transform.Position = new Vector3(-6 + (i * 3), 0.9f, 3);
            // Each cube gets its own speed: cube 0 turns at (20, 45, 0) degrees a second, cube 4
            // at (48, 25, 0).
            so.AddComponent<Spin>().DegreesPerSecond = new Vector3(20 + (i * 7), 45 - (i * 5), 0);
        }

        // The names "dot0" to "dot5" are the keys the sprite loop looks up with i % 6, so the
        // count here and that divisor must change together.
        var atlas = SpriteAtlas.Pack("demo", Enumerable.Range(0, 6).Select(i => ("dot" + i, Disc(48, Hue(i / 6f)), Vector4.Zero)).ToList());
        for (var i = 0; i < 12; i++)
        {
            var sprite = new SceneObject("Sprite " + i).AddComponent<SpriteRenderer>();
            sprite.Sprite = atlas.GetSprite("dot" + (i % 6));
            // Sprites run from x = -5.5 to 5.5 in steps of 1; the sine of the index, in radians,
            // keeps their heights between 0.15 and 0.65.
            sprite.Transform.Position = new Vector3(-5.5f + i, 0.4f + (0.25f * MathF.Sin(i)), -3);
            sprite.SortingOrder = 5;
            sprite.FlipX = i % 2 == 1;
        }

        var glow = new Material("Particles/Additive") { MainTexture = SoftDot(32) };
        Fountain(new Vector3(-4, 0, 0), new Color(1f, 0.55f, 0.2f, 0.8f), glow);
        Fountain(new Vector3(4, 0, 0), new Color(0.3f, 0.7f, 1f, 0.8f), glow);

        // A second camera looks down at the cubes into a render texture, blurred as it is written.
        var monitorView = new RenderTexture(256, 160);
        var top = new SceneObject("Monitor Camera").AddComponent<Camera>();
        top.TargetTexture = monitorView;
        top.Depth = -1;
        top.FieldOfView = 40;
        top.BackgroundColor = new Color(0.12f, 0.1f, 0.2f, 1);
        top.Transform.Position = new Vector3(0, 9, 1);
        top.Transform.LookAt(new Vector3(0, 0, 3));
        // Leaves out layer 9, the monitor's own, so this camera does not draw the quad that shows
        // the texture it is writing to.
        top.CullingMask = ~(1 << 9);
        var blur = new Material("Orrery/GaussianBlur");
        blur.SetFloat("_BlurRadius", 1.5f);
        top.RenderImage += (source, destination) => Graphics.Blit(source, destination, blur);
        var monitor = new SceneObject("Monitor") { Layer = 9 };
        var screenMesh = PrimitiveMeshes.Quad(1);
        monitor.AddComponent<MeshFilter>().SharedMesh = screenMesh;
        monitor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = monitorView };
        monitor.Transform.Position = new Vector3(0, 4.2f, 6);
        // 6.4 by 4 is a ratio of 1.6, the same as the 256 by 160 render texture, so the picture is
        // not distorted. Change both together.
        monitor.Transform.LocalScale = new Vector3(6.4f, 4f, 1);
        // Puts back the bit cleared when the main camera was set up, so that camera sees the
        // monitor; the monitor camera's mask stays without it.
        main.CullingMask |= 1 << 9;

        var radial = new Material("GD/RadialBlur");
        radial.SetFloat("_fSampleDist", 1.2f);
        radial.SetFloat("_fSampleStrength", 2.2f);
        var overlay = new SceneObject("Overlay").AddComponent<DemoOverlay>();
        overlay.Camera = main;
        overlay.Radial = radial;
    }

    private static void Fountain(Vector3 at, Color colour, Material material)
    {
        var so = new SceneObject("Fountain");
        // Kept inactive until every setting and the renderer are in place, so the system does not
        // start on default values; the burst at time 0 depends on them too.
        so.SetActive(false);
        so.Transform.Position = at;
        // A quarter turn about x brings the object's z axis onto the vertical.
        so.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var ps = so.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 2.2f;
        ps.Main.StartSpeed = 6;
        ps.Main.StartSize = 0.45f;
        ps.Main.StartColor = colour;
        ps.Main.GravityModifier = 0.45f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape.Angle = 14;
        ps.Shape.Radius = 0.2f;
        // At 90 particles a second living 2.2 seconds, steady emission holds about 198 alive, with
        // the opening burst of 60 on top at first.
        ps.Emission.RateOverTime = 90;
        ps.Emission.AddBurst(0, 60);
        so.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        so.SetActive(true);
    }

    private static Texture2D Checker(int size, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size) { Name = "checker" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division splits the image into halves, giving two by two squares. With
                // size 64, (40, 10) sums to 1 and takes b, while (40, 40) sums to 2 and takes a.
                // The size must be at least 2, or size / 2 is a zero divisor.
                t.SetPixel(x, y, ((x / (size / 2)) + (y / (size / 2))) % 2 == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Disc(int size, Color colour)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre in units of the radius, measured at pixel centres
                // (hence 0.5): near 0 in the middle, 1 on the rim, more in the corners.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                // Opaque up to d = 5/6, then a linear fade to nothing at the rim. For size 48 that
                // is solid to 20 pixels and soft over the last 4.
                var alpha = Math.Clamp((1f - d) * 6f, 0f, 1f);
                var shade = 0.75f + (0.25f * (1 - d));
                t.SetPixel(x, y, new Color(colour.R * shade, colour.G * shade, colour.B * shade, alpha).ToColor32());
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "soft dot" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring makes the falloff steeper than a straight line: halfway out, 0.5
                // becomes 0.25. The texels are white, so both fountains can share the texture and
                // differ in StartColor.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a).ToColor32());
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Fully saturated colour for h from 0 to 1, each channel a clamped ramp over six sections: 0
    /// gives red, 1/6 yellow (1, 1, 0), 1/3 green and 2/3 blue.
    /// </summary>
    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs((h * 6) - 3) - 1, 0, 1);
        var g = Math.Clamp(2 - MathF.Abs((h * 6) - 2), 0, 1);
        var b = Math.Clamp(2 - MathF.Abs((h * 6) - 4), 0, 1);
        return new Color(r, g, b, 1);
    }
}

/// <summary>Turns its object by Euler degrees a second.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void OnUpdate() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>The demo's immediate-mode overlay: frame figures and a button that switches the radial blur.</summary>
public sealed class DemoOverlay : GuiBehaviour
{
    private readonly GuiStyle panel = new() { FontSize = 18, TextColor = new Color(0.6f, 1f, 0.6f, 1), BackgroundColor = new Color(0, 0, 0, 0.55f), Padding = 8 };
    /// <summary>
    /// Mirrors whether ApplyRadial is subscribed to the camera; change the two together, or the
    /// button text and the picture disagree.
    /// </summary>
    private bool blurOn;
    private float smoothedDelta = 1f / 60f;

    public Camera? Camera;

    public Material? Radial;

    protected override void DrawGui()
    {
        var engine = OrreryEngine.Current;
        // Moves 5% of the way to the newest frame time per call, so the figure stays readable. One
        // 100 ms frame after a steady 16.7 ms gives about 20.8 ms, shown as 48 fps.
        smoothedDelta += (Time.UnscaledDeltaTime - smoothedDelta) * 0.05f;
        var particles = SceneObject.FindObjectsOfType<ParticleSystem>().Sum(p => p.ParticleCount);
        Engine.Gui.Gui.Label(new Rect(10, 10, 300, 112), $"Orrery rendering demo\n{1 / Math.Max(1e-4f, smoothedDelta):F0} fps, {engine.Render.LastDrawCalls} draw calls\n{engine.Render.LastRenderersDrawn} renderers, {particles} particles", panel);
        // The button comes first in the condition, so it is drawn even without a camera; a click
        // then does nothing.
        if (Engine.Gui.Gui.Button(new Rect(10, 130, 180, 40), blurOn ? "径向模糊: 开" : "径向模糊: 关") && Camera is not null)
        {
            blurOn = !blurOn;
            if (blurOn)
            {
                Camera.RenderImage += ApplyRadial;
            }
            else
            {
                // Removal works because the same method on the same instance was added; a lambda
                // written out twice would not match.
                Camera.RenderImage -= ApplyRadial;
            }
        }
    }

    private void ApplyRadial(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Radial);
}
