/*
 * Checks how canvas images turn into recorded draw calls: how they group by material, and which
 * target a canvas draws into. Images are placed under the fixture's canvas, the host is stepped,
 * and the device's draw list is then read for the material, target and vertex count of its
 * entries. The camera test steps once more after disabling the camera and reads the list again.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Tests.UI;
using Orrery.Engine.UI.Core;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class CanvasCameraTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private List<Image> Images(int count, Sprite sprite)
    {
        var list = new List<Image>();
        for (var i = 0; i < count; i++)
        {
            // Images 20 wide at a pitch of 30 leave gaps of 10, so none overlaps its neighbour.
            var rt = UiFixture.Child(ui.Root, "img" + i, 20, 20, new Vector2(30 * i, 0));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            list.Add(image);
        }

        return list;
    }

    [Fact]
    public void CanvasImages_HalfWithAGrayscaleMaterial_TwoDrawsEachWithItsMaterial()
    {
        var sprite = new Sprite(UiFixture.WhiteTexture(16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var images = Images(10, sprite);
        var gray = new Material("Orrery/Grayscale");
        gray.SetFloat("_GrayFactor", 0.9f);
        // Grey goes to images 0, 2, 4, 6 and 8, alternating with the default material, so two
        // draws are reached only when images are grouped across their creation order.
        for (var i = 0; i < images.Count; i += 2)
        {
            images[i].Material = gray;
        }

        ui.Step(2);

        var draws = ui.Host.Device.Draws;
        Assert.Equal(2, draws.Count);
        Assert.Equal(1, draws.Count(d => ReferenceEquals(d.Material, gray)));
        Assert.Equal(1, draws.Count(d => d.Material is null));
    }

    [Fact]
    public void CameraCanvas_DrawsIntoItsCameraTarget_OverlayCanvasDrawsOverEverything()
    {
        var sprite = new Sprite(UiFixture.WhiteTexture(16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        Images(3, sprite);
        var camera = new SceneObject("UI Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(320, 180);
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        var badge = UiFixture.Child(overlay.Transform, "badge", 10, 10, Vector2.Zero).SceneObject.AddComponent<Image>();
        badge.Sprite = sprite;

        ui.Step(2);

        var draws = ui.Host.Device.Draws;
        Assert.Equal(2, draws.Count);
        Assert.Same(camera.TargetTexture, draws[0].Target);
        // Three images of four vertices each, in one draw.
        Assert.Equal(12, draws[0].Vertices);
        Assert.Null(draws[1].Target);

        camera.Enabled = false;
        ui.Step();
        Assert.All(ui.Host.Device.Draws, d => Assert.Null(d.Target));
    }
}
