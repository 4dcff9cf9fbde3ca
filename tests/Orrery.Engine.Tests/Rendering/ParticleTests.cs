/*
 * Checks particle emission, ageing, playback control and batching by stepping a simulated clock in
 * steps of 0.1 seconds. MakeSystem builds a system that emits nothing by default and starts it
 * only once the test has configured it. RunTo then steps the host until the system's own clock
 * reaches a given time, and the test compares the particle count or a single particle with a value
 * worked out by hand. Tests that pause the system or change its speed step the host directly,
 * because the system's clock then no longer follows the host's.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private const double Step = 0.1;
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The object stays inactive while configure runs, so the system starts with its final settings
    /// and a burst at time 0 is not missed. A rate of 0 and a lifetime of 100 are set first, which
    /// lets configure override them; otherwise only what a test adds is emitted, and nothing dies
    /// during the run.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem> configure)
    {
        var so = new SceneObject("fx");
        so.SetActive(false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 0;
        ps.Main.StartLifetime = 100;
        configure(ps);
        so.SetActive(true);
        return ps;
    }

    /// <summary>Steps until the system's own clock reaches <paramref name="seconds"/> (within half a step).</summary>
    private void RunTo(ParticleSystem ps, double seconds)
    {
        // The half step absorbs rounding in the summed clock: for 1.0 second the loop ends once
        // the clock passes 0.95, after ten steps. The cap of 1000 steps ends the loop when the
        // clock stands still, as it does for a paused system.
        for (var i = 0; i < 1000 && ps.TotalTime < seconds - (Step / 2); i++)
        {
            fixture.Host.Step(Step);
        }
    }

    [Theory]
    [InlineData(10, 1.0, 10)]
    [InlineData(10, 2.5, 25)]
    [InlineData(3, 2.0, 6)]
    [InlineData(25, 0.4, 10)]
    public void RateOverTime_LongLifetime_CountGrowsWithTime(float rate, double seconds, int expected)
    {
        var ps = MakeSystem(p => p.Emission.RateOverTime = rate);

        RunTo(ps, seconds);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Theory]
    [InlineData(false, false, 1.0f, 255)]
    [InlineData(true, false, 1.0f, 127)]
    [InlineData(false, true, 2.0f, 255)]
    [InlineData(true, true, 2.0f, 127)]
    public void OverLifetime_HalfwayThroughLife_ScalesSizeAndFadesColourFromTheStart(bool fade, bool grow, float sizeFactor, int alpha)
    {
        var ps = MakeSystem(p =>
        {
            // A lifetime of 2 read at age 1 is exactly halfway. Growth towards 3 then gives a
            // factor of 2, so size 0.5 becomes 1.0, and alpha fades from 255 to about 127.
            p.Main.StartLifetime = 2;
            p.Main.StartSize = 0.5f;
            p.Main.StartSpeed = 0;
            p.Main.StartColor = new Color(1, 0.5f, 0, 1);
            p.ColorOverLifetime.Enabled = fade;
            p.ColorOverLifetime.EndColor = new Color(1, 1, 1, 0);
            p.SizeOverLifetime.Enabled = grow;
            p.SizeOverLifetime.EndSize = 3;
        });
        ps.Emit(1);

        RunTo(ps, 1.0);

        var particle = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(0.5f * sizeFactor, particle.Size, 2);
        Assert.InRange(particle.Color.A, alpha - 2, alpha + 2);
        Assert.InRange(particle.Color.R, 254, 255);
        // Green stays near 127 even with the fade on, because the colour over lifetime multiplies
        // the start colour. Blending towards the white end colour would have raised it to about
        // 191.
        Assert.InRange(particle.Color.G, 126, 128);
    }

    [Fact]
    public void Lifetime_SteadyRate_KeepsRateTimesLifetimeAlive()
    {
        var ps = MakeSystem(p =>
        {
            // 10 a second times 0.5 seconds of life keeps 5 alive: from then on each birth is
            // matched by a death.
            p.Emission.RateOverTime = 10;
            p.Main.StartLifetime = 0.5f;
        });

        RunTo(ps, 0.5);
        Assert.Equal(5, ps.ParticleCount);
        RunTo(ps, 3.0);
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void Bursts_NonLooping_FireOnceAtTheirTimesThenTheSystemDies()
    {
        var ps = MakeSystem(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 2;
            p.Main.StartLifetime = 1.5f;
            // The first 30 live until about 1.5 and the 20 from 1.0 until about 2.5. That gives 50
            // at 1.1 and 20 at 1.6; emission ends with the duration at 2.0, and ten more steps
            // reach 3.0, past the last death.
            p.Emission.AddBurst(0, 30);
            p.Emission.AddBurst(1.0f, 20);
        });

        RunTo(ps, 0.1);
        Assert.Equal(30, ps.ParticleCount);
        RunTo(ps, 0.9);
        Assert.Equal(30, ps.ParticleCount);
        RunTo(ps, 1.1);
        Assert.Equal(50, ps.ParticleCount);
        RunTo(ps, 1.6);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        RunTo(ps, 2.0);
        Assert.False(ps.IsEmitting);
        fixture.Host.Steps(10, Step);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Looping_BurstEachCycle_FiresOncePerCycle()
    {
        var ps = MakeSystem(p =>
        {
            p.Main.Duration = 1;
            p.Emission.AddBurst(0, 5);
        });

        // The run ends at the first clock reading of about 3.0 or more, so the bursts of the
        // cycles starting at 0, 1, 2 and 3 have fired: 4 times 5.
        RunTo(ps, 3.05);

        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void StartDelay_NothingUntilTheDelayHasPassed()
    {
        var ps = MakeSystem(p =>
        {
            p.Main.StartDelay = 0.5f;
            p.Emission.RateOverTime = 10;
            p.Emission.AddBurst(0, 7);
        });

        RunTo(ps, 0.4);
        Assert.Equal(0, ps.ParticleCount);
        // The system's clock includes the delay: 1.5 less 0.5 leaves one second of emission, 10
        // particles, and the burst at time 0 counts from the end of the delay.
        RunTo(ps, 1.5);
        Assert.Equal(7 + 10, ps.ParticleCount);
    }

    [Fact]
    public void SimulationSpeed_Two_RunsTheClockTwiceAsFast()
    {
        var ps = MakeSystem(p =>
        {
            p.Main.SimulationSpeed = 2;
            p.Emission.RateOverTime = 10;
        });

        fixture.Host.Steps(10, Step);

        Assert.Equal(2 * fixture.Engine.Time.GameTime, ps.TotalTime, 3);
        // The expected count comes from the system's clock, so it follows the doubled speed. The
        // check below makes sure the clock ran at all, since two zeros would agree as well.
        Assert.Equal((int)Math.Round(ps.TotalTime * 10), ps.ParticleCount);
        Assert.True(ps.TotalTime > 1.5f);
    }

    [Fact]
    public void PauseStopClear_DoWhatTheySay()
    {
        var ps = MakeSystem(p => p.Emission.RateOverTime = 10);
        RunTo(ps, 1.0);
        ps.Pause();
        // Count, clock and age are taken together, so a pause that stops emission but still ages
        // particles would show.
        var frozen = (ps.ParticleCount, ps.TotalTime, ps.Particles[0].Age);
        fixture.Host.Steps(5, Step);
        Assert.Equal(frozen, (ps.ParticleCount, ps.TotalTime, ps.Particles[0].Age));
        Assert.True(ps.IsPaused);

        ps.Play();
        fixture.Host.Steps(5, Step);
        // Ten from before the pause and five from the half second after it; the paused steps add
        // nothing.
        Assert.Equal(15, ps.ParticleCount);

        // Stop ends emission only. Living particles stay and keep the system alive until Clear
        // removes them.
        ps.Stop();
        fixture.Host.Steps(5, Step);
        Assert.Equal(15, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Reactivation_PlayOnAwake_RestartsFromTheBeginning()
    {
        var ps = MakeSystem(p => p.Emission.AddBurst(0, 12));
        RunTo(ps, 1.0);
        Assert.Equal(12, ps.ParticleCount);

        // Deactivating empties the system at once, and activating sets its clock back to 0, so the
        // burst at time 0 fires again.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.Equal(0, ps.TotalTime);
        fixture.Host.Step(Step);

        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Renderer_FourSystemsOneMaterial_DrawAsOneBatchOfQuads()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var material = new Material("Particles/Additive") { MainTexture = new Texture2D(4, 4) };
        for (var i = 0; i < 4; i++)
        {
            var ps = MakeSystem(p => p.Emission.AddBurst(0, 200));
            var r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
            r.SharedMaterial = material;
            r.Flip = new Vector3(1, 0, 0);
        }

        fixture.Host.Step(Step);
        fixture.Host.Step(Step);

        var draw = Assert.Single(fixture.Host.Device.Draws);
        // Four systems of 200 particles, four vertices to a quad: 3,200 vertices in a single draw.
        Assert.Equal(800 * 4, draw.Vertices);
        Assert.Same(material, draw.Material);
    }
}
