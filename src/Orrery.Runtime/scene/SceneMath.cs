using System.Numerics;
using Orrery.Engine;

/// <summary>Easing and angle helpers of the scene components. Any thread.</summary>
internal static class SceneMath
{
    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/> in degrees (−180..180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d > 180f ? d - 360f : d;
    }

    /// <summary>Smooth easing of an angle towards a target along the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return EngineMath.SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }

    /// <summary>Smooth easing of a point, one axis at a time.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return current;
        }

        var vx = velocity.X;
        var vy = velocity.Y;
        var vz = velocity.Z;
        var result = new Vector3(
            EngineMath.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            EngineMath.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            EngineMath.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>The signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> (counter-clockwise positive).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var cross = (from.X * to.Y) - (from.Y * to.X);
        var dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * EngineMath.Rad2Deg;
    }

    /// <summary>An angle wrapped once into −360..360 and clamped.</summary>
    public static float WrapOnceAndClamp(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    public static bool Arrived(float a, float b) => MathF.Abs(a - b) < 0.001f;
}
