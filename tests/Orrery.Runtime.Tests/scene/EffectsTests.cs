/*
 * Tests effect components by building small scenes in code, advancing a headless host by fixed
 * time steps, and reading back the component state. Most tests use the class's own runtime and its
 * Run helper; the SkillEffect tests bring their own LoaderFixture because they need templates.
 * Components that read their settings on waking are configured on an inactive or disabled copy
 * first. Timing checks allow about one step of slack, since a change becomes visible only at a
 * frame.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;
using Orrery.Lua;
using Orrery.Runtime.Tests.Assets;
using SkillEditor;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>The effects components on the headless host and the manual clock.</summary>
public sealed class EffectsTests : IDisposable
{
    private readonly RuntimeHost runtime = new();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Advances the clock in equal steps. The small tolerance stops rounding from adding a step:
    /// eight times 0.05 may sum to just under 0.4, and Run(0.4) would then take a ninth.
    /// </summary>
    private void Run(double seconds, double perFrame = 0.05)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += perFrame)
        {
            runtime.Host.Step(perFrame);
        }
    }

    /// <summary>An effect root with two children and a mount configured before it wakes (as a template instance is).</summary>
    private static ParticleSystemMount MountCopy(float delay)
    {
        var prototype = new SceneObject("FxPrototype");
        // Deactivated before the mount is added, so the component does not wake with its default
        // delay. The copy wakes at SetActive(true), when both children and delayShowTime are in
        // place.
        prototype.SetActive(false);
        new SceneObject("glow").Transform.SetParent(prototype.Transform, false);
        new SceneObject("ring").Transform.SetParent(prototype.Transform, false);
        prototype.AddComponent<ParticleSystemMount>().delayShowTime = delay;
        var copy = Instantiation.Instantiate(prototype);
        copy.SetActive(true);
        return copy.GetComponent<ParticleSystemMount>()!;
    }

    [Fact]
    public void ParticleSystemMount_Delay_HidesChildrenUntilTheDelayHasPassedOnce()
    {
        var mount = MountCopy(0.5f);
        var children = mount.Transform.Children.Select(c => c.SceneObject).ToArray();
        // The children are hidden during waking itself, before any step has run.
        Assert.All(children, c => Assert.False(c.ActiveSelf));

        Run(0.4);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        // Total time is now 0.6, past the delay of 0.5; after the first Run it was 0.4 and still
        // short of it.
        Run(0.2);
        Assert.All(children, c => Assert.True(c.ActiveSelf));

        // Hides one child by hand: if the mount showed its children again on later frames, this
        // one would come back.
        children[0].SetActive(false);
        Run(0.5);
        Assert.False(children[0].ActiveSelf);
    }

    [Fact]
    public void ParticleSystemMount_DelayZero_NeverHidesChildren()
    {
        var mount = MountCopy(0);

        Assert.All(mount.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        // A zero delay means the waiting state is not entered at all, not that it ends in the
        // first frame.
        Assert.False(mount.IsDelayShowTime);
    }

    [Fact]
    public void ParticleSystemMount_ChildDestroyedWhileHidden_OthersAreStillShown()
    {
        var mount = MountCopy(0.2f);
        var first = mount.Transform.GetChild(0).SceneObject;
        var second = mount.Transform.GetChild(1).SceneObject;
        // The mount has already noted its children for showing later, so it must cope with one
        // that is gone when the delay of 0.2 ends.
        EngineObject.Destroy(first);

        Run(0.4);

        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void ParticleSystemMount_FromScripts_FieldsAreReadAndWritten()
    {
        using var lua = new LuaState();
        // Two registrations are needed: the engine's types and the script-facing ones. The second
        // is written with global:: so the name resolves from the root namespace.
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);
        var mount = new SceneObject("Fx").AddComponent<ParticleSystemMount>();
        lua.SetGlobal("mount", mount);

        lua.DoString("""
            before = mount.totalTime
            mount.totalTime = 1.5
            mount.delayShowTime = 0.25
            """);

        // The value read before the write is the component's default totalTime, 2 seconds.
        Assert.Equal(2f, lua.Eval<float>("return before"));
        Assert.Equal(1.5f, mount.totalTime);
        Assert.Equal(0.25f, mount.delayShowTime);
    }

    [Fact]
    public void SetPlaySpeed_SameSpeed_LeavesTheListsUntouched()
    {
        var fx = new SceneObject("Fx");
        fx.AddComponent<ParticleSystem>();
        var controller = fx.AddComponent<EffectController>();

        controller.SetPlaySpeed(1);

        // Speed 1 is the speed already in force, so the call returns before collecting components
        // and both lists stay null. The later call with 2 is the one that fills them.
        Assert.Null(controller.Particles);
        Assert.Null(controller.Animators);
        controller.SetPlaySpeed(2);
        Assert.Equal(2f, Assert.Single(controller.Particles!).Main.SimulationSpeed);
    }

    /// <summary>
    /// With duration 5, lifetime 3 and delay 0.5: a looping system has no end and gives -1, one
    /// without emission gives 0, a rate of 10 gives 0.5 + 5 = 5.5, and a rate of 0 gives 0.5 + 3 =
    /// 3.5, where the lifetime counts instead of the duration.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, -1f)]
    [InlineData(false, false, 10f, 0f)]
    [InlineData(false, true, 10f, 0.5f + 5f)]
    [InlineData(false, true, 0f, 0.5f + 3f)]
    public void ParticleSystemLength_Table(bool loop, bool emission, float rate, float expected)
    {
        var fx = new SceneObject("Fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.Duration = 5;
        ps.Main.StartLifetime = 3;
        ps.Main.StartDelay = 0.5f;
        ps.Emission.Enabled = emission;
        ps.Emission.RateOverTime = rate;
        var controller = fx.AddComponent<EffectController>();

        Assert.Equal(expected, controller.ParticleSystemLength());
    }

    [Fact]
    public void ParticleSystemLength_Looping_KeepsTheOldTimeLength()
    {
        var fx = new SceneObject("Fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        var controller = fx.AddComponent<EffectController>();
        // The first call stores its result in TimeLength as well as returning it.
        var first = controller.ParticleSystemLength();

        ps.Main.Loop = true;

        Assert.Equal(-1f, controller.ParticleSystemLength());
        // The -1 for a looping system is returned but not stored, so TimeLength still holds the
        // length from the run before.
        Assert.Equal(first, controller.TimeLength);
    }

    [Fact]
    public void StopAll_StopsSystemsAndPlayRestartsThem()
    {
        var fx = new SceneObject("Fx");
        var ps = fx.AddComponent<ParticleSystem>();
        var controller = fx.AddComponent<EffectController>();
        // The system starts by itself, so it has to be seen playing before the stop means
        // anything.
        Run(0.5);
        Assert.True(ps.IsPlaying);

        controller.StopAll();
        // Checks emission rather than IsPlaying, since particles already in the air may outlive
        // the stop.
        Run(0.1);
        Assert.False(ps.IsEmitting);

        controller.Play();
        Run(0.1);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        Assert.True(fx.ActiveSelf);
    }

    [Fact]
    public void SpecialEffectsControl_ThreeFrames_ChangeAtTheirTimesAndBlankAfterTheRun()
    {
        var (control, image) = Sequence();
        var seen = new List<(double Time, string Name)>();
        // Remembers the name shown before the first step, so the list holds only changes made by
        // the run.
        var last = image.spriteName;
        for (var t = 0.02; t <= 0.5; t += 0.02)
        {
            runtime.Host.Step(0.02);
            if (image.spriteName != last)
            {
                seen.Add((t, image.spriteName));
                last = image.spriteName;
            }
        }

        // The empty name shows the atlas's "none" sprite; this atlas has none, so the image is blank.
        Assert.Equal(["fx1", "fx2", "fx3", AtlasImage.NoneSprite], seen.Select(s => s.Name));
        Assert.Null(image.Sprite);
        // Frames last 0.1 seconds, so changes are due at 0, 0.1, 0.2 and the blank at 0.3. The
        // upper bounds leave room for one 0.02 step plus rounding.
        Assert.InRange(seen[0].Time, 0, 0.03);
        Assert.InRange(seen[1].Time, 0.1, 0.13);
        Assert.InRange(seen[2].Time, 0.2, 0.23);
        Assert.InRange(seen[3].Time, 0.3, 0.33);
        _ = control;
    }

    [Fact]
    public void SpecialEffectsControl_Loop_StartsOverAfterTheLastFrame()
    {
        var (control, image) = Sequence();
        control.loop = true;
        var names = new List<string>();
        // Two runs of three frames take 0.6 seconds; 0.7 reaches past the second restart.
        for (var t = 0.0; t < 0.7; t += 0.02)
        {
            runtime.Host.Step(0.02);
            // Adds a name only when it differs from the last one, which reduces the frames to the
            // order of pictures.
            if (names.Count == 0 || names[^1] != image.spriteName)
            {
                names.Add(image.spriteName);
            }
        }

        Assert.Equal(["fx1", "fx2", "fx3", "fx1", "fx2", "fx3"], names.Take(6));
        // A looping run must go straight from fx3 to fx1, without the blank that ends a single
        // run.
        Assert.DoesNotContain(AtlasImage.NoneSprite, names);
    }

    [Fact]
    public void SpecialEffectsControl_AutoReset_HidesTheObjectOnceTheRunIsOver()
    {
        var (control, image) = Sequence();
        control.autoreset = true;
        // With staylastframe also set, the reset wins: the image ends at fx0, not at fx3.
        control.staylastframe = true;

        // The run lasts 3 x 0.1 = 0.3 seconds, so 0.4 is past its end.
        Run(0.4, 0.02);

        Assert.False(control.SceneObject.ActiveSelf);
        Assert.False(control.activeSE);
        Assert.Equal("fx0", image.spriteName);
    }

    [Fact]
    public void SpecialEffectsControl_RollSprite_TurnsInThirtyDegreeSteps()
    {
        var (control, _) = Sequence();
        var wheel = new SceneObject("Wheel").AddComponent<AtlasImage>();
        control.rollsprite = wheel;
        control.rollspeed = 0.2f;

        // Each step starts when the time passes the step's start and turns over rollspeed seconds.
        Run(0.2, 0.02);

        // Angles read back between 0 and 360, so one step of 30 degrees backwards is 330 and two
        // are 300; four degrees either way cover the step size.
        Assert.InRange(wheel.Transform.LocalEulerAngles.X, 326f, 334f);
        Run(0.2, 0.02);
        Assert.InRange(wheel.Transform.LocalEulerAngles.X, 296f, 304f);
    }

    [Fact]
    public void UVAnimation_SpeedSixTenthsFromNineTenths_WrapsToHalfAfterOneSecond()
    {
        var go = new SceneObject("Water");
        var shared = new Material("Unlit/Texture");
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var prototype = go.AddComponent<UVAnimation>();
        // Disabled on the prototype so the copy does not start before its offset and speed are
        // set; enabling it then begins with those values.
        prototype.Enabled = false;
        var copy = Instantiation.Instantiate(go);
        var uv = copy.GetComponent<UVAnimation>()!;
        uv.uvDefaultOffset = new Vector2(0.9f, 0);
        uv.uvOffsetSpeed = new Vector2(0.6f, 0);
        uv.Enabled = true;
        // A step of zero seconds lets the component set up its material without scrolling, so the
        // starting offset of 0.9 can be read.
        runtime.Host.Step(0.0);
        Assert.Equal(0.9f, uv.ScrolledMaterial!.MainTextureOffset.X, 4);

        Run(1.0, 0.25);

        // 0.9 + 0.6 x 1 second = 1.5, which wraps to 0.5.
        Assert.Equal(0.5f, uv.Offset.X, 3);
        Assert.Equal(0.5f, uv.ScrolledMaterial.MainTextureOffset.X, 3);
        // Scrolling works on the component's own material; the shared one, which other renderers
        // may use, keeps its zero offset.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void UVAnimation_Destroyed_DestroysItsMaterialInstanceAtOnce()
    {
        var go = new SceneObject("Water");
        var shared = new Material("Unlit/Texture");
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var uv = go.AddComponent<UVAnimation>();
        runtime.Host.Step(0.02);
        var instance = uv.ScrolledMaterial!;
        Assert.NotSame(shared, instance);
        Assert.Equal(Color.White, instance.GetColor("_TintColor"));

        // Removes only the component, not its object. The material instance belongs to the
        // component and has to go with it, while the shared material must survive.
        EngineObject.DestroyImmediate(uv);

        Assert.True(instance.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void UVAnimation_WithoutRenderer_DisablesItself()
    {
        // There is no step in this test: the missing renderer is noticed as soon as the component
        // is added.
        var uv = new SceneObject("Nothing").AddComponent<UVAnimation>();

        Assert.False(uv.Enabled);
    }

    [Fact]
    public void ParticleSystemState_CameraBehindTheUnit_MirrorsTheRenderer()
    {
        var cameraGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraGo.AddComponent<Camera>();
        // The camera looks along the side, at 270 degrees about Y; whether the renderer is
        // mirrored depends on the unit's heading relative to it.
        cameraGo.Transform.EulerAngles = new Vector3(0, 270, 0);
        var unit = new SceneObject("Unit");
        var turn = new SceneObject("Turn");
        turn.Transform.SetParent(unit.Transform, false);
        var fx = new SceneObject("Fx");
        // The effect sits two levels below the unit, and the unit itself is what gets turned
        // later, so the component has to look beyond its direct parent.
        fx.Transform.SetParent(turn.Transform, false);
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        fx.AddComponent<ParticleSystemState>();
        runtime.Host.Step(0.02);
        Assert.Equal(1f, renderer.Flip.X);

        // Half a turn of the unit puts the camera on its other side, and the flip goes from 1 to 0
        // at the next frame.
        unit.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        runtime.Host.Step(0.02);
        Assert.Equal(0f, renderer.Flip.X);
    }

    [Fact]
    public void SkillEffect_MissingTemplate_ItemWithoutInstanceWhoseCallsDoNothing()
    {
        using var loader = new LoaderFixture();
        // One other template is registered, so the loader starts with content and only the
        // requested name is absent.
        loader.Add("fx/present", templateJson: """{ "format": "orrery-object/1", "root": { "name": "Present" } }""");
        loader.Start();

        var item = SkillEffect.Create(null, "missing");

        Assert.Null(item.effectGo);
        // The path is still built from the folder prefix and the name, although nothing was
        // loaded.
        Assert.Equal("FX/missing", item.path);
        item.SetPosition(Vector3.One);
        item.SetLocalPosition(Vector3.One);
        item.SetEffectBoard(Vector2.Zero, Vector2.One);
        item.OnDestroy();
        // OnDestroy by itself leaves the entry in the static items table; SkillEffect.Destroy is
        // what removes it.
        Assert.Same(item, SkillEffect.items[item.onlyId]);
        SkillEffect.Destroy(item);
        Assert.False(SkillEffect.items.ContainsKey(item.onlyId));
    }

    [Fact]
    public void SkillEffect_TemplateWithMount_GoesBackToThePoolAfterItsLifetime()
    {
        using var loader = new LoaderFixture();
        loader.Add("fx/slash", templateJson: """
            { "format": "orrery-object/1", "root": { "name": "Slash",
              "components": [ { "type": "ParticleSystemMount", "fields": { "totalTime": 0.5 } } ],
              "children": [ { "name": "blade" } ] } }
            """);
        loader.Start();
        var parent = new SceneObject("Hero");

        var item = SkillEffect.Create(parent, "slash");
        var first = SkillEffect.Create(parent, "slash");

        Assert.NotNull(item.effectGo);
        // Ids are handed out in sequence, so two items made from the same template remain distinct
        // keys in the table.
        Assert.Equal(item.onlyId + 1, first.onlyId);
        Assert.Same(parent.Transform, item.effectGo!.Transform.Parent);
        Assert.NotNull(item.psMount);
        // The blade child is registered as the part to be stretched or moved between two points;
        // it is filled in here because the template does not set it.
        item.psMount!.board = [item.effectGo.Transform.GetChild(0).SceneObject];
        item.SetEffectBoard(new Vector2(0, 0), new Vector2(3, 4));
        // The points (0, 0) and (3, 4) are 5 apart; the board part ends up at 4.5 along local Z,
        // with X and Y at zero.
        Assert.Equal(new Vector3(0, 0, 4.5f), item.effectGo.Transform.GetChild(0).LocalPosition);

        // Keeps a reference of its own, because the item lets go of effectGo when the lifetime of
        // 0.5 seconds is over.
        var instance = item.effectGo;
        loader.Runtime.Host.StepUntil(() => item.effectGo is null, 200, 0.02);
        Assert.Null(item.effectGo);
        // The instance is switched off rather than left visible, ready for the pool.
        Assert.False(instance.ActiveSelf);
        // Both items live in a static table that outlasts this test, so they are taken out by
        // hand.
        SkillEffect.Destroy(item);
        SkillEffect.Destroy(first);
    }

    /// <summary>
    /// Builds an image with an atlas of four sprites, fx0 to fx3, cut side by side from a 16 pixel
    /// wide texture. The run covers three frames of 0.1 seconds beginning at fx1, so fx0 is free to
    /// serve as the resting picture.
    /// </summary>
    private (SpecialEffectsControl Control, AtlasImage Image) Sequence()
    {
        var texture = new Texture2D(16, 16) { Name = "fx" };
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite(texture, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = "fx" + i }).ToList();
        var atlas = new SpriteAtlas("fx", [texture], sprites);
        var go = new SceneObject("Fx");
        var image = go.AddComponent<AtlasImage>();
        image.spriteAtlas = atlas;
        var control = go.AddComponent<SpecialEffectsControl>();
        control.sprite = image;
        control.PreName = "fx";
        control.count = 3;
        control.pertime = 0.1f;
        // Set last, so the run begins with all its settings in place.
        control.activeSE = true;
        return (control, image);
    }
}
