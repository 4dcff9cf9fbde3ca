/*
 * Turns a controller's states into runtime data for one animator and, at each step, advances state
 * times, picks transitions, runs behaviour callbacks and writes sampled clip values to component
 * members. Rebind does the setup: it resolves names to indices, gives each driven member one slot
 * through Bind, and sizes the sampling arrays to match. Update then works in a fixed order: queued
 * play, pending enter, time, transitions, update callbacks, Evaluate. Evaluate has Sample gather
 * weighted values from the current state and, during a transition, the next one, then writes the
 * slots they touched. Play, CrossFade and the parameter setters only store what Update reads.
 */
using System.Text.Json.Nodes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Animation;

/// <summary>Which frame time drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal,

    /// <summary>Real frame time.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children: one layer, transitions with blending of
/// property curves, parameters, and state behaviours. It steps in the engine's "animators" phase (after the
/// stepwise tasks, before the late updates); <see cref="Play(string, int, float)"/> and the parameter setters take
/// effect at the next step. Enabling the animator (also reactivating its object) restarts it from the default state
/// with the default parameters. Main thread only.
/// </summary>
public sealed class Animator : Behaviour, ICustomSerialized
{
    /// <summary>
    /// One entry per driven member; an entry's index is also its slot in values, weights and
    /// objects.
    /// </summary>
    private readonly List<TrackBinding> bindings = new();
    private readonly Dictionary<string, int> bindingIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Every parameter type is held as a float; bools and triggers use 0 and 1.
    /// </summary>
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameterType> parameterTypes = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    /// <summary>
    /// Kept in the order of the controller's States, because transition targets are indices found
    /// in that list.
    /// </summary>
    private RuntimeState[] states = [];
    private float[] values = [];
    private float[] weights = [];
    private object?[] objects = [];
    /// <summary>
    /// Index into states, or -1 when nothing is bound; next is likewise -1 outside a transition.
    /// </summary>
    private int current = -1;
    private float currentTime;
    private int next = -1;
    private float nextTime;
    private float transitionElapsed;
    private float transitionDuration;
    /// <summary>
    /// True while current has been chosen but its OnStateEnter has not run; StartPlay relies on it
    /// to avoid an exit without an enter.
    /// </summary>
    private bool enterPending;
    /// <summary>
    /// Holds a single request, so the last valid Play or CrossFade before a step wins.
    /// </summary>
    private PendingPlay? pendingPlay;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode;

    /// <summary>The state machine to play; setting it restarts the animator.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Must be stored before Rebind, which reads the field. Assigning the same controller
            // again also restarts.
            controller = value;
            Rebind();
        }
    }

    /// <summary>True when a controller with at least one state is bound.</summary>
    public bool IsInitialized => states.Length > 0;

    /// <summary>A stable 32-bit hash of a name (FNV-1a over its UTF-16 code units); 0 for an empty name.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        // Hashes above int.MaxValue turn negative: "a" hashes to 3826002220, which is returned as
        // -468965076.
        return unchecked((int)hash);
    }

    /// <summary>Plays the named state (its name or "layer.state") from <paramref name="normalizedTime"/> at the next step.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Queue(FindState(stateName, "Play"), normalizedTime, 0f);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Queue(FindState(stateNameHash, "Play"), normalizedTime, 0f);

    /// <summary>Moves to the named state over <paramref name="durationSeconds"/>, blending as a transition does.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1) => Queue(FindState(stateName, "CrossFade"), 0f, Math.Max(0f, durationSeconds));

    /// <summary>
    /// Layer 0 is the only one that can match; the hash may be of the short name or of
    /// "layer.state".
    /// </summary>
    public bool HasState(int layer, int stateHash) => layer == 0 && Array.FindIndex(states, s => s.ShortHash == stateHash || s.FullHash == stateHash) >= 0;

    /// <summary>
    /// Describes the state as of the last step; a queued Play does not show here until Update has
    /// started it.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => layerIndex == 0 && current >= 0 ? Info(current, currentTime) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => layerIndex == 0 && next >= 0 ? Info(next, nextTime) : default;

    public bool IsInTransition(int layerIndex) => layerIndex == 0 && next >= 0;

    /// <summary>
    /// An unknown name reads as 0 without a warning, unlike the setters, which log one.
    /// </summary>
    public float GetFloat(string name) => parameters.GetValueOrDefault(name);

    /// <summary>
    /// Midpoints round to the even number: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(parameters.GetValueOrDefault(name));

    public bool GetBool(string name) => parameters.GetValueOrDefault(name) != 0f;

    public void SetFloat(string name, float value) => SetParameter(name, value);

    /// <summary>
    /// Stored as a float, so integers beyond 16777216 can lose their last digits: 16777217 reads
    /// back as 16777216.
    /// </summary>
    public void SetInteger(string name, int value) => SetParameter(name, value);

    public void SetBool(string name, bool value) => SetParameter(name, value ? 1f : 0f);

    /// <summary>
    /// Stays set across steps until a transition that tests it fires, ResetTrigger clears it, or
    /// the animator restarts.
    /// </summary>
    public void SetTrigger(string name) => SetParameter(name, 1f);

    public void ResetTrigger(string name) => SetParameter(name, 0f);

    /// <summary>The first behaviour of type <typeparamref name="T"/> on any state of this animator, or null.</summary>
    public T? GetBehaviour<T>()
        where T : StateMachineBehaviour => (T?)GetBehaviour(typeof(T));

    /// <summary>
    /// Searches states in controller order and returns this animator's own clone, not the instance
    /// held by the controller.
    /// </summary>
    public StateMachineBehaviour? GetBehaviour(Type type)
    {
        foreach (var s in states)
        {
            foreach (var b in s.Behaviours)
            {
                if (type.IsInstanceOfType(b))
                {
                    return b;
                }
            }
        }

        return null;
    }

    public List<T> GetBehaviours<T>()
        where T : StateMachineBehaviour => states.SelectMany(s => s.Behaviours).OfType<T>().ToList();

    /// <summary>Restarts from the default state with the default parameters; bound members are looked up again.</summary>
    public void Rebind()
    {
        // Has to be emptied before the states are built, since the RuntimeState constructor adds
        // entries through Bind.
        bindings.Clear();
        bindingIndex.Clear();
        parameters.Clear();
        parameterTypes.Clear();
        current = -1;
        next = -1;
        pendingPlay = null;
        enterPending = false;
        var c = controller;
        if (c is null || c.States.Count == 0)
        {
            states = [];
            return;
        }

        foreach (var p in c.Parameters)
        {
            // Bool and trigger defaults are reduced to 0 or 1, so a default of 5 becomes 1;
            // numbers keep their value.
            parameters[p.Name] = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (p.Default != 0f ? 1f : 0f) : p.Default;
            parameterTypes[p.Name] = p.Type;
        }

        // ToArray runs the constructors here, which fills bindings; the arrays below take their
        // size from it, so they must be allocated afterwards.
        states = c.States.Select(s => new RuntimeState(this, c, s)).ToArray();
        values = new float[bindings.Count];
        weights = new float[bindings.Count];
        objects = new object?[bindings.Count];
        var start = c.DefaultState.Length == 0 ? 0 : Array.FindIndex(states, s => s.Def.Name == c.DefaultState);
        if (start < 0)
        {
            EngineLog.Warning($"Animator on \"{SceneObjectName}\": the default state \"{c.DefaultState}\" does not exist; the first state plays.");
            start = 0;
        }

        current = start;
        currentTime = 0f;
        // Entering waits for the next Update, so a Play made before then replaces the start state
        // without that state getting enter or exit callbacks.
        enterPending = true;
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds (before its speed) and applies its clips now.</summary>
    public void Update(float deltaTime)
    {
        if (states.Length == 0 || current < 0)
        {
            return;
        }

        // Handled before the pending enter, because StartPlay may change current and ask for an
        // enter that should happen in this same step.
        if (pendingPlay is { } play)
        {
            // Cleared first so that a Play called from a callback inside StartPlay stays queued
            // for the next step.
            pendingPlay = null;
            StartPlay(play);
        }

        if (enterPending)
        {
            enterPending = false;
            Enter(current, currentTime);
        }

        var dt = deltaTime * Speed;
        var state = states[current];
        // Taken before time advances: exit times are tested against the span from this value to
        // the new one.
        var previous = Normalized(current, currentTime);
        currentTime += dt * state.Def.Speed;
        if (next >= 0)
        {
            nextTime += dt * states[next].Def.Speed;
            // Uses the animator's speed but not the states' speeds, and the absolute value lets a
            // transition finish during backward play. With Speed 2, a 0.5 second transition takes
            // 0.25 seconds of deltaTime.
            transitionElapsed += MathF.Abs(dt);
            if (transitionElapsed >= transitionDuration)
            {
                var left = current;
                var leftTime = currentTime;
                // The switch comes before Exit, so OnStateExit already sees the new current state
                // and no transition. The new state had its OnStateEnter when the transition began.
                current = next;
                currentTime = nextTime;
                next = -1;
                Exit(left, leftTime);
            }
        }
        else
        {
            // Reached only outside a transition, so a running one can be cut short by Play or
            // CrossFade but not by another transition.
            TryTransitions(previous);
        }

        // A state entered earlier in this step gets its first OnStateUpdate here too.
        ForBehaviours(current, currentTime, static (b, a, info) => b.OnStateUpdate(a, info, 0));
        if (next >= 0)
        {
            ForBehaviours(next, nextTime, static (b, a, info) => b.OnStateUpdate(a, info, 0));
        }

        Evaluate();
    }

    protected override void OnEnabled()
    {
        AnimatorSystem.For(SceneObject.Engine).Add(this);
        Rebind();
    }

    protected override void OnDisabled() => AnimatorSystem.For(SceneObject.Engine).Remove(this);

    internal void Step()
    {
        var time = SceneObject.Engine.Time;
        Update((float)(UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime));
    }

    /// <summary>
    /// Returns the slot for a member, creating it on first use. Clips that drive the same member
    /// get the same slot, which is what lets Sample blend them. Called while Rebind builds the
    /// states; a slot added after the arrays are sized would lie beyond their end.
    /// </summary>
    internal int Bind(string path, string component, string member, bool sprite)
    {
        var key = TrackBinding.Key(path, component, member, sprite);
        if (!bindingIndex.TryGetValue(key, out var index))
        {
            index = bindings.Count;
            bindings.Add(new TrackBinding(this, path, component, member, sprite));
            bindingIndex[key] = index;
        }

        return index;
    }

    void ICustomSerialized.ReadCustom(JsonObject node, TemplateReader reader)
    {
        // Without a controller object in the node, the present controller is kept and nothing
        // restarts.
        if (node["controller"] is JsonObject controllerNode)
        {
            Controller = AnimatorControllerReader.Read(controllerNode, reader);
        }
    }

    void ICustomSerialized.CopyCustomFrom(Component source)
    {
        if (source is Animator other)
        {
            // The controller object is shared, while the setter's Rebind builds separate states,
            // time and default parameters; the source's playback position and parameter values do
            // not carry over.
            Controller = other.controller;
        }
    }

    private string SceneObjectName => IsAttached ? SceneObject.Name : "(unattached)";

    private void SetParameter(string name, float value)
    {
        // The lookup uses an empty string for null because a dictionary throws on a null key. With
        // no controller bound there are no known names, so setters only warn.
        if (!parameterTypes.ContainsKey(name ?? string.Empty))
        {
            EngineLog.Warning($"Animator on \"{SceneObjectName}\": the parameter \"{name}\" does not exist.");
            return;
        }

        parameters[name!] = value;
    }

    private int FindState(string name, string what)
    {
        // With duplicate names the first state in controller order is taken; -1 makes Queue ignore
        // the request.
        var index = Array.FindIndex(states, s => s.Def.Name == name || s.FullName == name);
        if (index < 0)
        {
            EngineLog.Warning($"Animator.{what} on \"{SceneObjectName}\": the state \"{name}\" does not exist.");
        }

        return index;
    }

    private int FindState(int hash, string what)
    {
        var index = Array.FindIndex(states, s => s.ShortHash == hash || s.FullHash == hash);
        if (index < 0)
        {
            EngineLog.Warning($"Animator.{what} on \"{SceneObjectName}\": no state has the hash {hash}.");
        }

        return index;
    }

    private void Queue(int state, float normalizedTime, float crossFade)
    {
        // A request for a missing state leaves an earlier queued one in place.
        if (state >= 0)
        {
            // NaN or infinity starts at 0; a NaN time would stay NaN however often it was
            // advanced.
            pendingPlay = new PendingPlay(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, crossFade);
        }
    }

    private void StartPlay(PendingPlay play)
    {
        // Blending needs a state that has been entered. If current is still waiting for its enter,
        // the target starts directly instead.
        if (play.CrossFade > 0f && !enterPending)
        {
            if (next >= 0)
            {
                // The incoming state had its OnStateEnter, so it is owed an exit. The new blend
                // then starts from current alone, without the dropped state's share.
                var dropped = next;
                next = -1;
                Exit(dropped, nextTime);
            }

            BeginTransition(play.State, play.CrossFade, play.NormalizedTime * states[play.State].Length);
            return;
        }

        // An unentered state gets no exit. Playing the state that is already current does exit it
        // and enter it again.
        if (!enterPending)
        {
            if (next >= 0)
            {
                var dropped = next;
                next = -1;
                Exit(dropped, nextTime);
            }

            Exit(current, currentTime);
        }

        current = play.State;
        // Converts normalised time to seconds: 0.5 of a 2 second state starts at 1 second.
        currentTime = play.NormalizedTime * states[play.State].Length;
        enterPending = true;
    }

    private void TryTransitions(float previousNormalized)
    {
        var state = states[current];
        var normalized = Normalized(current, currentTime);
        // List order is priority: the first ready transition fires, and the state's own come
        // before the any-state ones.
        foreach (var t in state.Transitions)
        {
            if (Ready(t.Def, previousNormalized, normalized, state.Loop))
            {
                Fire(t.Def, t.Target);
                return;
            }
        }

        foreach (var t in state.AnyState)
        {
            // Skipping the current state keeps an any-state transition from restarting it at each
            // step while its conditions hold. A state's own transition may still lead back to
            // itself.
            if (t.Target != current && Ready(t.Def, previousNormalized, normalized, state.Loop))
            {
                Fire(t.Def, t.Target);
                return;
            }
        }
    }

    /// <summary>
    /// The exit time and all conditions must hold together; a transition with neither is ready at
    /// once.
    /// </summary>
    private bool Ready(AnimatorTransition t, float previous, float normalized, bool loop)
    {
        if (t.HasExitTime && !ExitReached(previous, normalized, t.ExitTime, loop))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            // A parameter the controller lacks counts as 0, so IfNot holds for it and If does not.
            var value = parameters.GetValueOrDefault(c.Parameter);
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => value == c.Threshold,
                AnimatorConditionMode.NotEqual => value != c.Threshold,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private static bool ExitReached(float previous, float normalized, float exitTime, bool loop)
    {
        // Compares total progress, loops included: an exit time of 2.5 is reached after two and a
        // half passes.
        if (!loop || exitTime >= 1f)
        {
            return normalized >= exitTime;
        }

        // In a looping state an exit time below 1 comes round in every loop.
        var at = MathF.Floor(previous) + exitTime;
        // Looks for the next crossing strictly after previous, so one crossing is not reported
        // twice. With exit time 0.3, going from 2.25 to 2.35 crosses 2.3 and passes; from 2.8 the
        // next crossing is 3.3. If conditions fail at the crossing, the transition waits for the
        // next loop.
        if (at <= previous)
        {
            at += 1f;
        }

        return normalized >= at;
    }

    private void Fire(AnimatorTransition t, int target)
    {
        // Firing uses up only the triggers this transition tests; other triggers stay set.
        foreach (var c in t.Conditions)
        {
            if (parameterTypes.TryGetValue(c.Parameter, out var type) && type == AnimatorParameterType.Trigger)
            {
                parameters[c.Parameter] = 0f;
            }
        }

        // An instant switch runs exit and enter within this step, and Update's closing Evaluate
        // then shows the target at time 0. Members the target does not drive keep the values
        // written here.
        if (t.Duration <= 0f)
        {
            // The state being left shows where it got to in this step before the next one takes over.
            Evaluate();
            var left = current;
            var leftTime = currentTime;
            current = target;
            currentTime = 0f;
            Exit(left, leftTime);
            Enter(current, currentTime);
            return;
        }

        BeginTransition(target, t.Duration, 0f);
    }

    private void BeginTransition(int target, float duration, float startTime)
    {
        // Set before Enter so that OnStateEnter sees the transition in progress. Both callers pass
        // a duration above 0. A CrossFade begins before Update advances time, so this step counts
        // towards it; a fired transition starts counting at the next one.
        next = target;
        nextTime = startTime;
        transitionElapsed = 0f;
        transitionDuration = duration;
        Enter(next, nextTime);
    }

    private void Enter(int state, float time) => ForBehaviours(state, time, static (b, a, info) => b.OnStateEnter(a, info, 0));

    private void Exit(int state, float time) => ForBehaviours(state, time, static (b, a, info) => b.OnStateExit(a, info, 0));

    /// <summary>
    /// Calls a state's behaviours in order with one info computed beforehand. An exception is
    /// logged and the loop goes on, so a failing behaviour stops neither the others nor the step.
    /// </summary>
    private void ForBehaviours(int state, float time, Action<StateMachineBehaviour, Animator, AnimatorStateInfo> call)
    {
        var list = states[state].Behaviours;
        if (list.Length == 0)
        {
            return;
        }

        var info = Info(state, time);
        foreach (var b in list)
        {
            try
            {
                call(b, this, info);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"state behaviour {b.GetType().Name} on \"{SceneObjectName}\"");
            }
        }
    }

    /// <summary>
    /// Not wrapped, so 2.5 means halfway through the third pass. Length is above 0: it is a clip's
    /// Duration, or 1 without a clip.
    /// </summary>
    private float Normalized(int state, float time) => time / states[state].Length;

    private AnimatorStateInfo Info(int state, float time)
    {
        var s = states[state];
        return new AnimatorStateInfo(s.FullHash, s.ShortHash, s.TagHash, Normalized(state, time), s.Length, s.Def.Speed, Speed, s.Loop);
    }

    private void Evaluate()
    {
        if (bindings.Count == 0)
        {
            return;
        }

        // A weight of 0 marks a slot as untouched; values needs no clearing because the first
        // sample overwrites it.
        Array.Clear(weights);
        Array.Clear(objects);
        // At 0.1 seconds into a 0.4 second transition this is 0.25, so current weighs 0.75 and
        // next 0.25.
        var blend = next >= 0 && transitionDuration > 0f ? Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f) : 0f;
        Sample(current, currentTime, next >= 0 ? 1f - blend : 1f);
        if (next >= 0)
        {
            Sample(next, nextTime, blend);
        }

        for (var i = 0; i < bindings.Count; i++)
        {
            // No active clip drives this member, so it keeps whatever value it has.
            if (weights[i] <= 0f)
            {
                continue;
            }

            if (bindings[i].IsSprite)
            {
                bindings[i].SetObject(objects[i]);
            }
            else
            {
                bindings[i].SetFloat(values[i]);
            }
        }
    }

    private void Sample(int state, float time, float weight)
    {
        var s = states[state];
        if (s.Clip is null)
        {
            return;
        }

        var length = s.Length;
        // The second remainder brings negative times from backward play into range: -0.25 in a 1
        // second loop becomes 0.75. Without looping, time holds at either end.
        var clipTime = s.Loop ? ((time % length) + length) % length : Math.Clamp(time, 0f, length);
        // The small floor makes a state of weight 0 still claim its slots, so a member driven only
        // by the incoming state is written from the start of the blend.
        var w = MathF.Max(weight, 1e-6f);
        foreach (var (binding, curve) in s.Curves)
        {
            var v = curve.Evaluate(clipTime);
            var total = weights[binding] + w;
            // A running weighted average: 10 at 0.75 followed by 20 at 0.25 gives 12.5. Dividing
            // by the total gives a member driven by one state its full value, not a faded one.
            values[binding] = weights[binding] <= 0f ? v : ((values[binding] * weights[binding]) + (v * w)) / total;
            weights[binding] = total;
        }

        foreach (var (binding, track) in s.Sprites)
        {
            var frame = track.FrameAt(clipTime);
            // Sprites cannot be mixed, so the heavier state wins. Ties go to the later sample, so
            // the incoming state's sprite takes over at a blend of 0.5.
            if (frame >= 0 && w >= weights[binding])
            {
                objects[binding] = track.Frames[frame];
                weights[binding] = w;
            }
        }
    }

    /// <summary>
    /// State is an index into states; CrossFade is in seconds, with 0 for a direct switch.
    /// </summary>
    private readonly record struct PendingPlay(int State, float NormalizedTime, float CrossFade);

    /// <summary>
    /// A state prepared for one animator: names become indices and hashes once, at Rebind. Length
    /// and Loop are copied then, so later changes to them on the clip show only after another
    /// Rebind, while Def.Speed is read at each step.
    /// </summary>
    private sealed class RuntimeState
    {
        public RuntimeState(Animator animator, AnimatorController controller, AnimatorState def)
        {
            Def = def;
            FullName = controller.LayerName + "." + def.Name;
            ShortHash = StringToHash(def.Name);
            FullHash = StringToHash(FullName);
            TagHash = StringToHash(def.Tag);
            Clip = def.Clip.Length == 0 ? null : controller.FindClip(def.Clip);
            if (def.Clip.Length > 0 && Clip is null)
            {
                EngineLog.Warning($"Animator on \"{animator.SceneObjectName}\": the state \"{def.Name}\" names the missing clip \"{def.Clip}\".");
            }

            // A state without a clip counts as 1 second long and not looping, so its exit times
            // are in seconds of state time.
            Length = Clip?.Duration ?? 1f;
            Loop = Clip?.Loop ?? false;
            // ToArray makes the Bind calls happen now, before Rebind sizes its arrays from the
            // number of bindings.
            Curves = Clip?.Curves.Select(c => (animator.Bind(c.Path, c.Component, c.Member, false), c)).ToArray() ?? [];
            Sprites = Clip?.SpriteTracks.Select(t => (animator.Bind(t.Path, t.Component, t.Member, true), t)).ToArray() ?? [];
            // Cloned for this animator, so callbacks run on its own instances and not on the
            // controller's.
            Behaviours = def.Behaviours.Select(b => b.Clone()).ToArray();
            // Transitions to missing states are dropped after Target has warned; the rest keep
            // their order, which decides priority.
            Transitions = def.Transitions.Select(t => (t, Target(controller, t, animator))).Where(x => x.Item2 >= 0).ToArray();
            AnyState = controller.AnyStateTransitions.Select(t => (t, Target(controller, t, animator))).Where(x => x.Item2 >= 0).ToArray();
        }

        public AnimatorState Def { get; }

        public string FullName { get; }

        public int ShortHash { get; }

        public int FullHash { get; }

        public int TagHash { get; }

        public AnimationClip? Clip { get; }

        public float Length { get; }

        public bool Loop { get; }

        public (int Binding, PropertyCurve Curve)[] Curves { get; }

        public (int Binding, SpriteTrack Track)[] Sprites { get; }

        public StateMachineBehaviour[] Behaviours { get; }

        public (AnimatorTransition Def, int Target)[] Transitions { get; }

        public (AnimatorTransition Def, int Target)[] AnyState { get; }

        private static int Target(AnimatorController controller, AnimatorTransition t, Animator animator)
        {
            // The index is valid in the animator's states as well, because Rebind builds them in
            // this same order.
            var index = controller.States.FindIndex(s => s.Name == t.To);
            if (index < 0)
            {
                EngineLog.Warning($"Animator on \"{animator.SceneObjectName}\": a transition leads to the missing state \"{t.To}\".");
            }

            return index;
        }
    }
}
