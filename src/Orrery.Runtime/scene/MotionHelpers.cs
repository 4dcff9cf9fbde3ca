using System.Numerics;
using Orrery.Engine;

/// <summary>
/// A decoration that now and then shows its first child and hops to a random spot 10 to 20 units around the place
/// it woke at; the cycle repeats for as long as it lives. Main thread only.
/// </summary>
public class DelayActive : Behaviour
{
    public float delayTime = 1;
    public float animationTime = 1;
    public float randomMinTime = 1;
    public float randomMaxTime = 2;

    private Transform? aniTf;
    private bool _hasReach = true;
    private Vector3 initPosition;
    private Vector3 _startPosition;
    private Vector3 _endPosition;
    private float useTime;
    private float jumpDelayTime = 1;
    private float totalTime = 3.2f;

    /// <summary>The random source of the waits and hops (replaceable for a fixed sequence).</summary>
    public Random random = Random.Shared;

    /// <summary>Whether no hop is in progress.</summary>
    public bool HasReach => _hasReach;

    public Vector3 EndPosition => _endPosition;

    public Vector3 InitPosition => initPosition;

    protected override void OnCreate()
    {
        initPosition = Transform.Position;
        if (Transform.ChildCount > 0)
        {
            aniTf = Transform.GetChild(0);
            aniTf.SceneObject.SetActive(false);
        }
    }

    protected override void OnStart() => DelayedCall.After(this, delayTime, DelayPlay);

    public void DelayPlay()
    {
        var wait = randomMinTime + ((float)random.NextDouble() * (randomMaxTime - randomMinTime));
        DelayedCall.After(this, wait, StartPlay);
    }

    public void StartPlay()
    {
        if (EngineObject.IsAlive(aniTf))
        {
            aniTf.SceneObject.SetActive(true);
            RandonJump();
        }

        DelayedCall.After(this, animationTime, StopPlay);
    }

    public void RandonJump()
    {
        // A uniform point of the disc of radius 10, pushed out by 10 along its direction.
        var r = 10 * MathF.Sqrt((float)random.NextDouble());
        var a = (float)random.NextDouble() * MathF.PI * 2;
        var v = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        var n = v.Length() > 1e-6f ? Vector2.Normalize(v) * (v.Length() + 10) : new Vector2(10, 0);
        _endPosition = new Vector3(initPosition.X - n.X, initPosition.Y, initPosition.Z - n.Y);
        _startPosition = Transform.Position;
        useTime = 0;
        _hasReach = false;
        Transform.LookAt(_endPosition);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0, e.Y, e.Z);
    }

    public void StopPlay()
    {
        if (EngineObject.IsAlive(aniTf))
        {
            aniTf.SceneObject.SetActive(false);
        }

        DelayPlay();
    }

    protected override void OnUpdate()
    {
        if (_hasReach)
        {
            return;
        }

        useTime += Time.DeltaTime;
        if (useTime < jumpDelayTime)
        {
            return;
        }

        var p = (useTime - jumpDelayTime) / (totalTime - jumpDelayTime);
        if (p >= 1)
        {
            _hasReach = true;
            return;
        }

        Transform.Position = Vector3.Lerp(_startPosition, _endPosition, p);
    }
}

/// <summary>Shows its direct children after <see cref="DelayTime"/> seconds of game time; destroyed earlier, it never does. Main thread only.</summary>
public class DelayShowChild : Behaviour
{
    public float DelayTime;

    public bool mIsActive;

    protected override void OnStart() => DelayedCall.After(this, DelayTime, ActiveGo);

    public void ActiveGo()
    {
        mIsActive = true;
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(true);
        }
    }
}

/// <summary>
/// Destroys its object <see cref="time"/> seconds after start. Setting the time schedules a further destruction
/// after the new value; an earlier schedule still stands, so the earlier of the two wins. Main thread only.
/// </summary>
public class DestroyThisTimed : Behaviour
{
    private float _time = 5;
    private bool scheduled;

    public float time
    {
        get => _time;
        set
        {
            _time = value;
            if (scheduled)
            {
                Destroy(SceneObject, value);
            }
        }
    }

    protected override void OnStart()
    {
        scheduled = true;
        Destroy(SceneObject, _time);
    }
}

/// <summary>Spins about the vertical axis at 100 degrees per second of game time. Main thread only.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += 100 * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Speed settings of a prize wheel, read by the scripts; the component does nothing by itself.</summary>
public class WheelTween : Component
{
    public float mStartSpeed = 0.005f;
    public float mEndSpeed = 0.001f;
    public int mCount = 8;
}
