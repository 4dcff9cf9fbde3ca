using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tweens;

/// <summary>
/// Starts tweens on the running engine. Every call starts one tween at once and returns it, so ease, delay, loops,
/// unscaled time and the completion callback chain on it: <c>Tweening.Move(t, p, 1).SetEase(Ease.Linear).OnComplete(done)</c>.
/// The shortcuts at the end are one line per target kind over the generic getter and setter tweens.
/// Main thread only; a null target throws <see cref="ArgumentNullException"/>.
/// </summary>
public static class Tweening
{
    private static TweenManager Manager => OrreryEngine.Current.Tweens;

    /// <summary>Tweens that are running (started or still in their delay) and not paused.</summary>
    public static int RunningCount => Manager.PlayingCount;

    /// <summary>Tweens not yet completed or killed, paused ones included.</summary>
    public static int ActiveCount => Manager.ActiveCount;

    // ---- generic tweens over a getter and a setter ----

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.Add(new ValueTween<float>(null, getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t)));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Manager.Add(new ValueTween<Vector2>(null, getter, setter, endValue, duration, Vector2.Lerp));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Manager.Add(new ValueTween<Vector3>(null, getter, setter, endValue, duration, Vector3.Lerp));

    public static Tween To(Func<Engine.Color> getter, Action<Engine.Color> setter, Engine.Color endValue, float duration) =>
        Manager.Add(new ValueTween<Engine.Color>(null, getter, setter, endValue, duration, Engine.Color.Lerp));

    /// <summary>A float tween that kill and complete find by <paramref name="target"/>.</summary>
    public static Tween FloatOn(object target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    /// <summary>A colour tween that kill and complete find by <paramref name="target"/>.</summary>
    public static Tween ColorOn(object target, Func<Engine.Color> getter, Action<Engine.Color> setter, Engine.Color endValue, float duration) =>
        To(getter, setter, endValue, duration).SetTarget(target);

    /// <summary>An alpha tween on a colour, keeping its other channels as they are at each step.</summary>
    public static Tween AlphaOn(object target, Func<Engine.Color> getter, Action<Engine.Color> setter, float endAlpha, float duration) =>
        FloatOn(target, () => getter().A, a => setter(getter() with { A = a }), endAlpha, duration);

    // ---- transforms ----

    public static Tween Move(Transform transform, Vector3 endValue, float duration) =>
        On(transform, () => transform.Position, v => transform.Position = v, endValue, duration);

    public static Tween LocalMove(Transform transform, Vector3 endValue, float duration) =>
        On(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration);

    /// <summary>Moves a rect transform's anchored position.</summary>
    public static Tween AnchorPos(RectTransform transform, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new ValueTween<Vector2>(transform, () => transform.AnchoredPosition, v => transform.AnchoredPosition = v, endValue, duration, Vector2.Lerp));
    }

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 endEuler, float duration) =>
        RotateQuaternion(transform, EngineMath.FromEulerDegrees(endEuler), duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 endEuler, float duration) =>
        LocalRotateQuaternion(transform, EngineMath.FromEulerDegrees(endEuler), duration);

    public static Tween RotateQuaternion(Transform transform, Quaternion endValue, float duration) =>
        OnRotation(transform, () => transform.Rotation, q => transform.Rotation = q, endValue, duration);

    public static Tween LocalRotateQuaternion(Transform transform, Quaternion endValue, float duration) =>
        OnRotation(transform, () => transform.LocalRotation, q => transform.LocalRotation = q, endValue, duration);

    public static Tween Scale(Transform transform, Vector3 endValue, float duration) =>
        On(transform, () => transform.LocalScale, v => transform.LocalScale = v, endValue, duration);

    public static Tween Scale(Transform transform, float endValue, float duration) => Scale(transform, new Vector3(endValue), duration);

    /// <summary>Turns the forward axis towards a world point (seen from where the transform is when the tween starts).</summary>
    public static Tween LookAt(Transform transform, Vector3 worldPoint, float duration) => LookAt(transform, worldPoint, Vector3.UnitY, duration);

    public static Tween LookAt(Transform transform, Vector3 worldPoint, Vector3 worldUp, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = Quaternion.Identity;
        var end = Quaternion.Identity;
        return Manager.Add(new StepTween(
            transform,
            duration,
            () =>
            {
                start = transform.Rotation;
                var forward = worldPoint - transform.Position;
                end = forward.LengthSquared() < 1e-12f ? start : EngineMath.LookRotation(forward, worldUp);
            },
            t => transform.Rotation = Quaternion.Slerp(start, end, t)));
    }

    /// <summary>Shakes the local position, fading out by default.</summary>
    public static Tween ShakePosition(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new ShakeTween(transform, duration, strength, vibrato, randomness, fadeOut, Manager.Random));
    }

    public static Tween Jump(Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new JumpTween(transform, endValue, jumpPower, numJumps, duration, local: false));
    }

    public static Tween LocalJump(Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new JumpTween(transform, endValue, jumpPower, numJumps, duration, local: true));
    }

    /// <summary>A Catmull-Rom path in world space from the current position through <paramref name="waypoints"/>.</summary>
    public static PathTween Path(Transform transform, Vector3[] waypoints, float duration, int resolution = 10, Action<int>? onWaypointChange = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new PathTween(transform, waypoints, duration, resolution, local: false).OnWaypointChange(onWaypointChange));
    }

    public static PathTween LocalPath(Transform transform, Vector3[] waypoints, float duration, int resolution = 10, Action<int>? onWaypointChange = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new PathTween(transform, waypoints, duration, resolution, local: true).OnWaypointChange(onWaypointChange));
    }

    /// <summary>A timed wait on a transform: a linear local rotation to (0, 0, 0), so the rotation does end at zero.</summary>
    public static Tween Wait(Transform transform, float duration) => LocalRotate(transform, Vector3.Zero, duration).SetEase(Ease.Linear);

    // ---- kill, complete, pause by target ----

    /// <summary>Stops every tween on <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and call back first.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    /// <summary>Completes every tween on <paramref name="target"/>; their completion callbacks run only with <paramref name="withCallbacks"/>.</summary>
    public static int Complete(object target, bool withCallbacks = true) => Manager.Complete(target, withCallbacks);

    public static int Pause(object target) => Manager.Pause(target);

    public static int Play(object target) => Manager.Play(target);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    // ---- shortcuts: one line per target kind ----

    public static Tween Fade(CanvasGroup group, float endAlpha, float duration) => FloatOn(Checked(group), () => group.Alpha, a => group.Alpha = a, endAlpha, duration);

    public static Tween Fade(Graphic graphic, float endAlpha, float duration) => AlphaOn(Checked(graphic), () => graphic.Color, c => graphic.Color = c, endAlpha, duration);

    public static Tween Color(Graphic graphic, Engine.Color endValue, float duration) => ColorOn(Checked(graphic), () => graphic.Color, c => graphic.Color = c, endValue, duration);

    public static Tween Color(Material material, Engine.Color endValue, float duration) => ColorOn(Checked(material), () => material.Color, c => material.Color = c, endValue, duration);

    public static Tween Color(Material material, string property, Engine.Color endValue, float duration) => ColorOn(Checked(material), () => material.GetColor(property), c => material.SetColor(property, c), endValue, duration);

    public static Tween Fade(Material material, float endAlpha, float duration) => AlphaOn(Checked(material), () => material.Color, c => material.Color = c, endAlpha, duration);

    public static Tween Color(Rendering.SpriteRenderer renderer, Engine.Color endValue, float duration) => ColorOn(Checked(renderer), () => renderer.Color, c => renderer.Color = c, endValue, duration);

    public static Tween Fade(Rendering.SpriteRenderer renderer, float endAlpha, float duration) => AlphaOn(Checked(renderer), () => renderer.Color, c => renderer.Color = c, endAlpha, duration);

    /// <summary>Types <paramref name="endValue"/> out on a UI text, markup kept whole when the text supports rich text.</summary>
    public static Tween Text(Text text, string endValue, float duration) => Text(text, endValue, duration, Checked(text).SupportRichText);

    /// <summary>Types <paramref name="endValue"/> out on a UI text, keeping markup whole when <paramref name="richText"/> is set.</summary>
    public static Tween Text(Text text, string endValue, float duration, bool richText) => Manager.Add(new TextTween(Checked(text), s => text.Content = s, endValue, duration, richText));

    /// <summary>Types a text out through any setter (a text of another kind, a label), markup kept whole with <paramref name="richText"/>.</summary>
    public static Tween Text(object? target, Action<string> setter, string endValue, float duration, bool richText = true) => Manager.Add(new TextTween(target, setter, endValue, duration, richText));

    private static T Checked<T>(T value)
        where T : class => value ?? throw new ArgumentNullException(nameof(value));

    private static Tween On(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new ValueTween<Vector3>(transform, getter, setter, endValue, duration, Vector3.Lerp));
    }

    private static Tween OnRotation(Transform transform, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Manager.Add(new ValueTween<Quaternion>(transform, getter, setter, Quaternion.Normalize(endValue), duration, Quaternion.Slerp));
    }
}
