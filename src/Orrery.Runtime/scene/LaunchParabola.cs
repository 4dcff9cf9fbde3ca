using System.Numerics;
using Orrery.Engine;

namespace CS;

/// <summary>
/// Flies a projectile along a parabola in its parent's X–Y plane, one point per physics step, from a start to an
/// end point in <see cref="altitude"/> steps under a constant per-step pull of −1 on Y. The picture points along
/// −X, so the heading is turned by 180 degrees. Main thread only.
/// </summary>
public class LaunchParabola : Behaviour
{
    /// <summary>The number of physics steps the flight takes.</summary>
    public float altitude = 22;

    /// <summary>Stay visible at the target (false: hidden at the step after arriving).</summary>
    public bool isHide;

    private Vector3 startPos;
    private Vector3 endPos;
    private float xSpeed;
    private float ySpeed;
    private float t0 = -1;
    private float g = -1;
    private float angel;
    private float absXSpeed;
    private float absYSpeed;
    private bool isCanPlay;

    public bool IsFlying => isCanPlay;

    public float XSpeed => xSpeed;

    public float YSpeed => ySpeed;

    /// <summary>Steps flown since the launch.</summary>
    public float Steps => t0;

    public void StartLaunch(Vector3 start, Vector3 end)
    {
        SceneObject.SetActive(true);
        Transform.LocalPosition = start;
        startPos = start;
        endPos = end;
        t0 = 0;
        var a = altitude;
        xSpeed = (end.X - start.X) / a;
        ySpeed = (end.Y - start.Y - (0.5f * g * a * a)) / a;
        absXSpeed = MathF.Abs(xSpeed);
        absYSpeed = MathF.Abs(ySpeed);
        isCanPlay = true;
        MoveArrow();
    }

    public void MoveArrow()
    {
        t0 += 1;
        var here = PointAt(t0);
        Transform.LocalPosition = here;
        var d = PointAt(t0 + 1) - here;
        angel = MathF.Atan2(d.Y, d.X);
        Transform.LocalRotation = EngineMath.FromEulerDegrees(new Vector3(0, 0, (angel * EngineMath.Rad2Deg) + 180));
    }

    protected override void OnFixedUpdate()
    {
        if (!isCanPlay && SceneObject.ActiveSelf && !isHide)
        {
            SceneObject.SetActive(false);
        }

        if (!isCanPlay)
        {
            return;
        }

        var p = Transform.LocalPosition;
        if (MathF.Abs(p.X - endPos.X) < absXSpeed / 2 && MathF.Abs(p.Y - endPos.Y) < absYSpeed / 2)
        {
            isCanPlay = false;
        }
        else
        {
            MoveArrow();
        }
    }

    private Vector3 PointAt(float t) => new(startPos.X + (t * xSpeed), startPos.Y + (t * ySpeed) + (0.5f * g * t * t), 0);
}
