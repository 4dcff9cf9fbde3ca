using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

namespace CS;

/// <summary>Screen and world point conversions with the scene camera or the UI camera. Main thread only.</summary>
public static class TransformUtility
{
    /// <summary>The main camera (null without one).</summary>
    public static Camera? ScenceCamera => Camera.Main;

    /// <summary>The UI camera of the main canvas (null without one).</summary>
    public static Camera? UGUICamera => MainCanvas.uiCamera?.SceneObject.GetComponent<Camera>();

    /// <summary>The screen point of <paramref name="worldPoint"/> seen by the main camera; zero without a main camera.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(ScenceCamera, worldPoint);

    public static Vector3 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => cam is null ? Vector3.Zero : cam.WorldToScreenPoint(worldPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, UGUICamera, out worldPoint);

    /// <summary>The screen point on the rectangle's plane in world space; false when it cannot be placed there.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.ScreenPointToLocalPoint(screenPoint, cam, out var local))
        {
            worldPoint = Vector3.Zero;
            return false;
        }

        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, UGUICamera, out localPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenPointToLocalPoint(screenPoint, cam, out localPoint);
    }
}
