using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Tweens;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Quelt.Updated;

/// <summary>
/// The tween helpers: each starts one engine tween on the given object at once (default ease, game time) and
/// returns it, so a script can chain <c>SetEase</c>, <c>SetDelay</c> and the rest. <c>callAction</c> runs once
/// when the tween completes; a killed tween, or one whose object is destroyed, never calls it. A null target is
/// the engine's argument error, raised to the caller. Main thread only.
/// </summary>
public static partial class UITool
{
    public static Tween DOMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.Move(tf, endPos, time).OnComplete(callAction);

    public static Tween DOLocalMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.LocalMove(tf, endPos, time).OnComplete(callAction);

    public static Tween DOAnchorPos(RectTransform tf, Vector2 endPos, float time, Action? callAction = null) =>
        Tweening.AnchorPos(tf, endPos, time).OnComplete(callAction);

    /// <summary>World Euler rotation, the short way.</summary>
    public static Tween DORotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.Rotate(tf, endPos, time).OnComplete(callAction);

    /// <summary>Local Euler rotation, the short way.</summary>
    public static Tween DOLocalRotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.LocalRotate(tf, endPos, time).OnComplete(callAction);

    public static Tween DORotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) =>
        Tweening.RotateQuaternion(tf, endPos, time).OnComplete(callAction);

    public static Tween DOLocalRotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) =>
        Tweening.LocalRotateQuaternion(tf, endPos, time).OnComplete(callAction);

    /// <summary>Local scale.</summary>
    public static Tween DOScale(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.Scale(tf, endPos, time).OnComplete(callAction);

    /// <summary>Turns the forward axis towards the world point <paramref name="endPos"/>.</summary>
    public static Tween DOLookAt(Transform tf, Vector3 endPos, float time, Action? callAction = null) =>
        Tweening.LookAt(tf, endPos, time).OnComplete(callAction);

    public static Tween DOFade(CanvasGroup group, float endValue, float time, Action? callAction = null) =>
        Tweening.Fade(group, endValue, time).OnComplete(callAction);

    public static Tween DOColor(Graphic rawImage, Color endValue, float time, Action? callAction = null) =>
        Tweening.Color(rawImage, endValue, time).OnComplete(callAction);

    /// <summary>Types <paramref name="endString"/> out with rich-text tags written whole; letters are never scrambled.</summary>
    public static Tween DOText(Text text, string endString, float time, Action? callAction = null) =>
        Tweening.Text(text, endString ?? string.Empty, time, richText: true).OnComplete(callAction);

    /// <summary>A position shake that fades out and ends where it began.</summary>
    public static Tween DOShakePosition(Transform tf, float time, float strength, int vibrato, float randomness, Action? callAction = null) =>
        Tweening.ShakePosition(tf, time, strength, vibrato, randomness, fadeOut: true).OnComplete(callAction);

    public static Tween DOJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) =>
        Tweening.Jump(tf, endPos, jumpPower, numJumps, time).OnComplete(callAction);

    public static Tween DOLocalJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) =>
        Tweening.LocalJump(tf, endPos, jumpPower, numJumps, time).OnComplete(callAction);

    /// <summary>
    /// A Catmull-Rom path in world space through <paramref name="points"/>, ten pieces a segment.
    /// <paramref name="callAction"/> gets 0 at the start and then the number of each point reached (1 for the first).
    /// </summary>
    public static Tween DOPath(Transform tf, Vector3[] points, float time, Action<int>? callAction = null) =>
        Tweening.Path(tf, points ?? [], time, 10, callAction);

    /// <summary>A timed wait: a linear local rotation to (0, 0, 0) over <paramref name="time"/>, then <paramref name="callAction"/>.</summary>
    public static Tween DOWait(Transform tf, float time, Action? callAction = null) =>
        Tweening.Wait(tf, time).OnComplete(callAction);

    /// <summary>Stops every tween on the object (its transform and its components) where it is, without callbacks.</summary>
    public static void DOKill(Transform tf)
    {
        if (tf is not null)
        {
            Tweening.Kill(tf.SceneObject, complete: false);
        }
    }

    /// <summary>Puts every tween on the object at its end and stops it, without calling its callback.</summary>
    public static void DOComplete(Transform tf)
    {
        if (tf is not null)
        {
            Tweening.Complete(tf.SceneObject, withCallbacks: false);
        }
    }
}
