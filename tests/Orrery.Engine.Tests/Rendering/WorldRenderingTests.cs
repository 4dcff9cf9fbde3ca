/*
 * Checks how the engine turns scene objects into draw calls, by reading what a NullGraphicsDevice
 * recorded instead of looking at pixels. Most tests build a scene with MakeCamera and MakeSprite,
 * run a frame with fixture.Host.Step(), then compare Device.Draws or the frame counters with the
 * expected order, targets and vertex counts. The scene must be complete before the step, because
 * the draws are produced during it. The material, Gaussian blit and temporary texture tests call
 * the engine directly and run no step.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class WorldRenderingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, including each
    /// row of a theory, gets its own engine; Dispose tears it down before the next one starts.
    /// </summary>
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private NullGraphicsDevice Device => fixture.Host.Device;

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so a camera made without an argument draws
    /// whatever layer an object is on. The camera stands at z = -10, while sprites stay at z = 0
    /// unless a test moves them.
    /// </summary>
    private static Camera MakeCamera(int cullingMask = -1)
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.CullingMask = cullingMask;
        return camera;
    }

    private static SpriteRenderer MakeSprite(Sprite? sprite, int layer = 0, string name = "sprite")
    {
        var so = new SceneObject(name) { Layer = layer };
        var renderer = so.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    /// <summary>
    /// Four corners shared by two triangles. Each call builds a separate Mesh, which the batching
    /// test relies on: its renderers have a material in common but no mesh.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh { Name = "quad", Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(1 << 0, 1)]
    [InlineData((1 << 0) | (1 << 8), 2)]
    [InlineData(1 << 9, 1)]
    [InlineData(0, 0)]
    public void CullingMask_LayersOfTheMask_AreTheOnlyOnesDrawn(int mask, int expectedRenderers)
    {
        // Bit n of the mask admits layer n. With (1 << 0) | (1 << 8) the sprites on layers 0 and 8
        // pass and the one on layer 9 does not, hence 2; a mask of 0 admits none.
        MakeCamera(mask);
        var texture = new Texture2D(4, 4);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)), layer: 0);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)), layer: 8);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)), layer: 9);

        fixture.Host.Step();

        Assert.Equal(expectedRenderers, fixture.Engine.Render.LastRenderersDrawn);
        // A sprite is a quad of four vertices, so two visible sprites must add up to 8. Summing
        // over the draws keeps the check independent of how the sprites were batched.
        Assert.Equal(expectedRenderers * 4, Device.Draws.Sum(d => d.Vertices));
    }

    [Fact]
    public void TwoCameras_DifferentMasks_EachDrawsItsLayersIntoItsTarget()
    {
        var world = MakeCamera(1 << 0);
        var ui = MakeCamera(1 << 5);
        // The higher depth makes this camera render second, which fixes the order of the two draws
        // compared below.
        ui.Depth = 1;
        ui.TargetTexture = new RenderTexture(64, 64);
        var texture = new Texture2D(4, 4);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.Zero), layer: 0);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.Zero), layer: 5);
        MakeSprite(Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.Zero), layer: 5);

        fixture.Host.Step();

        // A null target stands for the window. The world camera sends one sprite there (4
        // vertices); the two sprites on layer 5 share a texture and reach the render texture as
        // one draw of 8.
        Assert.Equal([(null, 4), (ui.TargetTexture, 8)], Device.Draws.Select(d => (d.Target, d.Vertices)).ToList());
        Assert.NotNull(world);
    }

    [Fact]
    public void Sprites_OneAtlas_DrawInOneCall()
    {
        MakeCamera();
        var atlas = new Texture2D(64, 64);
        for (var i = 0; i < 2000; i++)
        {
            // The source rectangle steps through eight cells of the atlas: i = 10 gives x = 10 % 8
            // * 8 = 16. The sprites are therefore different objects with different UVs, and the
            // texture is what they have in common.
            var s = MakeSprite(Sprite.Create(atlas, new Rect(i % 8 * 8, 0, 8, 8), new Vector2(0.5f, 0.5f)));
            s.SortingOrder = i % 3;
        }

        fixture.Host.Step();

        // Three sorting orders of one texture follow each other, so they stay one draw.
        Assert.Equal(1, Device.DrawCallsThisFrame);
        // 2000 sprites with 4 vertices each, which shows that the single draw left none out.
        Assert.Equal(8000, Device.VerticesThisFrame);
    }

    [Fact]
    public void SortingLayers_LaterLayer_DrawsAfterHigherOrderOnEarlierLayer()
    {
        MakeCamera();
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        var front = MakeSprite(Sprite.Create(a, new Rect(0, 0, 2, 2), Vector2.Zero));
        front.SortingLayerName = "Front of everything";
        var back = MakeSprite(Sprite.Create(b, new Rect(0, 0, 2, 2), Vector2.Zero));
        // An order of 100 would put this sprite on top if orders were compared first. The expected
        // sequence b, a holds only when the sorting layer is compared before the order within it.
        back.SortingOrder = 100;

        fixture.Host.Step();

        Assert.Equal([b, a], Device.Draws.Select(d => d.Texture).ToList());
        Assert.Equal(SortingLayer.GetLayerValueFromName("Front of everything"), front.SortingLayerID);
    }

    [Fact]
    public void SortingOrder_ChangedBetweenFrames_TheNextFrameDrawsInTheNewOrder()
    {
        MakeCamera();
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        var first = MakeSprite(Sprite.Create(a, new Rect(0, 0, 2, 2), Vector2.Zero));
        var second = MakeSprite(Sprite.Create(b, new Rect(0, 0, 2, 2), Vector2.Zero));
        second.SortingOrder = 1;

        fixture.Host.Step();
        Assert.Equal([a, b], Device.Draws.Select(d => d.Texture).ToList());
        // The order changes after a frame has already been drawn, so a sorted list kept from that
        // frame must not be reused as it was. With orders 5 and 1, b now comes first.
        first.SortingOrder = 5;
        fixture.Host.Step();
        Assert.Equal([b, a], Device.Draws.Select(d => d.Texture).ToList());
        // A step with no change in between: the new order has to persist, not just appear in the
        // frame after the change.
        fixture.Host.Step();
        Assert.Equal([b, a], Device.Draws.Select(d => d.Texture).ToList());
        first.SortingOrder = 0;
        // Switching the object off and on takes it out of the scene and puts it back within one
        // frame. The result must still follow the orders 0 and 1, giving a, b.
        second.SceneObject.SetActive(false);
        second.SceneObject.SetActive(true);
        fixture.Host.Step();
        Assert.Equal([a, b], Device.Draws.Select(d => d.Texture).ToList());
    }

    [Fact]
    public void MeshRenderers_SharedMaterial_BatchIntoOneDepthTestedDraw()
    {
        MakeCamera();
        var material = new Material("Unlit/Color") { Color = Color.Red };
        for (var i = 0; i < 50; i++)
        {
            var so = new SceneObject("mesh" + i);
            // Every object gets its own mesh and its own position, so the batch has to combine
            // separate geometry and not merely repeat one mesh.
            so.AddComponent<MeshFilter>().SharedMesh = Quad();
            so.AddComponent<MeshRenderer>().SharedMaterial = material;
            so.Transform.Position = new Vector3(i, 0, 0);
        }

        fixture.Host.Step();

        var draw = Assert.Single(Device.Draws);
        Assert.Same(material, draw.Material);
        // 50 quads of 2 triangles each.
        Assert.Equal(100, draw.Triangles);
    }

    [Fact]
    public void Material_OwnInstance_ChangesOnlyThatRenderer()
    {
        var shared = new Material("Unlit/Texture") { Color = Color.White };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material, unlike SharedMaterial, gives the renderer a private copy. From then on
        // both properties of this renderer return that copy, while b keeps the shared one.
        var own = a.Material;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.True(a.OwnsMaterial(own));
        // The renderer owns its copy, so destroying the object must destroy the copy as well. The
        // shared material has another user and has to survive.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void NoCamera_Sprites_DrawInWindowPixelsAtTheirPixelSize()
    {
        var texture = new Texture2D(32, 16);
        var s = MakeSprite(Sprite.Create(texture, new Rect(0, 0, 32, 16), Vector2.Zero));
        s.Transform.Position = new Vector3(100, 50, 0);

        fixture.Host.Step();

        var draw = Assert.Single(Device.Draws);
        // With no camera in the scene the sprite is still drawn, and no view is set on the device.
        Assert.Null(Device.View);
        Assert.Equal(4, draw.Vertices);
    }

    [Fact]
    public void RenderImageHook_WritesNothing_FramePassesThroughToTheTarget()
    {
        var camera = MakeCamera();
        camera.TargetTexture = new RenderTexture(32, 32);
        RenderTexture? seen = null;
        // The hook only remembers its source and writes nothing to the destination, which leaves
        // the engine to copy the frame on. The source has to be a separate texture, or there would
        // be nothing to copy from.
        camera.RenderImage += (source, destination) => seen = source;
        MakeSprite(Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero));

        fixture.Host.Step();

        Assert.NotNull(seen);
        Assert.NotSame(camera.TargetTexture, seen);
        // The sprite went to the hook's source, then one blit copied the source into the target.
        Assert.Equal([(seen, (Texture?)null), (camera.TargetTexture, seen)], Device.Draws.Select(d => (d.Target, d.Texture is Texture2D ? null : d.Texture)).ToList());
    }

    [Fact]
    public void RenderImageHook_BlitsThroughAMaterial_NoExtraPassThrough()
    {
        var camera = MakeCamera();
        camera.TargetTexture = new RenderTexture(32, 32);
        var blur = new Material("GD/RadialBlur");
        camera.RenderImage += (source, destination) => Graphics.Blit(source, destination, blur);
        MakeSprite(Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero));

        fixture.Host.Step();

        // One draw for the sprite and one for the hook's blit. A third would mean that the engine
        // copied the source over the result the hook had already written.
        Assert.Equal(2, Device.Draws.Count);
        Assert.Same(blur, Device.Draws[1].Material);
        Assert.Same(camera.TargetTexture, Device.Draws[1].Target);
    }

    [Fact]
    public void RenderImageHook_OnAWindowCamera_ItsBlitIsTheOnlyWriteOfTheWindow()
    {
        var camera = MakeCamera();
        var radial = new Material("GD/RadialBlur");
        camera.RenderImage += (source, destination) => Graphics.Blit(source, destination, radial);
        MakeSprite(Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero));

        fixture.Host.Step();

        // Without a target texture the camera ends in the window, whose target is null. The sprite
        // must not appear in this list, since it belongs in the hook's source texture.
        var toWindow = Device.Draws.Where(d => d.Target is null).ToList();
        var blit = Assert.Single(toWindow);
        Assert.Same(radial, blit.Material);
    }

    [Fact]
    public void GaussianBlit_TwoPasses_GoThroughATemporary()
    {
        var source = new RenderTexture(16, 16);
        var destination = new RenderTexture(16, 16);
        var blur = new Material("Orrery/GaussianBlur");
        blur.SetFloat("_BlurRadius", 2);
        // No Host.Step() runs here, so the test opens the frame itself before blitting.
        Device.BeginFrame(Color.Black);

        Graphics.Blit(source, destination, blur);

        Assert.Equal(2, Device.Draws.Count);
        Assert.Same(source, Device.Draws[0].Texture);
        // The first pass writes a texture that the second pass reads, which is how the
        // intermediate result reaches the destination.
        Assert.Same(Device.Draws[0].Target, Device.Draws[1].Texture);
        Assert.Same(destination, Device.Draws[1].Target);
        // The material keeps the direction of the last pass, here the vertical one (0, 1).
        Assert.Equal(new Vector4(0, 1, 0, 0), blur.GetVector("_Direction"));
        // The blit has to leave the device pointing at the window again, or later draws would land
        // in the destination texture.
        Assert.Null(Device.Target);
    }

    [Fact]
    public void TemporaryRenderTextures_Released_AreHandedOutAgain()
    {
        var a = RenderTexture.GetTemporary(40, 30);
        var b = RenderTexture.GetTemporary(40, 30);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // The second release of the same texture is deliberate. If the pool stored it twice, the
        // two requests below would both receive a, and two users would write to one texture.
        RenderTexture.ReleaseTemporary(a);

        Assert.Same(a, RenderTexture.GetTemporary(40, 30));
        Assert.NotSame(a, RenderTexture.GetTemporary(40, 30));
        RenderTexture.ReleaseTemporary(b);
    }
}
