using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Widgets;

/// <summary>
/// The arithmetic of a scroll view, shared by every scroll component: where the content sits in the view, how far
/// it is past an edge, the rubber band of a pull past an edge, the spring back, inertia, the normalised position,
/// wheel deltas and scrollbar sizes. Positions are in the view's local space. Pure functions.
/// </summary>
public static class ScrollMath
{
    /// <summary>
    /// The view's rectangle and the content's bounds in the view's space. A content smaller than the view on an axis
    /// counts as filling the view on that axis, placed by its pivot.
    /// </summary>
    public static (Rect View, Rect Content) Bounds(RectTransform view, RectTransform? content)
    {
        ArgumentNullException.ThrowIfNull(view);
        var viewBounds = view.Rect;
        if (content is null)
        {
            return (viewBounds, default);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            if (excess[axis] > 0)
            {
                centre[axis] -= excess[axis] * (pivot[axis] - 0.5f);
                size[axis] = viewBounds.Size[axis];
            }
        }

        return (viewBounds, new Rect(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to leave no edge of the view uncovered (zero when unrestricted).</summary>
    public static Vector2 Offset(Rect view, Rect content, Vector2 delta, MovementType movementType, bool horizontal, bool vertical)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = content.Min + delta;
        var max = content.Max + delta;
        if (horizontal)
        {
            if (view.XMin < min.X)
            {
                offset.X = view.XMin - min.X;
            }
            else if (view.XMax > max.X)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (vertical)
        {
            if (view.YMax > max.Y)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (view.YMin < min.Y)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>How far the content follows a pull of <paramref name="overStretching"/> past an edge of a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A dragged position held back by the rubber band on each axis with an <paramref name="offset"/>.</summary>
    public static Vector2 RubberBand(Vector2 position, Vector2 offset, Rect view)
    {
        if (offset.X != 0)
        {
            position.X -= RubberDelta(offset.X, view.Width);
        }

        if (offset.Y != 0)
        {
            position.Y -= RubberDelta(offset.Y, view.Height);
        }

        return position;
    }

    /// <summary>
    /// The critically damped spring step towards <paramref name="target"/> with <paramref name="speed"/> as its
    /// running speed; the change is limited to <paramref name="maxSpeed"/> × smoothing time (none when infinite).
    /// A step that would pass the target ends on it with the speed at zero.
    /// </summary>
    public static float SpringStep(float current, float target, ref float speed, float smoothTime, float maxSpeed, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var t = (speed + (omega * change)) * dt;
        speed = (speed - (omega * t)) * e;
        var result = target + ((change + t) * e);
        if ((originalTarget - current > 0) == (result > originalTarget))
        {
            result = originalTarget;
            speed = 0;
        }

        return result;
    }

    /// <summary>One step of free movement: the velocity decays to <paramref name="decelerationRate"/> a second (below 1 it stops); returns the distance moved.</summary>
    public static float Inertia(ref float velocity, float decelerationRate, float dt)
    {
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < 1)
        {
            velocity = 0;
        }

        return velocity * dt;
    }

    /// <summary>The velocity while dragging: blended towards the last frame's movement by dt × 10.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 moved, float dt) =>
        dt > 0 ? Vector2.Lerp(velocity, moved / dt, EngineMath.Clamp01(dt * 10)) : velocity;

    /// <summary>0 when the view shows the content's left or bottom end, 1 at its right or top end.</summary>
    public static float NormalizedPosition(Rect view, Rect content, int axis)
    {
        var contentSize = content.Size[axis];
        var viewSize = view.Size[axis];
        if (contentSize <= viewSize)
        {
            return view.Min[axis] > content.Min[axis] ? 1 : 0;
        }

        return (view.Min[axis] - content.Min[axis]) / (contentSize - viewSize);
    }

    /// <summary>How far the content moves on <paramref name="axis"/> to show the normalised position <paramref name="value"/> (not clamped).</summary>
    public static float ShiftToNormalized(Rect view, Rect content, float value, int axis)
    {
        var hidden = content.Size[axis] - view.Size[axis];
        var contentMin = view.Min[axis] - (value * hidden);
        return contentMin - content.Min[axis];
    }

    /// <summary>
    /// A wheel delta as a content movement: y turned so that turning down scrolls down, and on a view that scrolls
    /// on one axis only, the larger component put on that axis.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 wheel, bool horizontal, bool vertical)
    {
        var delta = wheel;
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        return delta;
    }

    /// <summary>The handle size of a scrollbar: the part of the content the view shows, less what is pulled past an edge.</summary>
    public static float ScrollbarSize(float viewSize, float offset, float contentSize) =>
        contentSize > 0 ? EngineMath.Clamp01((viewSize - MathF.Abs(offset)) / contentSize) : 1;
}
