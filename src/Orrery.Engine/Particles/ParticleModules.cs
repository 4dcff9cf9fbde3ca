using System.Numerics;

namespace Orrery.Engine.Particles;

/// <summary>Where particles live: relative to the system's transform, or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>The shape particles start from and fly out of.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Out of a disc of <see cref="ShapeModule.Radius"/> along +z, spread by <see cref="ShapeModule.Angle"/> degrees.</summary>
    Cone = 4,

    /// <summary>Out of the centre in every direction, from inside a ball of <see cref="ShapeModule.Radius"/>.</summary>
    Sphere = 0,

    /// <summary>From the centre along +z.</summary>
    Point = 100,
}

/// <summary>The system's main settings. Changes take effect on the next particle emitted or the next step.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    public bool Loop = true;

    /// <summary>Seconds between play and the first emission.</summary>
    public float StartDelay;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime = 5f;

    /// <summary>World units a second, along the shape's direction.</summary>
    public float StartSpeed = 5f;

    public float StartSize = 1f;

    public Color StartColor = Color.White;

    /// <summary>Multiplies the system's time (2 runs it twice as fast).</summary>
    public float SimulationSpeed = 1f;

    public int MaxParticles = 1000;

    public bool PlayOnAwake = true;

    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>Multiplies a downward pull of 9.81 units a second squared.</summary>
    public float GravityModifier;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
{
    public float Time = time;

    public int Count = count;

    /// <summary>How many times the burst fires in one cycle (0: every interval until the cycle ends).</summary>
    public int CycleCount = cycleCount;

    public float RepeatInterval = repeatInterval;
}

/// <summary>Continuous emission and bursts.</summary>
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public int BurstCount => Bursts.Count;

    public void SetBursts(ParticleBurst[] bursts)
    {
        Bursts.Clear();
        Bursts.AddRange(bursts ?? []);
    }

    public void AddBurst(float time, int count) => Bursts.Add(new ParticleBurst(time, count));
}

/// <summary>The starting place and direction of new particles.</summary>
public sealed class ShapeModule
{
    public bool Enabled = true;

    public ParticleSystemShapeType ShapeType = ParticleSystemShapeType.Cone;

    public float Angle = 25f;

    public float Radius = 1f;

    internal (Vector3 Position, Vector3 Direction) Sample(Random random)
    {
        if (!Enabled || ShapeType == ParticleSystemShapeType.Point)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        if (ShapeType == ParticleSystemShapeType.Sphere)
        {
            var d = RandomUnit(random);
            return (d * Radius * MathF.Cbrt(random.NextSingle()), d);
        }

        var angle = random.NextSingle() * MathF.Tau;
        var r = Radius * MathF.Sqrt(random.NextSingle());
        var p = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
        var spread = MathF.Tan(Math.Clamp(Angle, 0, 89.9f) * MathF.PI / 180f);
        var radial = Radius > 0 ? p / Radius : Vector3.Zero;
        return (p, Vector3.Normalize(Vector3.UnitZ + (radial * spread)));
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = (random.NextSingle() * 2) - 1;
        var a = random.NextSingle() * MathF.Tau;
        var s = MathF.Sqrt(1 - (z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }
}

/// <summary>
/// Fades particles over their life: the colour goes from the start colour at birth to the start colour times
/// <see cref="EndColor"/> at death (the default ends fully transparent), so puffs dissolve instead of vanishing.
/// </summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;

    public Color EndColor = new(1, 1, 1, 0);
}

/// <summary>Grows or shrinks particles over their life: the start size times 1 at birth, times <see cref="EndSize"/> at death.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;

    public float EndSize = 1f;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color32 Color;

    /// <summary>Size and colour at birth, which the over-lifetime modules scale from.</summary>
    public float StartSize;
    public Color StartColor;

    public readonly float RemainingLifetime => Lifetime - Age;
}
