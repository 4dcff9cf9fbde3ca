/*
 * Drives the grayscale, blur, particle and material helpers against a NullGraphicsDevice, whose
 * Draws list tells the material, target and triangle count of a draw. A typical test builds its
 * objects, switches on a component or calls a script helper, steps a frame and looks for the
 * expected material in that list by reference. The list does not keep the whole run: a material
 * drawn in one frame is gone after a step that no longer uses it. Draws made outside a step
 * therefore have to be copied before the next one.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

namespace Orrery.Runtime.Tests.UI;

/// <summary>The effects and helpers that run on the engine's shaders, materials, render textures and renderers.</summary>
public class MaterialEffectTests
{
    private static NullGraphicsDevice Device(UiScripts ui) => ui.Runtime.Host.Device;

    [Fact]
    public void GreyedAtlasImages_KeepTheirDrawCount_AndDrawThroughTheGrayscaleShader()
    {
        using var ui = new UiScripts();
        // All three sprites come from one atlas and so share a texture, which is what allows the
        // six images to be drawn together.
        var atlas = UiScripts.Atlas(("red", new Color32(255, 0, 0, 255)), ("green", new Color32(0, 255, 0, 255)), ("blue", new Color32(0, 0, 255, 255)));
        var panel = UiScripts.Child(ui.Root, "panel", 600, 100);
        for (var i = 0; i < 6; i++)
        {
            var image = UiScripts.Child(panel, "icon" + i, 40, 40, new Vector2((i * 50) - 150, 0)).SceneObject.AddComponent<Image>();
            image.Sprite = atlas.GetSprite(new[] { "red", "green", "blue" }[i % 3]);
        }

        ui.Step();
        var plainCalls = ui.Canvas.LastDrawCalls;
        ui.State.SetGlobal("panel", panel.SceneObject);

        ui.State.DoString("CSUIHelper.UIGrayscale(panel, true, false)");
        ui.Step();

        // The same factor gives the same material instance, so the greyed images can still batch
        // and the test can find their draw by reference.
        var grey = UIEffectGrayscale.SharedMaterial(UIGrayscale.GrayscaleFactor);
        Assert.Equal(plainCalls, ui.Canvas.LastDrawCalls);
        Assert.Equal(1, ui.Canvas.LastDrawCalls);
        // Six images of one quad each make 12 triangles, all in a single draw.
        Assert.Contains(Device(ui).Draws, d => ReferenceEquals(d.Material, grey) && d.Triangles == 12);
        Assert.Equal("Orrery/Grayscale", grey.Shader.Name);
        Assert.Equal(0.9f, grey.GetFloat("_GrayFactor"));

        // Switching back must remove the gray material from the images, not merely set its factor
        // to zero, so the next frame may not contain it at all.
        ui.State.DoString("CSUIHelper.UIGrayscale(panel, false, false)");
        ui.Step();

        Assert.Equal(plainCalls, ui.Canvas.LastDrawCalls);
        Assert.DoesNotContain(Device(ui).Draws, d => ReferenceEquals(d.Material, grey));
    }

    [Fact]
    public void UIEffectGrayscale_Removed_GivesBackTheGraphicsOwnMaterial()
    {
        using var ui = new UiScripts();
        var image = UiScripts.Child(ui.Root, "icon").SceneObject.AddComponent<Image>();
        var own = new Material("UI/Default");
        // The image gets a material of its own before the effect is added, so that there is
        // something other than a default to give back.
        image.Material = own;
        var effect = image.SceneObject.AddComponent<UIEffectGrayscale>();
        effect.effectFactor = 0.5f;

        // The swap shows without a frame step, and the image holds the shared material for factor
        // 0.5 rather than a private copy.
        Assert.Same(UIEffectGrayscale.SharedMaterial(0.5f), image.Material);
        Assert.Equal(0.5f, image.Material!.GetFloat("_GrayFactor"));

        // Immediate destruction runs the effect's clean-up before the next line; with a deferred
        // one the assertion could still see the gray material.
        EngineObject.DestroyImmediate(effect);

        Assert.Same(own, image.Material);
    }

    [Fact]
    public void RawImageGaussianBlur_BlursAtTheDownSampledSize_AndShowsTheResult()
    {
        using var ui = new UiScripts();
        var go = UiScripts.Child(ui.Root, "photo", 64, 32).SceneObject;
        var raw = go.AddComponent<RawImage>();
        var source = new Texture2D(64, 32) { Name = "photo" };
        raw.Texture = source;
        ui.Step();

        // The blur does its work on activation, so the component is added to an inactive object
        // and its radius is set first. Otherwise it would run with the default radius.
        go.SetActive(false);
        var blur = go.AddComponent<RawImageGaussianBlur>();
        blur.BlurRadius = 2.5f;
        go.SetActive(true);
        // Taken before the step, because the blur has already drawn by now and the next frame
        // would push these draws out of the list.
        var draws = Device(ui).Draws.ToList();
        ui.Step();

        var material = blur.BlurMaterial!;
        Assert.Equal(RawImageGaussianBlur.ShaderName, material.Shader.Name);
        Assert.Equal(2.5f, material.GetFloat("_BlurRadius"));
        // The raw image now shows a new texture of the full 64 by 32, and the source has been
        // destroyed. Whoever hands a texture to this component must not go on using it.
        Assert.NotSame(source, raw.Texture);
        Assert.Equal((64, 32), (raw.Texture!.Width, raw.Texture.Height));
        Assert.False(EngineObject.IsAlive(source));

        // Two iterations of two blits at a quarter per side, each blit a horizontal and a vertical pass.
        var small = draws.Where(d => d.Target is { Width: 16, Height: 8 } && ReferenceEquals(d.Material, material)).ToList();
        // 2 iterations x 2 blits x 2 passes give 8 draws. A quarter of 64 by 32 is the 16 by 8
        // used as the filter.
        Assert.Equal(8, small.Count);
        // Every temporary target must have been released again, or each blur would leave render
        // textures behind.
        Assert.All(draws.Where(d => d.Target is not null), d => Assert.False(d.Target!.IsTemporaryInUse));
        // The last draw scales the small result back up into a target of full width.
        Assert.Equal(64, draws[^1].Target!.Width);
    }

    [Fact]
    public void RawImageGaussianBlur_WithoutATexture_DoesNothing()
    {
        using var ui = new UiScripts();
        var go = UiScripts.Child(ui.Root, "photo").SceneObject;
        var raw = go.AddComponent<RawImage>();
        ui.Step();
        // No step follows before the count is read again, so a difference could only come from
        // adding the component.
        var before = Device(ui).Draws.Count;

        var blur = go.AddComponent<RawImageGaussianBlur>();

        Assert.Null(blur.BlurMaterial);
        Assert.Null(raw.Texture);
        Assert.Equal(before, Device(ui).Draws.Count);
    }

    [Fact]
    public void CameraBlurBg_BlursEveryFrameOfItsCamera_UntilDisabled()
    {
        using var ui = new UiScripts();
        var go = new SceneObject("Main Camera");
        go.AddComponent<Camera>();
        var blurBg = go.AddComponent<CameraBlurBg>();
        ui.Step();
        // A second frame shows that the effect goes on drawing and does not stop after its first
        // frame.
        ui.Step();

        var material = blurBg.BlurMaterial!;
        Assert.Equal("GD/RadialBlur", material.Shader.Name);
        Assert.Equal(0.12f, material.GetFloat("_fSampleDist"));
        Assert.Equal(3f, material.GetFloat("_fSampleStrength"));
        Assert.Contains(Device(ui).Draws, d => ReferenceEquals(d.Material, material));

        // Disabling the component is enough; the camera and its object stay active.
        blurBg.Enabled = false;
        ui.Step();

        Assert.DoesNotContain(Device(ui).Draws, d => ReferenceEquals(d.Material, material));
    }

    /// <summary>
    /// The helper goes exactly one level down. The child without a renderer must be passed over
    /// without an error, and the grandchild must keep its empty material.
    /// </summary>
    [Fact]
    public void SetParticleSystem_GivesTheObjectAndItsDirectChildrenOneNewMaterial()
    {
        using var ui = new UiScripts();
        var root = new SceneObject("fx");
        var rootRenderer = root.AddComponent<ParticleSystemRenderer>();
        var child = new SceneObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var childRenderer = child.AddComponent<ParticleSystemRenderer>();
        new SceneObject("empty").Transform.SetParent(root.Transform, false);
        var grandchild = new SceneObject("deep");
        grandchild.Transform.SetParent(child.Transform, false);
        var deepRenderer = grandchild.AddComponent<ParticleSystemRenderer>();
        var tex = new Texture2D(8, 8);
        ui.State.SetGlobal("fx", root);
        ui.State.SetGlobal("tex", tex);

        ui.State.DoString("Quelt.Updated.UITool.SetParticleSystem(fx, 'Particles/Additive', tex)");

        var material = rootRenderer.SharedMaterial!;
        // One material is made per call and shared, which is what lets several systems be drawn
        // together.
        Assert.Same(material, childRenderer.SharedMaterial);
        Assert.Same(tex, material.GetTexture("_MainTex"));
        Assert.Equal("Particles/Additive", material.Shader.Name);
        Assert.Null(deepRenderer.SharedMaterial);
    }

    [Fact]
    public void SetParticleSystem_TwoSystemsDrawnTogether_AreOneDrawWithTheNewMaterial()
    {
        using var ui = new UiScripts();
        var root = new SceneObject("fx");
        root.SetActive(false);
        foreach (var name in new[] { "a", "b" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            var system = child.AddComponent<ParticleSystem>();
            // No particles appear by themselves, so the number drawn is exactly what the script
            // emits; the lifetime of 5 keeps them alive through the step.
            system.Emission.RateOverTime = 0;
            system.Main.StartLifetime = 5;
            child.AddComponent<ParticleSystemRenderer>();
        }

        root.SetActive(true);
        ui.State.SetGlobal("fx", root);
        ui.State.SetGlobal("tex", new Texture2D(8, 8));
        // The loop ends at ChildCount - 1 because a numeric for in Lua includes its upper bound
        // while the children count from 0.
        ui.State.DoString("""
            Quelt.Updated.UITool.SetParticleSystem(fx, 'Particles/Additive', tex)
            for i = 0, fx.Transform.ChildCount - 1 do fx.Transform:GetChild(i).SceneObject:GetComponent(typeof(Orrery.ParticleSystem)):Emit(20) end
            """);
        ui.Step();

        var material = root.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystemRenderer>()!.SharedMaterial;
        var draws = Device(ui).Draws.Where(d => ReferenceEquals(d.Material, material)).ToList();
        Assert.Single(draws);
        // Two systems with 20 particles each, at two triangles a particle, make 80 triangles in
        // one draw.
        Assert.Equal(40 * 2, draws[0].Triangles);
    }

    /// <summary>
    /// Unlike SetParticleSystem, this helper leaves the object itself alone: only direct children
    /// with a MeshRenderer change, so the root's renderer and the child's sprite renderer keep
    /// their null material.
    /// </summary>
    [Fact]
    public void SetObjectMat_GivesEveryDirectChildWithAMeshRendererTheMaterial()
    {
        using var ui = new UiScripts();
        var root = new SceneObject("city");
        var rootRenderer = root.AddComponent<MeshRenderer>();
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var aRenderer = a.AddComponent<MeshRenderer>();
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform, false);
        var sprite = b.AddComponent<SpriteRenderer>();
        var mat = new Material("Unlit/Texture");
        ui.State.SetGlobal("city", root);
        ui.State.SetGlobal("mat", mat);

        ui.State.DoString("Quelt.Updated.UITool.SetObjectMat(city, mat)");

        Assert.Same(mat, aRenderer.SharedMaterial);
        Assert.Null(rootRenderer.SharedMaterial);
        Assert.Null(sprite.SharedMaterial);
    }

    /// <summary>
    /// The first case is an alias, a requested name that leads to a shader of another name; the
    /// others map to themselves. The log must stay silent for all four.
    /// </summary>
    [Theory]
    [InlineData("UI/Grayscale", "Orrery/Grayscale")]
    [InlineData("Orrery/GaussianBlur", "Orrery/GaussianBlur")]
    [InlineData("GD/RadialBlur", "GD/RadialBlur")]
    [InlineData("UI/Default", "UI/Default")]
    public void GetMaterial_KnownShaderName_GivesAMaterialOfThatShader(string name, string shader)
    {
        using var ui = new UiScripts();

        Assert.Equal(shader, ui.State.Eval<string>($"return Quelt.Updated.UITool.GetMaterial('{name}').Shader.Name"));
        Assert.False(ui.Runtime.Logged("找不这个shader名称"));
    }

    [Fact]
    public void GetMaterial_UnknownShader_LogsAndStillGivesAMaterial()
    {
        using var ui = new UiScripts();

        // The caller gets a usable object rather than nil, and the material keeps the name that
        // was asked for, so the log entry is the sign of failure.
        Assert.Equal("Game/Missing", ui.State.Eval<string>("return Quelt.Updated.UITool.GetMaterial('Game/Missing').ShaderName"));
        Assert.True(ui.Runtime.Logged("找不这个shader名称：Game/Missing"));
    }
}
