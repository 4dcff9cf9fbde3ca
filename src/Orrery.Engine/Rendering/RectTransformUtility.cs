using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.Rendering;

/// <summary>
/// Screen points on a rect transform's plane. With a camera, the screen point's ray from that camera meets the
/// plane; with none (screen-space canvases), the point is taken straight along z. False when the ray runs along
/// the plane or meets it behind the camera. Main thread only.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = default;
        var m = rect.LocalToWorldMatrix;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-12f)
        {
            return false;
        }

        normal = Vector3.Normalize(normal);
        var ray = camera is null ? new Ray(new Vector3(screenPoint, -1e5f), Vector3.UnitZ) : camera.ScreenPointToRay(screenPoint);
        var facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(origin - ray.Origin, normal) / facing;
        if (t < 0)
        {
            return false;
        }

        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The script form of the two conversions above (scripts cannot take out parameters): one result with both points.</summary>
    public static RectanglePoint ScreenPointToRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return new RectanglePoint(false, default, default);
        }

        var local = rect.InverseTransformPoint(world);
        return new RectanglePoint(true, world, new Vector2(local.X, local.Y));
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);

    /// <summary>A world point's screen position through <paramref name="camera"/> (null: the point's x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) =>
        camera is null ? new Vector2(worldPoint.X, worldPoint.Y) : new Vector2(camera.WorldToScreenPoint(worldPoint).X, camera.WorldToScreenPoint(worldPoint).Y);
}

/// <summary>Where a screen point meets a rectangle's plane: <see cref="Placed"/> false when it cannot be placed. A value, so that a script calling it every frame makes no garbage.</summary>
public readonly record struct RectanglePoint(bool Placed, Vector3 World, Vector2 Local);
