using System.Numerics;

namespace Orrery.Engine.Tweens;

/// <summary>A tween made of two steps: take the start values, then set the value at a progress. Main thread only.</summary>
public sealed class StepTween : Tween
{
    private readonly Action begin;
    private readonly Action<float> evaluate;

    public StepTween(object? target, float duration, Action begin, Action<float> evaluate)
        : base(target, duration)
    {
        this.begin = begin ?? throw new ArgumentNullException(nameof(begin));
        this.evaluate = evaluate ?? throw new ArgumentNullException(nameof(evaluate));
    }

    protected override void Begin() => begin();

    protected override void Evaluate(float progress) => evaluate(progress);
}

/// <summary>
/// Shakes a transform's local position around where it was when the tween started: <c>vibrato</c> moves per
/// second, each up to <c>strength</c> away, every direction turned by up to <c>randomness</c> degrees from the
/// opposite of the last; with fade-out the moves shrink to nothing. The last point is the start, so the transform
/// ends where it began. Main thread only.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private readonly Random random;
    private Vector3 origin;
    private Vector3[] points = [];

    public ShakeTween(Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
        : base(transform, duration)
    {
        this.transform = transform;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        this.random = random;
        SetEase(Ease.Linear);
    }

    /// <summary>The offsets visited, in order; the last is zero.</summary>
    public IReadOnlyList<Vector3> Offsets => points;

    protected override void Begin()
    {
        origin = transform.LocalPosition;
        var count = Math.Max(2, (int)MathF.Round(vibrato * Duration));
        points = new Vector3[count + 1];
        var direction = RandomUnit();
        for (var i = 0; i < count; i++)
        {
            var scale = fadeOut ? 1f - (i / (float)count) : 1f;
            points[i] = direction * strength * scale;
            direction = Turn(-direction);
        }

        points[count] = Vector3.Zero;
    }

    protected override void Evaluate(float progress)
    {
        if (points.Length == 0)
        {
            return;
        }

        // Point 0 is reached a step after the start, the last point at the end.
        var steps = points.Length;
        var x = Math.Clamp(progress, 0f, 1f) * steps;
        var index = Math.Min((int)MathF.Floor(x), steps - 1);
        var from = index == 0 ? Vector3.Zero : points[index - 1];
        var offset = Vector3.Lerp(from, points[index], x - index);
        transform.LocalPosition = origin + offset;
    }

    private Vector3 RandomUnit()
    {
        var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
        if (strength.Z == 0f)
        {
            v.Z = 0f;
        }

        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    private Vector3 Turn(Vector3 direction)
    {
        var angle = ((Next() * 2f) - 1f) * randomness * EngineMath.Deg2Rad;
        Vector3 axis;
        if (strength.Z == 0f)
        {
            axis = Vector3.UnitZ;
        }
        else
        {
            axis = Vector3.Cross(direction, RandomUnit());
            axis = axis.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(axis);
        }

        return Vector3.Normalize(Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    private float Next() => (float)random.NextDouble();
}

/// <summary>
/// Jumps a transform to an end point: it moves along the straight line by the eased progress and rises
/// <c>jumpPower</c> above it at the top of each of <c>numJumps</c> arcs. World or local position. Main thread only.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3 end;
    private readonly float power;
    private readonly int jumps;
    private readonly bool local;
    private Vector3 start;

    public JumpTween(Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration, bool local)
        : base(transform, duration)
    {
        this.transform = transform;
        end = endValue;
        power = jumpPower;
        jumps = Math.Max(1, numJumps);
        this.local = local;
    }

    protected override void Begin() => start = local ? transform.LocalPosition : transform.Position;

    protected override void Evaluate(float progress)
    {
        var along = Vector3.Lerp(start, end, progress);
        var phase = Math.Clamp(progress, 0f, 1f) * jumps;
        var f = phase - MathF.Floor(phase);
        var height = progress >= 1f ? 0f : power * 4f * f * (1f - f);
        var p = along + new Vector3(0, height, 0);
        if (local)
        {
            transform.LocalPosition = p;
        }
        else
        {
            transform.Position = p;
        }
    }
}

/// <summary>
/// Moves a transform along a Catmull-Rom curve from where it starts through every waypoint, at an even speed along
/// the curve (each segment cut into <c>resolution</c> pieces). The waypoint callback gets 0 when the tween starts
/// and the index of each waypoint reached after that (1 for the first given point), once per waypoint, in order.
/// World or local position. Main thread only.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3[] waypoints;
    private readonly int resolution;
    private readonly bool local;
    private Vector3[] polyline = [];
    private float[] lengths = [];
    private float[] waypointDistance = [];
    private int lastWaypoint = -1;
    private Action<int>? onWaypoint;

    public PathTween(Transform transform, Vector3[] points, float duration, int resolution, bool local)
        : base(transform, duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.transform = transform;
        waypoints = (Vector3[])points.Clone();
        this.resolution = Math.Max(1, resolution);
        this.local = local;
    }

    /// <summary>The curve's length in world (or local) units, known once the tween started.</summary>
    public float PathLength => lengths.Length == 0 ? 0f : lengths[^1];

    /// <summary>Sets the callback given the index of each waypoint reached.</summary>
    public PathTween OnWaypointChange(Action<int>? callback)
    {
        onWaypoint = callback;
        return this;
    }

    protected override void Begin()
    {
        var all = new Vector3[waypoints.Length + 1];
        all[0] = local ? transform.LocalPosition : transform.Position;
        waypoints.CopyTo(all, 1);
        var segments = all.Length - 1;
        polyline = new Vector3[(segments * resolution) + 1];
        waypointDistance = new float[all.Length];
        polyline[0] = all[0];
        for (var s = 0; s < segments; s++)
        {
            var p0 = s == 0 ? (2f * all[0]) - all[1] : all[s - 1];
            var p1 = all[s];
            var p2 = all[s + 1];
            var p3 = s + 2 < all.Length ? all[s + 2] : (2f * all[^1]) - all[^2];
            for (var i = 1; i <= resolution; i++)
            {
                polyline[(s * resolution) + i] = CatmullRom(p0, p1, p2, p3, i / (float)resolution);
            }
        }

        lengths = new float[polyline.Length];
        for (var i = 1; i < polyline.Length; i++)
        {
            lengths[i] = lengths[i - 1] + Vector3.Distance(polyline[i - 1], polyline[i]);
        }

        for (var w = 0; w < all.Length; w++)
        {
            waypointDistance[w] = lengths[w * resolution];
        }

        ReachWaypoint(0);
    }

    protected override void Evaluate(float progress)
    {
        if (polyline.Length == 0)
        {
            return;
        }

        var p = polyline[0];
        var distance = Math.Clamp(progress, 0f, 1f) * lengths[^1];
        if (polyline.Length > 1)
        {
            var i = Array.BinarySearch(lengths, distance);
            if (i < 0)
            {
                i = ~i;
            }

            i = Math.Clamp(i, 1, polyline.Length - 1);
            var span = lengths[i] - lengths[i - 1];
            var f = span <= 0f ? 1f : (distance - lengths[i - 1]) / span;
            p = Vector3.Lerp(polyline[i - 1], polyline[i], f);
        }

        if (local)
        {
            transform.LocalPosition = p;
        }
        else
        {
            transform.Position = p;
        }

        var reached = 0;
        for (var w = waypointDistance.Length - 1; w >= 0; w--)
        {
            if (distance >= waypointDistance[w] - 1e-4f)
            {
                reached = w;
                break;
            }
        }

        ReachWaypoint(reached);
    }

    private void ReachWaypoint(int index)
    {
        if (index == lastWaypoint)
        {
            return;
        }

        var step = index > lastWaypoint ? 1 : -1;
        var first = lastWaypoint < 0 ? index : lastWaypoint + step;
        lastWaypoint = index;
        if (onWaypoint is null)
        {
            return;
        }

        for (var w = first; step > 0 ? w <= index : w >= index; w += step)
        {
            var reached = w;
            TweenManager.Guard(() => onWaypoint(reached), "tween waypoint callback");
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
