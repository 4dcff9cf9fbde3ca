using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;

/// <summary>The actions of a flat unit figure.</summary>
public enum EnumAction
{
    IDLE = 1,
    ATTACK = 2,
    DEAD = 3,
    WALK = 4,
    WALK1 = 5,
    WALK2 = 6,
    WALK3 = 7,
    WALK4 = 8,
}

/// <summary>Maps actions to the animation names used elsewhere.</summary>
public static class ActionName
{
    public const string idle = "idle";
    public const string walk = "walk";
    public const string walk1 = "walk_1";
    public const string walk2 = "walk_2";
    public const string walk3 = "walk_3";
    public const string walk4 = "walk_4";
    public const string dead = "dead";
    public const string attack = "attack";

    /// <summary>The animation name of <paramref name="action"/>; "idle" for any other value.</summary>
    public static string GetActionName(EnumAction action) => action switch
    {
        EnumAction.ATTACK => attack,
        EnumAction.DEAD => dead,
        EnumAction.WALK => walk,
        EnumAction.WALK1 => walk1,
        EnumAction.WALK2 => walk2,
        EnumAction.WALK3 => walk3,
        EnumAction.WALK4 => walk4,
        _ => idle,
    };
}

/// <summary>One action of a figure: the sprites of one run, in playing order, and the run's length in seconds.</summary>
public sealed class ActionInfo2d
{
    public EnumAction actionState;

    public float time = 0.5f;

    public List<Sprite> frames = new();

    /// <summary>An action whose frames are the atlas sprites named <paramref name="prefix"/> + 1 … + <paramref name="count"/> (missing names are left out).</summary>
    public static ActionInfo2d FromAtlas(EnumAction action, SpriteAtlas atlas, string prefix, int count, float time = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var info = new ActionInfo2d { actionState = action, time = time };
        for (var i = 1; i <= count; i++)
        {
            if (atlas.FindOriginal(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } sprite)
            {
                info.frames.Add(sprite);
            }
        }

        return info;
    }
}

/// <summary>Called when a run of a <see cref="Part2d"/> action completes.</summary>
public delegate void PlayComplete();

/// <summary>
/// Plays one of a figure's actions as a timed sprite sequence on the sprite renderer of its object, in game time.
/// A one-shot run keeps its last sprite and reports completion every frame until another action starts. Main thread only.
/// </summary>
public class Part2d : Behaviour
{
    public List<ActionInfo2d> actions = new();
    public EnumAction curState;
    public bool loop;
    public PlayComplete? callback;

    private int current = -1;
    private SpriteRenderer? _spriteRender;
    private readonly Dictionary<EnumAction, ActionInfo2d> actionDic = new();
    private readonly List<EnumAction> actionOrder = new();
    private bool isInit;
    private bool isPause;
    private float beginTime;
    private float totalTime;
    private float curRate;
    private int frameCount;
    private ActionInfo2d? curActionInfo;

    /// <summary>Index of the sprite shown; −1 after a new action starts.</summary>
    public int CurrentFrame => current;

    public ActionInfo2d? CurrentAction => curActionInfo;

    public bool IsPaused => isPause;

    protected override void OnCreate() => InitData();

    public void InitData()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        _spriteRender = GetComponent<SpriteRenderer>();
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (actions[i] is { } a && actionDic.TryAdd(a.actionState, a))
            {
                actionOrder.Add(a.actionState);
            }
        }

        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Plays <paramref name="actionState"/> (idle when the figure lacks it); returns the seconds of one run, 0 without a renderer or any action.</summary>
    public float Play(EnumAction actionState, bool loop)
    {
        InitData();
        if (_spriteRender is null)
        {
            return 0;
        }

        curState = actionState;
        if (!actionDic.ContainsKey(curState))
        {
            curState = EnumAction.IDLE;
            if (!actionDic.ContainsKey(curState))
            {
                if (actionOrder.Count == 0)
                {
                    return 0;
                }

                curState = actionOrder[0];
            }
        }

        isPause = false;
        var action = actionDic[curState];
        if (ReferenceEquals(action, curActionInfo))
        {
            return action.time;
        }

        curActionInfo = action;
        frameCount = action.frames.Count;
        current = -1;
        this.loop = loop;
        beginTime = Time.GameTime;
        totalTime = curState == EnumAction.ATTACK ? 0.6f : action.time;
        return totalTime;
    }

    /// <summary>Pauses the run; the sprite shown stays.</summary>
    public void Stop(bool isSample)
    {
        _ = isSample;
        isPause = true;
    }

    protected override void OnUpdate()
    {
        if (isPause || _spriteRender is null || curActionInfo is null)
        {
            return;
        }

        curRate = (Time.GameTime - beginTime) / totalTime;
        if (curRate >= 1)
        {
            callback?.Invoke();
            if (!loop)
            {
                return;
            }

            beginTime = Time.GameTime;
            curRate = 0;
        }

        // The callback may have started another action or paused this one.
        if (isPause || curActionInfo is null || frameCount == 0)
        {
            return;
        }

        var i = Math.Clamp((int)(curRate * frameCount), 0, frameCount - 1);
        if (i != current)
        {
            current = i;
            _spriteRender.Sprite = curActionInfo.frames[i];
        }
    }
}

/// <summary>Starts a figure's idle action and returns it to looping idle when a one-shot action ends. Main thread only.</summary>
public class FrameAnimationState : Behaviour
{
    public Part2d? trackEntry;

    public int state = -1;

    protected override void OnCreate()
    {
        trackEntry = GetComponentInChildren<Part2d>();
        if (trackEntry is not null)
        {
            trackEntry.callback = PlayComplete;
        }
    }

    protected override void OnStart() => SetAnimation(state == -1 ? EnumAction.IDLE : (EnumAction)state, true);

    public void SetAnimation(EnumAction state, bool loop)
    {
        this.state = (int)state;
        if (trackEntry is null)
        {
            return;
        }

        if (state != trackEntry.curState || loop != trackEntry.loop)
        {
            trackEntry.Play(state, loop);
        }
    }

    public void PlayComplete()
    {
        if (trackEntry is null || (trackEntry.curState != EnumAction.IDLE && !trackEntry.loop))
        {
            SetAnimation(EnumAction.IDLE, true);
        }
    }
}

/// <summary>Scales a figure by its place on the screen plane: 1.3 × at the reference point (0, −375), 0.65 × at distance 562. Main thread only.</summary>
public class FrameAnimationScale : Behaviour
{
    public static readonly Vector2 cPos = new(0, -375);

    public Vector3 baseScale = Vector3.One;

    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition;
        var m = MathF.Max(MathF.Abs(cPos.X - p.X) * 0.6f, MathF.Abs(cPos.Y - p.Y));
        Transform.LocalScale = baseScale * 0.65f * (2 - (m / 562));
    }
}

/// <summary>
/// Test helper that plays <see cref="action"/> on the figure's <see cref="FrameAnimationState"/>. The on-screen
/// button waits for the engine's immediate-mode GUI; until then <see cref="Press"/> is what the button would call.
/// </summary>
public class TestFrameAnimation : Orrery.Engine.Gui.GuiBehaviour
{
    public EnumAction action = EnumAction.IDLE;

    public FrameAnimationState? state;

    protected override void OnCreate() => state = GetComponent<FrameAnimationState>();

    public void Press() => state?.SetAnimation(action, true);

    protected override void DrawGui()
    {
        if (Orrery.Engine.Gui.Gui.Button(new Rect(0, 0, 100, 40), "播放"))
        {
            Press();
        }
    }
}
