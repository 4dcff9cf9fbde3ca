/*
 * Checks the animator's states, transitions, curves, sprite tracks and JSON form by stepping a
 * fixture's host by fixed amounts and reading the scene afterwards. Many tests use Hero, which
 * builds an object whose controller has the states Idle, Walk and Attack, each with a behaviour
 * that logs to one static journal. Take returns the journal and empties it, so an assertion sees
 * just the callbacks since the previous Take. Expected numbers depend on the step size: a state is
 * entered at time 0, and time spent in it is added by the steps.
 */
using System.Numerics;
using Orrery.Engine.Animation;
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.Tests.Motion;

/// <summary>Records state callbacks as "enter:Name", "exit:Name" using the hashes the animator passes.</summary>
public sealed class JournalBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Static because each animator works on its own copies of the behaviours: entries kept on the
    /// instance handed to the controller would not show what the copies were told.
    /// </summary>
    public static List<string> Journal { get; } = new();

    /// <summary>
    /// Names the state in the journal. It must carry over to the animator's copies, and templates
    /// set it through their "fields" block.
    /// </summary>
    public string Label = string.Empty;

    /// <summary>
    /// The time is rounded to at most two decimals, so a state entered at its start reads
    /// "enter:Idle:0".
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"enter:{Label}:{stateInfo.NormalizedTime:0.##}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"exit:{Label}");
}

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture fx = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, but the journal is static, so entries left by
    /// an earlier test have to be cleared here.
    /// </summary>
    public AnimatorTests() => JournalBehaviour.Journal.Clear();

    public void Dispose() => fx.Dispose();

    private void Step(double seconds)
    {
        // Splits longer spans into host steps of at most a quarter second: 1.0 becomes four steps.
        // The small threshold keeps a rounding remainder from causing an extra step, and zero runs
        // none.
        while (seconds > 1e-9)
        {
            var step = Math.Min(0.25, seconds);
            fx.Host.Step(step);
            seconds -= step;
        }
    }

    private static List<string> Take()
    {
        var list = JournalBehaviour.Journal.ToList();
        JournalBehaviour.Journal.Clear();
        return list;
    }

    private static Sprite[] Frames(int count)
    {
        var texture = new Texture2D(count * 4, 4);
        // Cuts the texture into 4 by 4 cells side by side and names them f0, f1 and so on, so a
        // test can tell from the name which frame is showing.
        return Enumerable.Range(0, count).Select(i => new Sprite(texture, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = "f" + i }).ToArray();
    }

    /// <summary>Idle (looping curve on the group's alpha) ⇄ Walk (sprite frames), a one-shot Attack, parameters.</summary>
    private static AnimatorController Controller(Sprite[] frames)
    {
        var c = new AnimatorController { Name = "hero" };
        c.AddParameter("walking", AnimatorParameterType.Bool);
        c.AddParameter("attack", AnimatorParameterType.Trigger);
        c.AddClip("idle", 1f).AddCurve("CanvasGroup", "Alpha").AddKey(0, 0).AddKey(1, 1);
        var walk = c.AddClip("walk");
        // Four frames at four per second make the clip one second long, matching its alpha curve.
        walk.AddSpriteTrack(frames, 4f);
        // A constant 1 gives the blend out of Idle a second value to mix with Idle's rising alpha.
        walk.AddCurve("CanvasGroup", "Alpha").AddKey(0, 1).AddKey(1, 1);
        // The last argument aims the curve at the child object named "weapon" instead of the
        // animated object itself. Without looping, the clip stops at 10 after half a second.
        c.AddClip("attack", 0.5f, loop: false).AddCurve("Transform", "LocalPosition.X", "weapon").AddKey(0, 0).AddKey(0.5f, 10);
        var idle = c.AddState("Idle", "idle").AddBehaviour(new JournalBehaviour { Label = "Idle" });
        // This is the transition with a duration, so Idle and Walk run side by side for half a
        // second. The way back has none and switches within one step.
        idle.AddTransition("Walk", duration: 0.5f).When("walking", AnimatorConditionMode.If);
        var walking = c.AddState("Walk", "walk").AddBehaviour(new JournalBehaviour { Label = "Walk" });
        walking.AddTransition("Idle").When("walking", AnimatorConditionMode.IfNot);
        // Has no condition: the state leaves by itself once its normalized time reaches 1, after
        // half a second at normal speed.
        c.AddState("Attack", "attack").AddBehaviour(new JournalBehaviour { Label = "Attack" }).AddTransition("Idle", hasExitTime: true, exitTime: 1f);
        c.AddAnyStateTransition("Attack").When("attack", AnimatorConditionMode.If);
        return c;
    }

    private (Animator Animator, Image Image, CanvasGroup Group, Transform Weapon) Hero(Sprite[] frames)
    {
        var obj = new SceneObject("hero");
        var image = obj.AddComponent<Image>();
        var group = obj.AddComponent<CanvasGroup>();
        // The child's name has to match the target of the attack clip's curve, or that curve finds
        // nothing to move.
        var weapon = new SceneObject("weapon");
        weapon.Transform.SetParent(obj.Transform, false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(frames);
        return (animator, image, group, weapon.Transform);
    }

    [Fact]
    public void DefaultState_EntersOnFirstStep_AndDrivesItsCurve()
    {
        var (animator, _, group, _) = Hero(Frames(4));
        // The default state can be read as soon as the controller is set, but its enter callback
        // waits for the first step, hence the empty journal below.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.FullPathHash);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle") && info.Loop);
        Assert.Empty(Take());
        Step(0.25);
        Assert.Equal(["enter:Idle:0"], Take());
        Assert.Equal(0.25f, group.Alpha, 4);
        Step(1.0);
        // Normalized time keeps counting over loops: 0.25 + 1.0 gives 1.25, while the curve is
        // read at the wrapped time 0.25.
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void SpriteFrames_ChangeAtTheirTimes_AndLoop()
    {
        var frames = Frames(4);
        var (animator, image, _, _) = Hero(frames);
        // Walk leaves for Idle as soon as "walking" is false, so the flag must be set for the
        // state to last through the six steps.
        animator.SetBool("walking", true);
        animator.Play("Walk");
        var shown = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            Step(0.25);
            shown.Add(image.Sprite!.Name);
        }

        // The first step enters at 0 and moves to 0.25: frame 1; then one frame per quarter second, wrapping after four.
        Assert.Equal(["f1", "f2", "f3", "f0", "f1", "f2"], shown);
    }

    [Fact]
    public void Transition_WithDuration_BlendsCurves_EntersAtStart_ExitsAtEnd()
    {
        var (animator, _, group, _) = Hero(Frames(4));
        Step(0.25);
        Take();
        animator.SetBool("walking", true);
        // This step starts the blend: Walk is entered at 0 as the next state, while Idle stays
        // current and has not exited yet.
        Step(0.25);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("Walk"), animator.GetNextAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(["enter:Walk:0"], Take());
        // Idle's curve is at 0.5, Walk's at 1; a quarter into the half-second blend: halfway between them.
        Step(0.25);
        Assert.True(animator.IsInTransition(0));
        // Idle has reached 0.75 and the blend weight is 0.25 / 0.5 = 0.5, so alpha is 0.75 * 0.5 +
        // 1 * 0.5 = 0.875.
        Assert.Equal(0.75f * 0.5f + 0.25f * 0f + (0.5f * 1f), group.Alpha, 3);
        Step(0.25);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(["exit:Idle"], Take());
        Assert.Equal(Animator.StringToHash("Walk"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // Walk's time ran during the blend, so it stands at 0.5 when it becomes the current state
        // and does not start over.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        animator.SetBool("walking", false);
        Step(0.25);
        // Without a duration, exit and enter come in the same step, the old state first.
        Assert.Equal(["exit:Walk", "enter:Idle:0"], Take());
        Assert.Equal(Animator.StringToHash("Idle"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Trigger_FiresTheAnyStateTransitionOnce_ThenExitTimeReturnsToIdle()
    {
        var (animator, _, _, weapon) = Hero(Frames(4));
        Step(0.25);
        Take();
        animator.SetTrigger("attack");
        Step(0.25);
        Assert.Equal(["exit:Idle", "enter:Attack:0"], Take());
        // Taking the transition uses the trigger up. Were it still set, the any-state transition
        // could fire again.
        Assert.False(animator.GetBool("attack"));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.IsLooping);
        Assert.Equal(0.5f, info.Length, 4);
        Step(0.25);
        // A quarter second into the half-second clip is normalized time 0.5, and the weapon is
        // halfway from 0 to 10.
        Assert.Equal(5f, weapon.LocalPosition.X, 3);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Step(0.25);
        // The step that reaches the exit time still applies the clip's last value before Idle
        // takes over.
        Assert.Equal(10f, weapon.LocalPosition.X, 3);
        Assert.Equal(["exit:Attack", "enter:Idle:0"], Take());
        Step(0.25);
        Assert.Empty(Take());
    }

    [Fact]
    public void Speed_ScalesStateTime_AndZeroHoldsIt()
    {
        var (animator, _, _, _) = Hero(Frames(4));
        // Idle lasts one second, so 0.25 seconds at speed 2 brings it to 0.5. At speed 0 the next
        // step adds nothing.
        animator.Speed = 2f;
        Step(0.25);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).SpeedMultiplier);
        animator.Speed = 0f;
        Step(0.25);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Reactivation_RestartsFromTheDefaultState()
    {
        var (animator, _, group, _) = Hero(Frames(4));
        animator.SetBool("walking", true);
        // The first step enters Idle and starts the blend; two more quarter seconds complete its
        // half second, which makes Walk current.
        Step(0.25);
        Step(0.25);
        Step(0.25);
        Assert.Equal(Animator.StringToHash("Walk"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Take();
        animator.SceneObject.SetActive(false);
        Step(0.25);
        // Switching the object off stops the animator without an exit callback for Walk.
        Assert.Empty(Take());
        animator.SceneObject.SetActive(true);
        // Parameters and state are already reset when the object is switched on, before a step
        // runs. The enter callback again comes with the next step.
        Assert.False(animator.GetBool("walking"));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.Equal(0f, info.NormalizedTime);
        Step(0.25);
        Assert.Equal(["enter:Idle:0"], Take());
        Assert.Equal(0.25f, group.Alpha, 4);
    }

    [Fact]
    public void Play_UnknownStateOrParameter_WarnsAndKeepsPlaying()
    {
        var (animator, _, _, _) = Hero(Frames(4));
        Step(0.25);
        // Unknown names must not throw or disturb the running state; each leaves a warning that
        // quotes the name.
        animator.Play("Fly");
        animator.SetFloat("height", 3);
        Step(0.25);
        Assert.Equal(Animator.StringToHash("Idle"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Contains(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("\"Fly\"", StringComparison.Ordinal));
        Assert.Contains(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("\"height\"", StringComparison.Ordinal));
        animator.SetBool("walking", true);
        // Plays by the hash of the full path with the layer name, starting at normalized time 0.5.
        // One quarter second of the one-second clip then gives 0.75.
        animator.Play(Animator.StringToHash("Base Layer.Walk"), 0, 0.5f);
        Step(0.25);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void MissingTarget_IsReportedOnce()
    {
        var obj = new SceneObject("bare");
        var animator = obj.AddComponent<Animator>();
        var c = new AnimatorController();
        c.AddClip("a").AddCurve("CanvasGroup", "Alpha").AddKey(0, 0).AddKey(1, 1);
        c.AddState("A", "a");
        animator.Controller = c;
        // The object has no CanvasGroup, so the curve has no target in either step, yet the log
        // may hold one warning only.
        Step(0.25);
        Step(0.25);
        Assert.Single(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("CanvasGroup.Alpha", StringComparison.Ordinal));
    }

    [Fact]
    public void GetBehaviour_ReturnsThisAnimatorsOwnCopy()
    {
        var frames = Frames(4);
        // The two heroes share sprites but have a controller each; two animators on one controller
        // are covered by the template test.
        var a = Hero(frames).Animator;
        var b = Hero(frames).Animator;
        var mine = a.GetBehaviour<JournalBehaviour>();
        Assert.NotNull(mine);
        Assert.NotSame(mine, b.GetBehaviour<JournalBehaviour>());
        // One behaviour for each of the three states.
        Assert.Equal(3, a.GetBehaviours<JournalBehaviour>().Count);
    }

    /// <summary>
    /// Spin shows two frames at two per second, so it lasts one second; Pop stretches the object
    /// from 1 to 3 in half a second. The behaviour type is written once by its short name and once
    /// in full, and both forms have to resolve.
    /// </summary>
    private const string TemplateJson = """
    {
      "format": "orrery-object/1",
      "root": {
        "name": "Coin",
        "components": [
          { "type": "Orrery.Engine.UI.Image" },
          { "type": "Orrery.Engine.Animation.Animator",
            "fields": { "Speed": 1 },
            "controller": {
              "DefaultState": "Spin",
              "Parameters": [ { "Name": "collected", "Type": "Trigger" } ],
              "Clips": [
                { "Name": "spin", "SpriteTracks": [ { "Component": "Image", "FrameRate": 2,
                  "Frames": [ { "asset": "coin/a" }, { "asset": "coin/b" } ] } ] },
                { "Name": "pop", "Length": 0.5, "Loop": false,
                  "Curves": [ { "Component": "Transform", "Member": "LocalScale.Y", "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 0.5, "Value": 3 } ] } ] }
              ],
              "States": [
                { "Name": "Spin", "Clip": "spin",
                  "Transitions": [ { "To": "Pop", "Conditions": [ { "Parameter": "collected", "Mode": "If" } ] } ],
                  "Behaviours": [ { "type": "JournalBehaviour", "fields": { "Label": "Spin" } } ] },
                { "Name": "Pop", "Clip": "pop", "Tag": "done",
                  "Behaviours": [ { "type": "Orrery.Engine.Tests.Motion.JournalBehaviour", "fields": { "Label": "Pop" } } ] }
              ]
            } }
        ]
      }
    }
    """;

    [Fact]
    public void Template_DeclaresClipsStatesAndBehaviours_AndInstancesShareTheController()
    {
        foreach (var (name, shade) in new[] { ("a", (byte)10), ("b", (byte)200) })
        {
            var rgba = Enumerable.Repeat(shade, 4 * 4 * 4).ToArray();
            fx.WritePackageFile($"builtin/coin/{name}.png", string.Empty);
            File.WriteAllBytes(Path.Combine(fx.PackagePath, "builtin", "coin", name + ".png"), ImageCodec.EncodePng(new DecodedImage(4, 4, rgba))!);
        }

        var template = ObjectTemplate.Parse(TemplateJson, "coin");
        var first = template.Instantiate();
        // Cloning the live object must share the controller but give the clone's animator its own
        // behaviours, or the two would write to the same instances.
        var second = Instantiation.Instantiate(first);
        var a = first.GetComponent<Animator>()!;
        var b = second.GetComponent<Animator>()!;
        Assert.Same(a.Controller, b.Controller);
        Assert.NotSame(a.GetBehaviour<JournalBehaviour>(), b.GetBehaviour<JournalBehaviour>());

        Step(0.25);
        Assert.Equal(["enter:Spin:0", "enter:Spin:0"], Take());
        // At 0.25 seconds the frame index is floor(0.25 * 2) = 0, image a; at 0.75 it is
        // floor(1.5) = 1, image b.
        Assert.Equal("a", first.GetComponent<Image>()!.Sprite!.Name);
        Step(0.25);
        Step(0.25);
        Assert.Equal("b", first.GetComponent<Image>()!.Sprite!.Name);

        // Set on the first animator alone. The clone stays in Spin at scale 1, which shows that
        // parameters and state are not part of the shared controller.
        a.SetTrigger("collected");
        Step(0.25);
        Assert.Equal(["exit:Spin", "enter:Pop:0"], Take());
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("done"));
        Assert.Equal(1f, first.Transform.LocalScale.Y, 3);
        Step(0.25);
        // The step before entered Pop at 0 and left the scale at 1; 0.25 of 0.5 seconds later it
        // is halfway from 1 to 3.
        Assert.Equal(2f, first.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, second.Transform.LocalScale.Y, 3);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void FromJson_UnknownBehaviourType_IsRefusedWithItsName()
    {
        // The type is looked up while the JSON is read, so a bad name fails there and not when the
        // state is first entered.
        var ex = Assert.Throws<TemplateFormatException>(() => AnimatorController.FromJson("""{ "States": [ { "Name": "A", "Behaviours": [ { "type": "NoSuchBehaviour" } ] } ] }"""));
        Assert.Contains("NoSuchBehaviour", ex.Message, StringComparison.Ordinal);
        var c = AnimatorController.FromJson("""{ "States": [ { "Name": "A", "Speed": 2 } ] }""");
        Assert.Equal(2f, c.States[0].Speed);
    }

    [Fact]
    public void Curves_ReachPartsOfStructsAndBoolMembers()
    {
        var obj = new SceneObject("parts");
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = obj.AddComponent<CanvasGroup>();
        var c = new AnimatorController();
        var clip = c.AddClip("c", 1f);
        // The component may be given by a name other than Image's own, and the member path goes
        // into the struct: alpha changes while red, green and blue must keep their values.
        clip.AddCurve("Graphic", "Color.A").AddKey(0, 1).AddKey(1, 0);
        clip.AddCurve("Orrery.Engine.UI.CanvasGroup", "Interactable").AddKey(0, 1).AddKey(1, 0);
        c.AddState("S", "c");
        obj.AddComponent<Animator>().Controller = c;
        fx.Host.Step(0.25);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.75f), image.Color);
        // A bool follows the curve's number: 0.75 after one step counts as true, 0.25 after three
        // steps as false.
        Assert.True(group.Interactable);
        fx.Host.Step(0.25);
        fx.Host.Step(0.25);
        Assert.False(group.Interactable);
        // A curve that missed its component or member would have left a warning.
        Assert.DoesNotContain(fx.Log, l => l.Type == LogType.Warning);
    }
}
