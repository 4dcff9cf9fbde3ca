using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Tweens;
using Orrery.Engine.UI.Core;

/// <summary>Scales the direct children of its object (particle effects in the UI) by a factor over their own scale.</summary>
public class UIParticleScale : Behaviour
{
    public sealed class ScaleData
    {
        public Transform? transform;

        public Vector3 beginScale = Vector3.One;
    }

    public List<ScaleData> scaleDatas { get; } = new();

    public Vector3 scale = Vector3.One;

    protected override void OnCreate()
    {
        foreach (var child in Transform.Children)
        {
            scaleDatas.Add(new ScaleData { transform = child, beginScale = child.LocalScale });
        }
    }

    public void SetScaleWithFloat(float f) => SetScaleWithVector(new Vector3(f, f, f));

    public void SetScaleWithVector(Vector3 v)
    {
        scale = v;
        UpdateScale();
    }

    public void UpdateScale()
    {
        foreach (var data in scaleDatas)
        {
            if (EngineObject.IsAlive(data.transform))
            {
                data.transform.LocalScale = data.beginScale * scale;
            }
        }
    }
}

/// <summary>Sizes its rectangle to cover the screen at the design aspect, never below the design size.</summary>
public class AdaptWidthAndHeightRate : UIBehaviour
{
    public bool isAdaptFlag = true;

    public float compareWidth = 1920;

    public float compareHeight = 1080;

    protected override void OnStart()
    {
        var screen = OrreryEngine.Current.ScreenSize;
        Adapt(screen.X, screen.Y);
    }

    /// <summary>Sizes the rectangle for a screen of <paramref name="width"/> × <paramref name="height"/>; returns the factor.</summary>
    public float Adapt(float width, float height)
    {
        var design = compareWidth / compareHeight;
        var screenAspect = width / height;
        var factor = design < screenAspect ? screenAspect / design : design / screenAspect;
        if (RectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(compareWidth * factor, compareHeight * factor);
        }

        return factor;
    }
}

/// <summary>A marker for window animations; it has no behaviour.</summary>
public class WindowAnimationController : Behaviour
{
}

/// <summary>Outlines ray-cast targets in an editor's scene view; there is no editor, so it does nothing in the app.</summary>
public class UIRaycastTargetDetection : Behaviour
{
    public Vector3[] fourCorners { get; } = new Vector3[4];
}

/// <summary>Plays the tween animations and tween paths of its object while enabled and pauses them while disabled.</summary>
public class TweenAutoPause : Behaviour
{
    private TweenAnimation[] animations = [];
    private TweenPath[] paths = [];

    protected override void OnCreate()
    {
        animations = SceneObject.GetComponents<TweenAnimation>().ToArray();
        paths = SceneObject.GetComponents<TweenPath>().ToArray();
    }

    protected override void OnEnabled() => Each(a => a.Play(), p => p.Play());

    protected override void OnDisabled() => Each(a => a.Pause(), p => p.Pause());

    private void Each(Action<TweenAnimation> onAnimation, Action<TweenPath> onPath)
    {
        foreach (var a in animations)
        {
            if (EngineObject.IsAlive(a))
            {
                onAnimation(a);
            }
        }

        foreach (var p in paths)
        {
            if (EngineObject.IsAlive(p))
            {
                onPath(p);
            }
        }
    }
}
