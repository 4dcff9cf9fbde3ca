/*
 * Drives tweens, animators and ray casts from Lua on a headless host and compares the results with
 * values worked out by hand. Start adds a LuaClient component to a new scene object and uses its
 * State, so the scripts run in the setup a game would have, not in a bare LuaState. A test sets up
 * its scene in one script, moves time with host.Step and reads the outcome with Eval. The host
 * must exist before Start is called.
 */
using System.Numerics;
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Lua.Loading;
using Orrery.Lua.Scripting;

namespace Orrery.Lua.Tests;

/// <summary>Tweens, animators and ray casts reached from scripts through the engine bindings.</summary>
public sealed class MotionBindingTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("orrery-lua-motion-").FullName;
    private readonly HeadlessHost host;

    public MotionBindingTests()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = dataDir, PackagePath = dataDir });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    private sealed class Client : LuaClient
    {
        protected override LuaSourceLoader InitLoader() => new TextLoader();
    }

    private sealed class TextLoader : LuaSourceLoader
    {
        /// <summary>
        /// The client's main script is answered from memory with an empty Main, so no script file
        /// is needed for it; other names go to the normal lookup.
        /// </summary>
        public override byte[] ReadFile(string name) => name == "Main.lua" ? Encoding.UTF8.GetBytes("function Main() end") : base.ReadFile(name);
    }

    /// <summary>
    /// State is read straight after AddComponent, without a step in between, so the client must
    /// have created it by then.
    /// </summary>
    private LuaState Start() => new SceneObject("LuaEngine").AddComponent<Client>().State!;

    [Fact]
    public void Tween_FromLua_MovesAndCallsBack()
    {
        var s = Start();
        s.DoString("""
            go = Orrery.SceneObject.New('mover')
            done = 0
            t = Orrery.Tweening.Move(go.Transform, Orrery.Vector3(4, 0, 0), 1)
            t:SetEase(Orrery.Ease.Linear):SetDelay(0):OnComplete(function() done = done + 1 end)
            Orrery.Tweening.Fade(go:AddComponent(typeof(Orrery.UI.CanvasGroup)), 0, 1)
            label = Orrery.SceneObject.New('label'):AddComponent(typeof(Orrery.UI.Text))
            Orrery.Tweening.Text(label, 'abcd', 1, false):SetEase(Orrery.Ease.Linear)
            """);
        host.Step(0.25);
        // A linear move from 0 to 4 over 1 s stands at 4 * 0.25 = 1 after this step.
        Assert.Equal(1f, s.Eval<float>("return go.Transform.Position.X"), 3);
        // Move, Fade and Text are each still running, as they all last 1 s.
        Assert.Equal(3, s.Eval<int>("return Orrery.Tweening.RunningCount"));
        // Four characters in 1 s make one per quarter second, so only "a" is shown.
        Assert.Equal("a", s.Eval<string>("return label.Content"));
        s.DoString("Orrery.Tweening.Complete(go.Transform, true)");
        // Completing with true also runs OnComplete. The count must be exactly 1, and the position
        // jumps to the end value without another step.
        Assert.Equal(1, s.GetGlobal<int>("done"));
        Assert.Equal(4f, s.Eval<float>("return go.Transform.Position.X"), 3);
    }

    [Fact]
    public void AnimatorAndRaycast_FromLua()
    {
        var s = Start();
        s.DoString("""
            local c = Orrery.AnimatorController.FromJson('{ "Clips": [ { "Name": "grow", "Length": 1, "Curves": [ { "Component": "Transform", "Member": "LocalScale.X", "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 3 } ] } ] } ], "States": [ { "Name": "Grow", "Clip": "grow" } ] }')
            go = Orrery.SceneObject.New('grower')
            anim = go:AddComponent(typeof(Orrery.Animator))
            anim.Controller = c

            wall = Orrery.SceneObject.New('wall')
            wall.Transform.Position = Orrery.Vector3(0, 0, 5)
            wall:AddComponent(typeof(Orrery.BoxCollider))
            """);
        host.Step(0.25);
        // The curve runs from 1 to 3 in 1 s, so at 0.25 s the scale is 1 + 0.25 * 2 = 1.5.
        Assert.Equal(1.5f, s.Eval<float>("return go.Transform.LocalScale.X"), 3);
        Assert.True(s.Eval<bool>("return anim:GetCurrentAnimatorStateInfo(0):IsName('Grow')"));
        // The box is centred at z = 5 with its near face half a unit closer, so a ray from the
        // origin travels 4.5.
        Assert.Equal(4.5f, s.Eval<float>("""
            local hit = Orrery.Physics.Cast(Orrery.Ray(Orrery.Vector3(0, 0, 0), Orrery.Vector3(0, 0, 1)), 100, Orrery.Physics.DefaultRaycastLayers)
            return hit.Distance
            """), 3);
        // The same ray limited to a length of 1 stops short of the wall, and a miss must reach Lua
        // as nil. The mask -1 has every bit set, so no layer is left out.
        Assert.True(s.Eval<bool>("return Orrery.Physics.Cast(Orrery.Ray(Orrery.Vector3(0, 0, 0), Orrery.Vector3(0, 0, 1)), 1, -1) == nil"));
        Assert.Equal(new Vector3(0, 0, 4.5f), s.Eval<Vector3>("return Orrery.Physics.Cast(Orrery.Ray(Orrery.Vector3(0, 0, 0), Orrery.Vector3(0, 0, 1)), 100, -1).Point"));
    }
}
