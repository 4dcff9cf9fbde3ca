using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.Tweens;

/// <summary>What a <see cref="TweenAnimation"/> drives on its object.</summary>
public enum TweenAnimationKind
{
    Move,
    LocalMove,
    AnchorPos,
    Rotate,
    LocalRotate,
    Scale,

    /// <summary>The alpha of the object's canvas group, or else of its graphic.</summary>
    Fade,

    /// <summary>The colour of the object's graphic.</summary>
    Color,
}

/// <summary>
/// A tween set up on an object (in a template or scene): it starts when the component starts if
/// <see cref="AutoPlay"/> is set, and <see cref="Play"/>, <see cref="Pause"/>, <see cref="Restart"/> and
/// <see cref="Kill"/> drive it afterwards. Destroying the component kills its tween. Main thread only.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationKind Kind;

    /// <summary>The end position, Euler angles or scale.</summary>
    public Vector3 EndVector;

    /// <summary>The end alpha of a fade.</summary>
    public float EndFloat;

    /// <summary>The end colour of a colour tween.</summary>
    public Color EndColor = Engine.Color.White;

    public float Duration = 1f;

    public float Delay;

    public Ease Ease = Ease.OutQuad;

    public int Loops = 1;

    public LoopType LoopType;

    public bool IgnoreTimeScale;

    public bool AutoPlay = true;

    /// <summary>The running tween, or null before the first play.</summary>
    public Tween? Tween { get; private set; }

    /// <summary>Starts the tween, or lets a paused one go on. A finished tween stays finished (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (Tween is null)
        {
            Tween = Create();
        }
        else
        {
            Tween.Play();
        }
    }

    public void Pause() => Tween?.Pause();

    /// <summary>Kills the tween and starts it again from the object's current values.</summary>
    public void Restart()
    {
        Tween?.Kill();
        Tween = Create();
    }

    public void Kill(bool complete = false)
    {
        Tween?.Kill(complete);
    }

    protected override void OnStart()
    {
        if (AutoPlay && Tween is null)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Tween?.Kill();

    private Tween? Create()
    {
        var t = Transform;
        Tween? tween = Kind switch
        {
            TweenAnimationKind.Move => Tweening.Move(t, EndVector, Duration),
            TweenAnimationKind.LocalMove => Tweening.LocalMove(t, EndVector, Duration),
            TweenAnimationKind.AnchorPos when t is RectTransform rt => Tweening.AnchorPos(rt, new Vector2(EndVector.X, EndVector.Y), Duration),
            TweenAnimationKind.Rotate => Tweening.Rotate(t, EndVector, Duration),
            TweenAnimationKind.LocalRotate => Tweening.LocalRotate(t, EndVector, Duration),
            TweenAnimationKind.Scale => Tweening.Scale(t, EndVector, Duration),
            TweenAnimationKind.Fade when GetComponent<CanvasGroup>() is { } group => Tweening.Fade(group, EndFloat, Duration),
            TweenAnimationKind.Fade when GetComponent<Graphic>() is { } graphic => Tweening.Fade(graphic, EndFloat, Duration),
            TweenAnimationKind.Color when GetComponent<Graphic>() is { } graphic => Tweening.Color(graphic, EndColor, Duration),
            _ => null,
        };
        if (tween is null)
        {
            EngineLog.Warning($"TweenAnimation on \"{SceneObject.Name}\": nothing to {Kind} on this object.");
            return null;
        }

        tween.SetEase(Ease).SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(IgnoreTimeScale);
        if (!IsActiveAndEnabled)
        {
            tween.Pause();
        }

        return tween;
    }
}

/// <summary>
/// A path tween set up on an object: a Catmull-Rom path from where the object is through <see cref="Waypoints"/>,
/// played like <see cref="TweenAnimation"/>. <see cref="WaypointChanged"/> gets each waypoint index reached.
/// Main thread only.
/// </summary>
public sealed class TweenPath : Behaviour
{
    public Vector3[] Waypoints = [];

    public float Duration = 1f;

    public int Resolution = 10;

    /// <summary>True: the waypoints are local positions.</summary>
    public bool Local;

    public Ease Ease = Ease.Linear;

    public float Delay;

    public int Loops = 1;

    public LoopType LoopType;

    public bool IgnoreTimeScale;

    public bool AutoPlay = true;

    public event Action<int>? WaypointChanged;

    public PathTween? Tween { get; private set; }

    public void Play()
    {
        if (Tween is null)
        {
            Tween = Create();
        }
        else
        {
            Tween.Play();
        }
    }

    public void Pause() => Tween?.Pause();

    public void Restart()
    {
        Tween?.Kill();
        Tween = Create();
    }

    public void Kill(bool complete = false) => Tween?.Kill(complete);

    protected override void OnStart()
    {
        if (AutoPlay && Tween is null)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Tween?.Kill();

    private PathTween Create()
    {
        var tween = Local
            ? Tweening.LocalPath(Transform, Waypoints, Duration, Resolution, i => WaypointChanged?.Invoke(i))
            : Tweening.Path(Transform, Waypoints, Duration, Resolution, i => WaypointChanged?.Invoke(i));
        tween.SetEase(Ease).SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(IgnoreTimeScale);
        if (!IsActiveAndEnabled)
        {
            tween.Pause();
        }

        return tween;
    }
}
