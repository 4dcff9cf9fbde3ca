/*
 * Tests sprite-frame animation, its state component, figure scaling and the components that report
 * animator states. One atlas of eight named sprites is shared by the frame tests; Figure builds a
 * root and a Part2d child from chosen actions, and the tests then step the host and read the shown
 * sprite or the current action. FrameAnimationState sits on the root and drives the part, so tests
 * with it change actions through SetAnimation or a test button, while the others call Play
 * directly. The animator tests build their controllers in code and compare a log of enter and
 * leave calls.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Animation;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>Frame animation from atlas sprites, its state component, figure scaling and animator state reports.</summary>
public sealed class FrameAnimationTests : IDisposable
{
    private readonly RuntimeHost runtime = new();
    private readonly SpriteAtlas atlas;

    /// <summary>
    /// Lays eight sprites of 8 pixels in a row on a 64 pixel wide texture, so the last, walk2,
    /// covers 56 to 64. FromAtlas finds them by prefix and number, so the names matter and the
    /// numbers start at 1.
    /// </summary>
    public FrameAnimationTests()
    {
        var texture = new Texture2D(64, 16) { Name = "hero" };
        var names = new[] { "idle1", "idle2", "atk1", "atk2", "atk3", "atk4", "walk1", "walk2" };
        atlas = new SpriteAtlas("hero", [texture], names.Select((n, i) => new Sprite(texture, new Rect(i * 8, 0, 8, 8), new Vector2(0.5f, 0)) { Name = n }));
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>A figure root with its sprite child carrying <see cref="Part2d"/>, set up before waking (as a template instance is).</summary>
    private (SceneObject Root, Part2d Part) Figure(bool withState, params ActionInfo2d[] actions)
    {
        var prototype = new SceneObject("HeroPrototype");
        // While inactive nothing wakes, so the part gets its actions and the optional state
        // component before either runs.
        prototype.SetActive(false);
        var body = new SceneObject("body");
        body.Transform.SetParent(prototype.Transform, false);
        // An offset other than zero, so that a test can see it being cleared on waking.
        body.Transform.LocalPosition = new Vector3(3, 4, 0);
        body.AddComponent<SpriteRenderer>();
        body.AddComponent<Part2d>().actions = [.. actions];
        if (withState)
        {
            prototype.AddComponent<FrameAnimationState>();
        }

        var root = Instantiation.Instantiate(prototype);
        root.SetActive(true);
        return (root, root.Transform.GetChild(0).SceneObject.GetComponent<Part2d>()!);
    }

    /// <summary>
    /// Each read builds a new action object; a test that compares or reuses one has to keep it in a
    /// variable.
    /// </summary>
    private ActionInfo2d Idle => ActionInfo2d.FromAtlas(EnumAction.IDLE, atlas, "idle", 2, 1f);

    private ActionInfo2d Attack => ActionInfo2d.FromAtlas(EnumAction.ATTACK, atlas, "atk", 4, 0.5f);

    private ActionInfo2d Walk => ActionInfo2d.FromAtlas(EnumAction.WALK, atlas, "walk", 2, 0.4f);

    [Fact]
    public void FromAtlas_PrefixAndCount_TakesTheNumberedSpritesInOrder()
    {
        var attack = Attack;

        Assert.Equal(["atk1", "atk2", "atk3", "atk4"], attack.frames.Select(f => f.Name));
        // Five frames are asked for but the atlas has idle1 and idle2 only; the missing ones are
        // left out, without empty entries.
        Assert.Equal(2, ActionInfo2d.FromAtlas(EnumAction.IDLE, atlas, "idle", 5).frames.Count);
    }

    [Fact]
    public void Play_FourFramesInOneSecond_ChangeAtQuarterSeconds()
    {
        var walk = ActionInfo2d.FromAtlas(EnumAction.WALK, atlas, "atk", 4, 1f);
        var (_, part) = Figure(false, walk);
        // The child was placed at (3, 4, 0) on the prototype, so waking has moved it back to its
        // parent's origin.
        Assert.Equal(Vector3.Zero, part.Transform.LocalPosition);
        // Play returns the action's length in seconds, here the 1 second given to FromAtlas.
        Assert.Equal(1f, part.Play(EnumAction.WALK, true));
        var renderer = part.GetComponent<SpriteRenderer>()!;

        var changes = new List<(double Time, string Name)>();
        string? last = null;
        for (var t = 0.05; t < 1.0; t += 0.05)
        {
            runtime.Host.Step(0.05);
            // The sprite is compared with the last one seen, so the list holds one entry for each
            // change, beginning with the first sprite shown.
            if (renderer.Sprite?.Name != last)
            {
                last = renderer.Sprite?.Name;
                changes.Add((t, last!));
            }
        }

        Assert.Equal(["atk1", "atk2", "atk3", "atk4"], changes.Select(c => c.Name));
        // Four frames in 1 second last 0.25 each. The first entry is at 0.05 because the sprite is
        // first looked at after the first step.
        Assert.Equal([0.05, 0.25, 0.5, 0.75], changes.Select(c => Math.Round(c.Time, 2)));
    }

    [Fact]
    public void Play_MissingAction_FallsBackToIdleThenToTheLastEntry()
    {
        var (_, withIdle) = Figure(false, Idle, Attack);
        withIdle.Play(EnumAction.WALK, true);
        // WALK is not among the actions, so IDLE is chosen although it was not asked for.
        Assert.Equal(EnumAction.IDLE, withIdle.curState);

        var (_, withoutIdle) = Figure(false, Attack, Walk);
        withoutIdle.Play(EnumAction.DEAD, true);
        // With neither DEAD nor IDLE present the last entry of the list is taken, which is Walk
        // and not Attack.
        Assert.Equal(EnumAction.WALK, withoutIdle.curState);
    }

    [Fact]
    public void Play_Attack_LastsSixTenthsAndASecondPlayDoesNotRestartIt()
    {
        var (_, part) = Figure(false, Idle, Attack);

        // The action itself is 0.5 seconds long, but starting it reports 0.6; the repeated call
        // further down reports the plain 0.5.
        Assert.Equal(0.6f, part.Play(EnumAction.ATTACK, false));
        runtime.Host.Step(0.3);
        var frame = part.CurrentFrame;
        // The attack is still running, so this call does not begin it again and its loop value of
        // true is ignored.
        Assert.Equal(0.5f, part.Play(EnumAction.ATTACK, true));

        Assert.False(part.loop);
        // Frames last 0.5 / 4 = 0.125 seconds, so 0.30 and 0.31 both fall in the third one; a
        // restart would have gone back to the first.
        runtime.Host.Step(0.01);
        Assert.Equal(frame, part.CurrentFrame);
    }

    [Fact]
    public void Play_WithoutSpriteRendererOrActions_ReturnsZero()
    {
        // Without a SpriteRenderer there is nothing to draw on, and Play gives 0 instead of
        // throwing.
        var bare = new SceneObject("bare").AddComponent<Part2d>();
        Assert.Equal(0f, bare.Play(EnumAction.IDLE, true));

        var (_, empty) = Figure(false);
        Assert.Equal(0f, empty.Play(EnumAction.IDLE, true));
        // A frame with an empty action list must pass as well, leaving the renderer without a
        // sprite.
        runtime.Host.Step(0.1);
        Assert.Null(empty.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void OneShot_WithoutState_KeepsTheLastSpriteAndReportsCompletionEveryFrame()
    {
        var (_, part) = Figure(false, Idle, Attack);
        var completions = 0;
        // With no state component to move on to another action, the part stays finished and calls
        // this again in later frames.
        part.callback = () => completions++;
        part.Play(EnumAction.ATTACK, false);

        for (var i = 0; i < 20; i++)
        {
            runtime.Host.Step(0.05);
        }

        Assert.Equal("atk4", part.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // Twenty steps of 0.05 make 1 second. Completion is reported from 0.6 seconds on, so from
        // about the 12th or 13th step, which gives 8 or 9 calls; ending at 0.5 would give 10 or
        // more.
        Assert.InRange(completions, 7, 9);
        part.Stop(false);
        runtime.Host.Step(0.05);
        Assert.InRange(completions, 7, 9);
    }

    [Fact]
    public void FrameAnimationState_AttackEnds_ReturnsToLoopingIdleInTheNextFrame()
    {
        var (root, part) = Figure(true, Idle, Attack);
        var state = root.GetComponent<FrameAnimationState>()!;
        // The first frame lets the state component put the part into its looping idle action.
        runtime.Host.Step(0.05);
        Assert.Equal(EnumAction.IDLE, part.curState);
        Assert.True(part.loop);

        state.SetAnimation(EnumAction.ATTACK, false);
        Assert.Equal(EnumAction.ATTACK, part.curState);
        // Runs twelve steps, t = 0 to 0.55, so 0.6 seconds pass and the attack has just reached
        // its end.
        for (var t = 0.0; t < 0.58; t += 0.05)
        {
            runtime.Host.Step(0.05);
        }

        // At the end of the attack the action is still the old one; the return to idle takes one
        // further frame.
        Assert.Equal(EnumAction.ATTACK, part.curState);
        runtime.Host.Step(0.05);
        Assert.Equal(EnumAction.IDLE, part.curState);
        Assert.True(part.loop);
    }

    [Fact]
    public void SetAnimation_SameActionOnlyLoopChanged_KeepsTheRunningAction()
    {
        var (root, part) = Figure(true, Idle, Walk);
        var state = root.GetComponent<FrameAnimationState>()!;
        runtime.Host.Step(0.05);
        state.SetAnimation(EnumAction.WALK, true);
        // Moves into the 0.4 second walk, past its first frame of 0.2, so a restart would change
        // the frame number.
        runtime.Host.Step(0.25);
        var action = part.CurrentAction;
        var frame = part.CurrentFrame;

        // Only the loop flag differs from the running request, and that is not enough to start the
        // action anew: object and frame stay, and so does the old loop value.
        state.SetAnimation(EnumAction.WALK, false);

        Assert.Same(action, part.CurrentAction);
        Assert.Equal(frame, part.CurrentFrame);
        Assert.True(part.loop);
    }

    [Fact]
    public void TestFrameAnimation_Press_PlaysItsActionLooping()
    {
        var (root, part) = Figure(true, Idle, Walk);
        runtime.Host.Step(0.05);
        var test = root.AddComponent<TestFrameAnimation>();
        test.action = EnumAction.WALK;

        // Press acts immediately, without a step, and asks for a looping action.
        test.Press();

        Assert.Equal(EnumAction.WALK, part.curState);
        Assert.True(part.loop);
    }

    [Fact]
    public void TestFrameAnimation_ClickOnItsButton_PlaysItsAction()
    {
        var (root, part) = Figure(true, Idle, Walk);
        runtime.Host.Step(0.05);
        var test = root.AddComponent<TestFrameAnimation>();
        test.action = EnumAction.WALK;
        // The component needs a frame with its button in place before the pointer is moved onto
        // it.
        runtime.Host.Step(0.02);

        // The button is 100 x 40 at the top left; the pointer counts from the bottom of the window.
        runtime.Host.Input.MousePosition = new Vector2(50, runtime.Host.Device.Height - 20);
        runtime.Host.Step(0.02);
        runtime.Host.Input.SetMouseButton(MouseButton.Left, true);
        runtime.Host.Step(0.02);
        // The button reacts on release, not on press, so holding the mouse down must not change
        // the action yet.
        Assert.NotEqual(EnumAction.WALK, part.curState);
        runtime.Host.Input.SetMouseButton(MouseButton.Left, false);
        runtime.Host.Step(0.02);

        Assert.Equal(EnumAction.WALK, part.curState);
    }

    /// <summary>
    /// The rows fit 0.65 x (2 - (y + 375) / 562). At y = -375 this is 0.65 x 2 = 1.3, and at y =
    /// 187 it is 0.65 x 1. With x = 100 the 60 in the expected value stands in place of y + 375 =
    /// 0, giving about 1.23, so x matters too.
    /// </summary>
    [Theory]
    [InlineData(0f, -375f, 1.3f)]
    [InlineData(0f, 187f, 0.65f)]
    [InlineData(100f, -375f, 0.65f * (2 - (60f / 562)))]
    public void FrameAnimationScale_Place_ScalesTheFigure(float x, float y, float factor)
    {
        var go = new SceneObject("figure");
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        // A base scale with different X and Z shows that the factor multiplies it: X becomes twice
        // the factor and Z the factor itself.
        go.AddComponent<FrameAnimationScale>().baseScale = new Vector3(2, 2, 1);

        runtime.Host.Step(0.02);

        Assert.Equal(2 * factor, go.Transform.LocalScale.X, 4);
        Assert.Equal(factor, go.Transform.LocalScale.Z, 4);
    }

    /// <summary>
    /// The value 42 is not a named action and gets the idle name, as the fallback.
    /// </summary>
    [Theory]
    [InlineData(EnumAction.IDLE, "idle")]
    [InlineData(EnumAction.ATTACK, "attack")]
    [InlineData(EnumAction.DEAD, "dead")]
    [InlineData(EnumAction.WALK, "walk")]
    [InlineData(EnumAction.WALK1, "walk_1")]
    [InlineData(EnumAction.WALK4, "walk_4")]
    [InlineData((EnumAction)42, "idle")]
    public void GetActionName_Table(EnumAction action, string name) => Assert.Equal(name, ActionName.GetActionName(action));

    [Fact]
    public void AnimStateBehaviour_OneShotStateStandingStill_IsReportedLeftOnce()
    {
        var controller = new AnimatorController();
        controller.AddClip("hit", 0.5f, loop: false);
        // A speed of 0 keeps the state from progressing, so its end cannot be recognised by
        // playback time moving forward.
        controller.AddState("Hit", "hit", speed: 0f);
        var go = new SceneObject("Unit");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var watch = go.AddComponent<AnimStateBehaviour>();
        var log = new List<string>();
        watch.OnStateEnterCallback = (_, h) => log.Add("enter " + h);
        watch.OnStateLeaveCallback = (_, h) => log.Add("leave " + h);

        // Six frames are more than the two reports need; repeated ones would lengthen the log.
        for (var i = 0; i < 6; i++)
        {
            runtime.Host.Step(0.05);
        }

        var hash = Animator.StringToHash("Hit");
        Assert.Equal(["enter " + hash, "leave " + hash], log);
        // After the leave report no state counts as entered, which is marked by -1.
        Assert.Equal(-1, watch.CurrentEnteredHash);
    }

    [Fact]
    public void AnimStateBehaviour_StateChange_ReportsLeaveOfTheOldThenEnterOfTheNew()
    {
        var controller = new AnimatorController();
        // Both clips loop, so the leave of Idle can come only from the change made by Play.
        controller.AddClip("idle", 1f, loop: true);
        controller.AddClip("run", 1f, loop: true);
        controller.AddState("Idle", "idle");
        controller.AddState("Run", "run");
        var go = new SceneObject("Unit");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var watch = go.AddComponent<AnimStateBehaviour>();
        var log = new List<string>();
        watch.OnStateEnterCallback = (_, h) => log.Add("enter " + h);
        watch.OnStateLeaveCallback = (_, h) => log.Add("leave " + h);
        runtime.Host.Step(0.05);
        runtime.Host.Step(0.05);

        animator.Play("Run");
        // Two frames are given for the change, enough for the leave and the enter to be reported
        // in separate frames. The run state gets no leave entry because it is still active.
        runtime.Host.Step(0.05);
        runtime.Host.Step(0.05);

        int idle = Animator.StringToHash("Idle"), run = Animator.StringToHash("Run");
        Assert.Equal(["enter " + idle, "leave " + idle, "enter " + run], log);
    }

    [Fact]
    public void AnimatorStateBehaviour_OnTheState_LogsAndCallsBack()
    {
        var controller = new AnimatorController();
        controller.AddClip("idle", 1f, loop: true);
        controller.AddClip("run", 1f, loop: true);
        // The behaviour is attached to the Idle state in the controller, not to the scene object,
        // so it hears about that state alone.
        controller.AddState("Idle", "idle").AddBehaviour(new AnimatorStateBehaviour());
        controller.AddState("Run", "run");
        var go = new SceneObject("Unit");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Finds the behaviour by way of the animator and its controller; that controller must be
        // assigned first.
        var behaviour = AnimatorStateBehaviour.GetBehaviour(animator)!;
        var left = new List<int>();
        behaviour.OnStateLeaveCallback = (_, h) => left.Add(h);
        runtime.Host.Step(0.05);

        animator.Play("Run");
        runtime.Host.Step(0.05);

        var idle = Animator.StringToHash("Idle");
        // Entering Run adds nothing to the list, since only Idle's departure reaches this
        // callback.
        Assert.Equal([idle], left);
        Assert.True(runtime.Logged("OnStateEnter" + idle));
        Assert.True(runtime.Logged("OnStateExit" + idle));
        // A null animator and an animator without a controller both give null, so callers can test
        // the result instead of catching an exception.
        Assert.Null(AnimatorStateBehaviour.GetBehaviour(null));
        Assert.Null(AnimatorStateBehaviour.GetBehaviour(new SceneObject("bare").AddComponent<Animator>()));
    }
}
