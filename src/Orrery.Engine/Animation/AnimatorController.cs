using Orrery.Engine.Serialization;

namespace Orrery.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it clears when it fires.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public string Name = string.Empty;

    public AnimatorParameterType Type;

    /// <summary>The starting value (bools and triggers: non-zero is set).</summary>
    public float Default;
}

public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;

    public AnimatorConditionMode Mode;

    public float Threshold;
}

/// <summary>
/// A way out of a state. It fires when every condition holds and, with <see cref="HasExitTime"/>, once the state's
/// normalised time reaches <see cref="ExitTime"/> (below 1: in every loop at that fraction). Over
/// <see cref="Duration"/> seconds both states play and their curves blend; the destination enters when the
/// transition starts and the source exits when it ends.
/// </summary>
public sealed class AnimatorTransition
{
    public string To = string.Empty;

    public bool HasExitTime;

    public float ExitTime = 1f;

    public float Duration;

    public List<AnimatorCondition> Conditions = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }
}

/// <summary>A state: the clip it plays (by name, none for an empty state of 1 second), its speed, its ways out and its behaviours.</summary>
public sealed class AnimatorState
{
    public string Name = string.Empty;

    public string Clip = string.Empty;

    public float Speed = 1f;

    public string Tag = string.Empty;

    public List<AnimatorTransition> Transitions = new();

    /// <summary>Behaviour templates; every animator that plays this controller gets its own copies.</summary>
    [NotSerialized]
    public List<StateMachineBehaviour> Behaviours = new();

    public AnimatorTransition AddTransition(string to, float duration = 0f, bool hasExitTime = false, float exitTime = 1f)
    {
        var transition = new AnimatorTransition { To = to, Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(transition);
        return transition;
    }

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        Behaviours.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
        return this;
    }
}

/// <summary>
/// The state machine an animator plays (one layer, "Base Layer"): clips, states, transitions from states and from
/// any state, and parameters. A controller is shared data: animators read it and keep their own state and copies of
/// the behaviours. Declared in object templates under an animator's "controller" key (docs/object-format.md), in code
/// with the Add methods, or from JSON text with <see cref="FromJson"/>. Main thread only.
/// </summary>
public sealed class AnimatorController
{
    public string Name = string.Empty;

    public string LayerName = "Base Layer";

    /// <summary>The state played first; empty: the first state.</summary>
    public string DefaultState = string.Empty;

    public List<AnimationClip> Clips = new();

    public List<AnimatorState> States = new();

    /// <summary>Transitions checked from every state (after the state's own).</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();

    public List<AnimatorParameter> Parameters = new();

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    public AnimationClip AddClip(string name, float length = 0f, bool loop = true)
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        Clips.Add(clip);
        return clip;
    }

    public AnimatorState AddState(string name, string clip = "", float speed = 1f)
    {
        var state = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(state);
        return state;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        var parameter = new AnimatorParameter { Name = name, Type = type, Default = defaultValue };
        Parameters.Add(parameter);
        return parameter;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f)
    {
        var transition = new AnimatorTransition { To = to, Duration = duration };
        AnyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>Reads a controller from the JSON of the object format's "controller" key; throws <see cref="TemplateFormatException"/> on bad input.</summary>
    public static AnimatorController FromJson(string json) => AnimatorControllerReader.FromJson(OrreryEngine.Current, json);
}
