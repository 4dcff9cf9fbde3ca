/*
 * Exercises LuaClient inside a headless engine: start-up, shutdown, script errors, coroutines,
 * update beats and engine objects seen from Lua. Start puts the script text in Client.Main and
 * adds the component, whose TextLoader serves that text as Main.lua. Tests then advance game time
 * with explicit host steps and read Lua globals through client.State. Timing checks rest on the
 * step lengths passed to the host, not on real time.
 */
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Lua.Loading;
using Orrery.Lua.Scripting;

namespace Orrery.Lua.Tests;

public sealed class ScriptHostTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("orrery-lua-").FullName;
    private readonly HeadlessHost host;

    public ScriptHostTests()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = dataDir, PackagePath = dataDir });
    }

    public void Dispose()
    {
        host.Dispose();
        _ = new LuaSourceLoader();
        Directory.Delete(dataDir, recursive: true);
    }

    private sealed class TextLoader(string main) : LuaSourceLoader
    {
        /// <summary>
        /// Serves only the main script from memory and leaves other names to the base loader.
        /// </summary>
        public override byte[] ReadFile(string name) =>
            name == "Main.lua" ? Encoding.UTF8.GetBytes(main) : base.ReadFile(name);
    }

    private sealed class Client : LuaClient
    {
        public static string Main { get; set; } = string.Empty;

        protected override LuaSourceLoader InitLoader() => new TextLoader(Main);
    }

    private static LuaClient Start(string main)
    {
        // The text must be in place before AddComponent, because the component's loader takes it
        // from this static property.
        Client.Main = main;
        return new SceneObject("LuaEngine").AddComponent<Client>();
    }

    [Fact]
    public void Client_Start_RunsMainScriptThenMain()
    {
        var client = Start("order = 'script' function Main() order = order .. ',main' end");
        // No host step has run yet, so both the script body and Main must finish while the
        // component is being added.
        Assert.Equal("script,main", client.State!.GetGlobal<string>("order"));
        Assert.True(client.Looper);
    }

    [Fact]
    public void Client_Destroyed_CallsOnApplicationQuitAndClosesState()
    {
        Journal.Text = string.Empty;
        var client = Start("function Main() end function OnApplicationQuit() Orrery.Lua.Tests.Journal.Text = 'quit' end");
        // Registering Journal after start-up is early enough, because the script looks the name up
        // only when OnApplicationQuit runs.
        client.State!.Registry.Register(typeof(Journal));
        // Held in a local so the closed state can still be tested once its client is destroyed.
        var state = client.State;
        Orrery.Engine.EngineObject.DestroyImmediate(client.SceneObject);
        Assert.Equal("quit", Journal.Text);
        Assert.Throws<ObjectDisposedException>(() => state.DoString("x = 1"));
    }

    [Fact]
    public void Client_MainScriptFails_LogsAndKeepsComponent()
    {
        var messages = new List<string>();
        LogMessageHandler handler = (m, _, _) => messages.Add(m);
        // The event is static, so the handler has to come off in the finally block or it would
        // keep collecting messages from later tests.
        EngineLog.MessageLogged += handler;
        try
        {
            var client = Start("error('broken main')");
            Assert.True(client);
            Assert.Contains(messages, m => m.Contains("broken main"));
        }
        finally
        {
            EngineLog.MessageLogged -= handler;
        }
    }

    [Fact]
    public void WaitForSeconds_InCoroutine_ResumesAfterGameTime()
    {
        var client = Start("""
            steps = {}
            function Main()
                StartCoroutine(function()
                    steps[#steps + 1] = 'start'
                    WaitForSeconds(0.5)
                    steps[#steps + 1] = 'half'
                    Yield()
                    steps[#steps + 1] = 'next frame'
                    WaitForEndOfFrame()
                    steps[#steps + 1] = 'end of frame'
                end)
            end
            """);
        var state = client.State!;
        Assert.Equal("start", state.Eval<string>("return table.concat(steps, '/')"));
        // Ten steps of 0.01 make 0.1 seconds, well short of the 0.5 second wait, so nothing new
        // may appear.
        host.Steps(10, 0.01);
        Assert.Equal("start", state.Eval<string>("return table.concat(steps, '/')"));
        // Steps until the wait ends, with a cap of 100 steps so that a coroutine that never
        // resumes fails the test instead of hanging it.
        Assert.True(host.StepUntil(() => state.Eval<int>("return #steps") >= 2, 100, 0.1));
        // One further step must carry the coroutine through both Yield and WaitForEndOfFrame.
        host.Step();
        Assert.Equal("start/half/next frame/end of frame", state.Eval<string>("return table.concat(steps, '/')"));
    }

    [Fact]
    public void StopCoroutine_ParkedCoroutine_NeverResumes()
    {
        var client = Start("""
            reached = false
            function Main()
                co = StartCoroutine(function() WaitForSeconds(0.1) reached = true end)
                StopCoroutine(co)
            end
            """);
        // Thirty steps of 0.05 make 1.5 seconds, far past the 0.1 second wait, so a coroutine that
        // was still scheduled would have run.
        host.Steps(30, 0.05);
        Assert.False(client.State!.GetGlobal<bool>("reached"));
    }

    [Fact]
    public void WrapLuaCoroutine_RunsAsEngineTaskWithWaits()
    {
        var client = Start("""
            count = 0
            function Main()
                enumerator = WrapLuaCoroutine(function(step)
                    for i = 1, 3 do count = count + step Yield() end
                    WaitForSeconds(1)
                    count = 100
                end, 2)
            end
            """);
        var routine = client.State!.GetGlobal<System.Collections.IEnumerator>("enumerator")!;
        // The first pass runs inside StartTask, so count is 2 before any step. Two steps add 2
        // each and give 6, and the one second wait then delays the jump to 100.
        client.StartTask(routine);
        Assert.Equal(2, client.State.GetGlobal<int>("count"));
        host.Steps(2);
        Assert.Equal(6, client.State.GetGlobal<int>("count"));
        Assert.True(host.StepUntil(() => client.State.GetGlobal<int>("count") == 100, 200, 0.05));
    }

    [Fact]
    public void Looper_UpdateBeats_DispatchEveryFrameAndFixedStep()
    {
        var client = Start("""
            updates, lates, fixeds = 0, 0, 0
            function Main()
                UpdateBeat:Add(function(dt) updates = updates + 1 end)
                LateUpdateBeat:Add(function() lates = lates + 1 end)
                FixedUpdateBeat:Add(function() fixeds = fixeds + 1 end)
                UpdateBeat:Add(function() error('handler failure') end)
            end
            """);
        // The handler that raises an error is on the same beat as the counting one, so counts that
        // keep rising show that one failure does not stop the beat. The checks on updates and
        // fixeds are lower bounds, which leaves room for how the first frames fall.
        host.Steps(5, 0.02);
        var s = client.State!;
        Assert.True(s.GetGlobal<int>("updates") >= 4);
        Assert.Equal(s.GetGlobal<int>("updates"), s.GetGlobal<int>("lates"));
        Assert.True(s.GetGlobal<int>("fixeds") >= 3);
    }

    [Fact]
    public void EngineClasses_SceneObjectsAndDestroyedObjects_BehaveAsNil()
    {
        var client = Start("""
            function Main()
                go = Orrery.SceneObject.New('made in lua')
                go.Transform.Position = Orrery.Vector3.New(1, 2, 3)
                x = go.Transform.Position.X + go.Transform.Position.Z
                sameTransform = go.Transform == go.Transform
            end
            """);
        var s = client.State!;
        // Probe becomes known only after Main has run, so the script lines that use it are in a
        // separate DoString.
        s.Registry.Register<Probe>();
        s.DoString("probe = go:AddComponent(typeof(Orrery.Lua.Tests.Probe)) probe.Value = 5 found = go:GetComponent(Orrery.Lua.Tests.Probe).Value");
        // X + Z of the position, 1 + 3.
        Assert.Equal(4, s.GetGlobal<int>("x"));
        Assert.True(s.GetGlobal<bool>("sameTransform"));
        Assert.Equal(5, s.GetGlobal<int>("found"));
        Assert.NotNull(SceneObject.Find("made in lua"));
        s.DoString("Orrery.Object.DestroyImmediate(go)");
        // go and probe are different objects, yet they compare equal once destroyed because both
        // then count as null. The fresh object shows that IsNull does not simply return true.
        Assert.True(s.Eval<bool>("return IsNull(go) and IsNull(probe) and go == probe and not IsNull(Orrery.SceneObject.New())"));
        Assert.True(s.Eval<bool>("return Orrery.Time.FrameCount >= 0"));
        // Adds 5 for the changed X, 2 for the dot product with the Y axis, 0 for the key and 2,
        // which makes 9. The key is multiplied by zero, so ToInt only has to return a number.
        Assert.Equal(9, s.Eval<float>("local v = Orrery.Vector3(1, 2, 3) v.X = 5 return v.X + Orrery.Vector3.Dot(v, Orrery.Vector3.UnitY) + Orrery.Key.A:ToInt() * 0 + 2"));
    }
}
