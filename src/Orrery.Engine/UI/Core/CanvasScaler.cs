using System.Numerics;

namespace Orrery.Engine.UI.Core;

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width and the height by <see cref="CanvasScaler.MatchWidthOrHeight"/> (in log space).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>Scales so the whole reference resolution fits (the canvas is at least that big).</summary>
    Expand = 1,

    /// <summary>Scales so the reference resolution covers the screen (the canvas is at most that big).</summary>
    Shrink = 2,
}

/// <summary>Sets the scale factor of the root canvas on its object every frame. Main thread only.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;

    public float ScaleFactor = 1f;

    public Vector2 ReferenceResolution = new(800, 600);

    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight;

    public float ReferencePixelsPerUnit = 100f;

    /// <summary>The factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        var w = screen.X / ReferenceResolution.X;
        var h = screen.Y / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), EngineMath.Clamp01(MatchWidthOrHeight))),
        };
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas)
        {
            return;
        }

        canvas.ScaleFactor = ComputeScaleFactor(SceneObject.Engine.ScreenSize);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
