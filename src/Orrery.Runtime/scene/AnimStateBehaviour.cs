using Orrery.Engine;
using Orrery.Engine.Animation;

/// <summary>Reports an animator state being entered or left, with the state's short name hash.</summary>
public delegate void OnStateMachineChange(Animator animator, int shortNameHash);

/// <summary>
/// Watches the first animator on its object (or its active descendants) every frame and reports state entry and
/// exit; the end of a one-shot state (its time wrapped or stood still) is reported as a leave once. Main thread only.
/// </summary>
public class AnimStateBehaviour : Behaviour
{
    public OnStateMachineChange? OnStateEnterCallback;
    public OnStateMachineChange? OnStateLeaveCallback;
    public Animator? mAnimator;

    protected int currEnterNameHash = -1;
    public float lastNormalizedTime;
    public float currNormalizedTime;
    private AnimatorStateInfo mLastState;

    public int CurrentEnteredHash => currEnterNameHash;

    protected override void OnCreate() => mAnimator = GetComponentInChildren<Animator>();

    protected override void OnUpdate()
    {
        if (mAnimator is null || mAnimator.IsDestroyed || mAnimator.IsInTransition(0))
        {
            return;
        }

        var cur = mAnimator.GetCurrentAnimatorStateInfo(0);
        lastNormalizedTime = Fraction(mLastState.NormalizedTime);
        currNormalizedTime = Fraction(cur.NormalizedTime);
        if (cur.FullPathHash != mLastState.FullPathHash)
        {
            if (mLastState.FullPathHash != 0)
            {
                currEnterNameHash = -1;
                OnStateLeaveCallback?.Invoke(mAnimator, mLastState.ShortNameHash);
            }

            currEnterNameHash = cur.ShortNameHash;
            OnStateEnterCallback?.Invoke(mAnimator, cur.ShortNameHash);
        }
        else if (!cur.Loop && lastNormalizedTime >= currNormalizedTime && currEnterNameHash == cur.ShortNameHash)
        {
            currEnterNameHash = -1;
            OnStateLeaveCallback?.Invoke(mAnimator, cur.ShortNameHash);
        }

        mLastState = cur;
    }

    public void OnStateEnter(Animator animator, int nameHash)
    {
        currEnterNameHash = nameHash;
        OnStateEnterCallback?.Invoke(animator, nameHash);
    }

    public void OnStateLeave(Animator animator, int nameHash)
    {
        currEnterNameHash = -1;
        OnStateLeaveCallback?.Invoke(animator, nameHash);
    }

    private static float Fraction(float v) => v - MathF.Truncate(v);
}

/// <summary>A state machine behaviour placed on an animator controller's states that reports entry and exit.</summary>
public class AnimatorStateBehaviour : StateMachineBehaviour
{
    public OnStateMachineChange? OnStateEnterCallback;
    public OnStateMachineChange? OnStateLeaveCallback;

    /// <summary>The behaviour <paramref name="animator"/> carries, or null (also for a null animator).</summary>
    public static AnimatorStateBehaviour? GetBehaviour(Animator? animator) =>
        animator is null || animator.IsDestroyed ? null : animator.GetBehaviour<AnimatorStateBehaviour>();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        EngineLog.Info("OnStateEnter" + stateInfo.ShortNameHash.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnStateEnterCallback?.Invoke(animator, stateInfo.ShortNameHash);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        EngineLog.Info("OnStateExit" + stateInfo.ShortNameHash.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnStateLeaveCallback?.Invoke(animator, stateInfo.ShortNameHash);
    }
}
