/*
 * Checks camera projection against points worked out by hand, then camera selection and picking on
 * a UI rectangle. One table, Conversions, feeds three theories: world to screen, the way back
 * through screen and viewport, and the ray through a screen point. A row added there therefore has
 * to hold in all three directions. MakeCamera builds the camera for a row, and AssertNear puts the
 * row's name in the failure message. Screen points count from the bottom left, with z as the
 * distance in front of the camera.
 */
using System.Numerics;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// sizeOrFov has two meanings, picked by the orthographic flag: half the visible height in
    /// world units, or the vertical field of view in degrees. The new camera is untagged, so
    /// Camera.Main ignores it until a test sets the tag.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler, Rect rect)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        if (orthographic)
        {
            camera.OrthographicSize = sizeOrFov;
        }
        else
        {
            camera.FieldOfView = sizeOrFov;
        }

        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        camera.Rect = rect;
        return camera;
    }

    // Screen 1280 x 720. Each row: camera kind, size or field of view, position, Euler angles, viewport, world point, expected screen point.
    public static TheoryData<string, bool, float, Vector3, Vector3, Rect, Vector3, Vector3> Conversions => new()
    {
        { "perspective centre", false, 90, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(0, 0, 10), new Vector3(640, 360, 10) },
        { "perspective right edge", false, 90, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(10 * 16f / 9f, 0, 10), new Vector3(1280, 360, 10) },
        { "perspective top edge, 60 degrees", false, 60, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10), new Vector3(640, 720, 10) },
        { "perspective turned to +x", false, 90, Vector3.Zero, new Vector3(0, 90, 0), new Rect(0, 0, 1, 1), new Vector3(10, 0, 0), new Vector3(640, 360, 10) },
        { "perspective moved back", false, 90, new Vector3(0, 0, -5), Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(0, 5, 0), new Vector3(640, 720, 5) },
        { "orthographic corner", true, 5, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(5 * 16f / 9f, 5, 0), new Vector3(1280, 720, 10) },
        { "orthographic quarter", true, 5, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(5 * 16f / 18f, -2.5f, 3), new Vector3(960, 180, 13) },
        { "orthographic moved", true, 2, new Vector3(3, 4, -1), Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(3, 4, 0), new Vector3(640, 360, 1) },
        { "orthographic right half", true, 5, Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0, 0.5f, 1), new Vector3(0, 0, 2), new Vector3(960, 360, 2) },
        { "orthographic right half edge", true, 5, Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0, 0.5f, 1), new Vector3(5 * 640f / 720f, 5, 2), new Vector3(1280, 720, 2) },
        { "perspective top-left quarter", false, 90, Vector3.Zero, Vector3.Zero, new Rect(0, 0.5f, 0.5f, 0.5f), new Vector3(0, 0, 4), new Vector3(320, 540, 4) },
        { "perspective top-left quarter edge", false, 90, Vector3.Zero, Vector3.Zero, new Rect(0, 0.5f, 0.5f, 0.5f), new Vector3(-4 * 16f / 9f, -4, 4), new Vector3(0, 360, 4) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void WorldToScreenPoint_Cases_MatchTheProjection(string name, bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler, Rect rect, Vector3 world, Vector3 expected)
    {
        var camera = MakeCamera(orthographic, sizeOrFov, position, euler, rect);

        // Take "orthographic quarter": size 5 makes the half height 5 and the half width 5 * 16 /
        // 9. The point lies half way to the right edge and half way down, giving 640 + 320 = 960
        // and 360 - 180 = 180, and its depth is 3 + 10 = 13. In perspective at 90 degrees the half
        // height equals the depth, so a point 10 away reaches the top edge at y 10.
        var screen = camera.WorldToScreenPoint(world);

        AssertNear(expected, screen, 0.05f, name);
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ScreenToWorldPoint_Cases_InvertWorldToScreen(string name, bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler, Rect rect, Vector3 world, Vector3 expected)
    {
        var camera = MakeCamera(orthographic, sizeOrFov, position, euler, rect);

        // The expected screen point carries its depth in z, and without that a pixel could not be
        // turned back into one world point. Tolerances follow the units: 0.05 for pixels, 0.01 for
        // world units and 1e-4 for viewport fractions.
        AssertNear(world, camera.ScreenToWorldPoint(expected), 0.01f, name);
        var viewport = camera.WorldToViewportPoint(world);
        AssertNear(world, camera.ViewportToWorldPoint(viewport), 0.01f, name);
        AssertNear(expected, camera.ViewportToScreenPoint(viewport), 0.05f, name);
        AssertNear(viewport, camera.ScreenToViewportPoint(expected), 1e-4f, name);
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ScreenPointToRay_Cases_PassThroughTheWorldPoint(string name, bool orthographic, float sizeOrFov, Vector3 position, Vector3 euler, Rect rect, Vector3 world, Vector3 expected)
    {
        var camera = MakeCamera(orthographic, sizeOrFov, position, euler, rect);

        var ray = camera.ScreenPointToRay(new Vector2(expected.X, expected.Y));

        // The ray is made from x and y alone, so the depth is found again by projecting the world
        // point onto the direction. The point at that distance must be the world point itself,
        // which needs a direction of unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0, name + ": the point is behind the ray");
        AssertNear(world, ray.GetPoint(along), 0.01f, name);
        if (orthographic)
        {
            AssertNear(camera.Transform.Forward, ray.Direction, 1e-4f, name + " (orthographic rays are parallel)");
        }
    }

    [Fact]
    public void Main_TwoTaggedCameras_IsTheLowestDepthEnabledOne()
    {
        var a = MakeCamera(false, 60, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        var b = MakeCamera(false, 60, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        var untagged = MakeCamera(false, 60, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        a.SceneObject.Tag = "MainCamera";
        b.SceneObject.Tag = "MainCamera";
        // The lowest depth of the three goes to the camera without the tag, so Main would pick it
        // if it looked at depth alone.
        untagged.Depth = -10;
        a.Depth = 2;
        b.Depth = 1;

        Assert.Same(b, Camera.Main);
        // Main falls back as cameras drop out: b at depth 1 wins first, a takes over once b is
        // disabled, and null is left when a's object is inactive. AllCameras leaves out both of
        // them too, but does not ask for the tag.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([untagged], Camera.AllCameras);
    }

    [Fact]
    public void FieldOfView_Doubled_HalvesTheScreenOffsetOfAPoint()
    {
        var camera = MakeCamera(false, 30, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        // Subtracting 360, the middle of the 720 pixel height, leaves the offset from the centre,
        // which is the part that scales with the field of view.
        var before = camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y - 360;

        camera.FieldOfView *= 2;
        var after = camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y - 360;

        // The offset goes with 1 / tan(half the angle), so the ratio is tan 15 / tan 30, about
        // 0.464 and not exactly one half: roughly 134 pixels become 62.
        Assert.Equal(MathF.Tan(15 * MathF.PI / 180) / MathF.Tan(30 * MathF.PI / 180), after / before, 3);
    }

    [Theory]
    [InlineData("facing the camera", 0f, 5f, true, 0f, 0f)]
    [InlineData("facing the camera, point to the right", 0f, 5f, true, 5f, 0f)]
    [InlineData("turned a little", 30f, 5f, true, 0f, 0f)]
    [InlineData("edge-on", 90f, 5f, false, 0f, 0f)]
    [InlineData("behind the camera", 0f, -5f, false, 0f, 0f)]
    public void ScreenPointToLocalPointInRectangle_Planes_PlacedOrRefused(string name, float yaw, float z, bool placed, float expectedX, float expectedY)
    {
        var camera = MakeCamera(false, 90, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        var rect = new SceneObject("panel").AddComponent<Orrery.Engine.UI.Core.RectTransform>();
        rect.Transform.Position = new Vector3(0, 0, z);
        rect.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Projects a world point at depth 5 to get the pixel to test. For x 5 that is 640 + 360 =
        // 1000. A facing panel centred on the view axis at z 5 has local coordinates equal to
        // world x and y, so the same numbers serve as the expected result.
        var screen = new Vector2(camera.WorldToScreenPoint(new Vector3(expectedX, expectedY, 5)).X, camera.WorldToScreenPoint(new Vector3(expectedX, expectedY, 5)).Y);

        // The refused rows have no usable hit: the edge-on panel's plane contains the central ray,
        // and the plane at z -5 lies behind the camera.
        var ok = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local);

        Assert.True(ok == placed, name);
        // Local coordinates are compared for unturned panels; the panel at 30 degrees is checked
        // just for being placed.
        if (placed && yaw == 0)
        {
            Assert.True(Vector2.Distance(new Vector2(expectedX, expectedY), local) < 1e-3f, $"{name}: {local}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string name)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{name}: expected {expected}, got {actual}");
    }
}
