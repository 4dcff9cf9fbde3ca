/*
 * Runs one Lua script that builds a scene through the engine bindings, then checks what the engine
 * drew. The script text goes into Client.Main, the Client component loads it as Main.lua through
 * TextLoader, and the headless host is stepped to produce frames. Results come back two ways:
 * through globals the script leaves behind, and through counters and draw records on the host.
 */
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;
using Orrery.Lua.Loading;
using Orrery.Lua.Scripting;

namespace Orrery.Lua.Tests;

/// <summary>Scripts build a camera scene through the engine bindings, as docs/rendering.md shows.</summary>
public sealed class RenderingScriptTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("orrery-lua-render-").FullName;
    private readonly HeadlessHost host;

    public RenderingScriptTests()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = dataDir, PackagePath = dataDir });
    }

    public void Dispose()
    {
        // The host goes first, because it was given this folder as its data and package path.
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private sealed class TextLoader(string main) : LuaSourceLoader
    {
        /// <summary>
        /// Only Main.lua comes from memory; other names go to the normal loader.
        /// </summary>
        public override byte[] ReadFile(string name) =>
            name == "Main.lua" ? Encoding.UTF8.GetBytes(main) : base.ReadFile(name);
    }

    private sealed class Client : LuaClient
    {
        /// <summary>
        /// Static because AddComponent creates the component itself and leaves no place to pass the
        /// text. It must be set before the component is added.
        /// </summary>
        public static string Main { get; set; } = string.Empty;

        protected override LuaSourceLoader InitLoader() => new TextLoader(Main);
    }

    [Fact]
    public void Script_CameraSpriteParticlesAndGui_DrawThroughTheBindings()
    {
        // Sparks stays inactive until its burst and material are set. The names sparks, hooked,
        // screen and hit are globals on purpose, so they outlive Main; the last three asserts on
        // Lua values depend on them.
        Client.Main = """
            function Main()
              local camGo = Orrery.SceneObject.New("Main Camera")
              camGo.Tag = "MainCamera"
              local cam = camGo:AddComponent(Orrery.Camera)
              cam.Orthographic = true
              cam.OrthographicSize = 5
              camGo.Transform.Position = Orrery.Vector3(0, 0, -10)

              local tex = Orrery.Texture2D.New(16, 16)
              local sr = Orrery.SceneObject.New("Hero"):AddComponent(Orrery.SpriteRenderer)
              sr.Sprite = Orrery.Sprite.Create(tex, Orrery.Rect(0, 0, 16, 16), Orrery.Vector2(0.5, 0.5))
              sr.FlipX = true
              sr.SortingOrder = 2

              local fxGo = Orrery.SceneObject.New("Sparks")
              fxGo:SetActive(false)
              local ps = fxGo:AddComponent(Orrery.ParticleSystem)
              ps.Main.StartLifetime = 2
              ps.Emission.RateOverTime = 0
              ps.Emission:AddBurst(0, 25)
              local pr = fxGo:AddComponent(Orrery.ParticleSystemRenderer)
              pr.SharedMaterial = Orrery.Material.New("Particles/Additive")
              fxGo:SetActive(true)
              sparks = ps

              local blur = Orrery.Material.New("GD/RadialBlur")
              blur:SetFloat("_fSampleDist", 1.5)
              hooked = 0
              cam.RenderImage:Add(function(src, dst) hooked = hooked + 1; Orrery.Graphics.Blit(src, dst, blur) end)

              local gui = Orrery.SceneObject.New("Overlay"):AddComponent(Orrery.GuiCallback)
              gui.OnGui = function() Orrery.Gui.Label(Orrery.Rect(0, 0, 160, 70), "tweens: 0") end
              screen = cam:WorldToScreenPoint(Orrery.Vector3(0, 0, 0))
              local panel = Orrery.SceneObject.New("Panel"):AddComponent(Orrery.UI.RectTransform)
              hit = Orrery.RectTransformUtility.ScreenPointToRectangle(panel, Orrery.Vector2(screen.X + 72, screen.Y), cam)
            end
            """;
        var client = new SceneObject("LuaEngine").AddComponent<Client>();

        host.Steps(3);

        var ps = Assert.IsType<ParticleSystem>(client.State!.GetGlobal<object>("sparks"));
        // The emission rate is 0, so the 25 particles can only come from the burst at time 0, and
        // their lifetime of 2 keeps them alive here.
        Assert.Equal(25, ps.ParticleCount);
        // At least one image hook call for each of the three steps.
        Assert.True(client.State.GetGlobal<double>("hooked") >= 3);
        // The sprite and the particle system; the panel and the GUI label are not counted.
        Assert.Equal(2, host.Engine.Render.LastRenderersDrawn);
        Assert.Contains(host.Device.Draws, d => d.Material?.ShaderName == "GD/RadialBlur");
        Assert.Same(SceneObject.Find("Main Camera")!.GetComponent<Camera>(), Camera.Main);
        Assert.Equal(1, Engine.Gui.GuiLayer.For(host.Engine).LastWidgetCount);
        var hit = Assert.IsType<RectanglePoint>(client.State.GetGlobal<object>("hit"));
        Assert.True(hit.Placed);
        // The script asks for a point 72 pixels right of where the world origin lands on screen,
        // and the check expects x = 1, so 72 pixels must span one world unit in this view.
        Assert.Equal(1f, hit.World.X, 3);
    }
}
