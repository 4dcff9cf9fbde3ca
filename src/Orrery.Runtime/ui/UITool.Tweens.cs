using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI;

namespace Quelt.Updated;

/// <summary>
/// The tween helpers. They need the engine's tween library, which does not exist yet: each call logs one line
/// saying so, starts nothing, does not call its callback, and returns null.
/// </summary>
public static partial class UITool
{
    public static object? DOMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DOMove));

    public static object? DOLocalMove(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DOLocalMove));

    public static object? DOAnchorPos(RectTransform tf, Vector2 endPos, float time, Action? callAction = null) => NoTween(nameof(DOAnchorPos));

    public static object? DORotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DORotate));

    public static object? DOLocalRotate(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DOLocalRotate));

    public static object? DORotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) => NoTween(nameof(DORotateQuaternion));

    public static object? DOLocalRotateQuaternion(Transform tf, Quaternion endPos, float time, Action? callAction = null) => NoTween(nameof(DOLocalRotateQuaternion));

    public static object? DOScale(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DOScale));

    public static object? DOLookAt(Transform tf, Vector3 endPos, float time, Action? callAction = null) => NoTween(nameof(DOLookAt));

    public static object? DOFade(CanvasGroup group, float endValue, float time, Action? callAction = null) => NoTween(nameof(DOFade));

    public static object? DOColor(Graphic rawImage, Color endValue, float time, Action? callAction = null) => NoTween(nameof(DOColor));

    public static object? DOText(Text text, string endString, float time, Action? callAction = null) => NoTween(nameof(DOText));

    public static object? DOShakePosition(Transform tf, float time, float strength, int vibrato, float randomness, Action? callAction = null) => NoTween(nameof(DOShakePosition));

    public static object? DOJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) => NoTween(nameof(DOJump));

    public static object? DOLocalJump(Transform tf, Vector3 endPos, float jumpPower, int numJumps, float time, Action? callAction = null) => NoTween(nameof(DOLocalJump));

    public static object? DOPath(Transform tf, Vector3[] points, float time, Action<int>? callAction = null) => NoTween(nameof(DOPath));

    public static object? DOWait(Transform tf, float time, Action? callAction = null) => NoTween(nameof(DOWait));

    public static void DOKill(Transform tf) => NoTween(nameof(DOKill));

    public static void DOComplete(Transform tf) => NoTween(nameof(DOComplete));

    private static object? NoTween(string name)
    {
        NotAvailableYet.Log("UITool." + name, "tween library");
        return null;
    }
}
