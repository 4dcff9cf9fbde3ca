namespace Orrery.Engine.Particles;

/// <summary>
/// Emits and moves particles on the game clock: continuous emission at <see cref="EmissionModule.RateOverTime"/>
/// and bursts, cycles of <see cref="MainModule.Duration"/> (repeated when looping) after a start delay, each
/// particle living <see cref="MainModule.StartLifetime"/> seconds. A system that plays on awake restarts from the
/// beginning each time it is activated; deactivating it stops and clears it. A
/// <see cref="ParticleSystemRenderer"/> on the same object draws it. Main thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;
    private Particle[] particles = new Particle[64];
    private int count;
    private double systemTime;
    private double emitAccumulator;
    private int cycle;
    private readonly List<int> burstsFired = new();
    private Random random = new(1);
    private uint seed = 1;

    public MainModule Main { get; } = new();

    public EmissionModule Emission { get; } = new();

    public ShapeModule Shape { get; } = new();

    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();

    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    /// <summary>True while new particles may still come (playing, inside a cycle or looping).</summary>
    public bool IsEmitting { get; private set; }

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => (float)Math.Max(0, systemTime - Main.StartDelay - (cycle * (double)Main.Duration));

    /// <summary>Seconds since play, delay included.</summary>
    public float TotalTime => (float)systemTime;

    /// <summary>The seed of the random numbers that place particles (set before play for a repeatable run).</summary>
    public uint RandomSeed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random((int)value);
        }
    }

    /// <summary>The live particles (read-only view for renderers and tests).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Plays from the start when stopped, or resumes when paused.</summary>
    public void Play()
    {
        if (!IsPaused && !IsPlaying)
        {
            systemTime = 0;
            emitAccumulator = 0;
            cycle = 0;
            burstsFired.Clear();
        }

        IsPlaying = true;
        IsPaused = false;
        IsEmitting = true;
    }

    public void Play(bool withChildren)
    {
        Play();
        ForChildren(withChildren, static p => p.Play());
    }

    /// <summary>Freezes particles and emission where they are; <see cref="Play()"/> resumes.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void Pause(bool withChildren)
    {
        Pause();
        ForChildren(withChildren, static p => p.Pause());
    }

    /// <summary>Stops emitting; particles alive keep going to their end, unless the behaviour clears them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        IsPlaying = false;
        IsPaused = false;
        IsEmitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
        }

        ForChildren(withChildren, p => p.Stop(false, stopBehavior));
    }

    /// <summary>Removes every live particle (emission goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        ForChildren(withChildren, static p => p.Clear(false));
    }

    /// <summary>True while particles live or more may come.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (count > 0 || IsEmitting || IsPaused)
        {
            return true;
        }

        return withChildren && Children().Any(p => p.IsAlive(false));
    }

    /// <summary>Emits <paramref name="emitCount"/> particles now.</summary>
    public void Emit(int emitCount)
    {
        for (var i = 0; i < emitCount; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of its own time (speed not applied), optionally from the start.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            Play();
        }

        Step(seconds);
        Pause();
        ForChildren(withChildren, p => p.Simulate(seconds, false, restart));
    }

    protected override void OnEnabled()
    {
        if (Main.PlayOnAwake)
        {
            count = 0;
            IsPlaying = false;
            IsPaused = false;
            Play();
        }
    }

    protected override void OnDisabled() => Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

    protected override void OnUpdate()
    {
        if (IsPlaying || (!IsPaused && count > 0))
        {
            Step(SceneObject.Engine.Time.DeltaTime * Main.SimulationSpeed);
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds: age and move, then emit what this step owes.</summary>
    internal void Step(double dt)
    {
        if (dt <= 0)
        {
            return;
        }

        var step = (float)dt;
        var gravity = new System.Numerics.Vector3(0, -Gravity * Main.GravityModifier * step, 0);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += step;
            if (p.Age >= p.Lifetime - 1e-6f)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * step;
            var life = p.Age / p.Lifetime;
            if (ColorOverLifetime.Enabled)
            {
                var end = ColorOverLifetime.EndColor;
                var s = p.StartColor;
                p.Color = Color.Lerp(s, new Color(s.R * end.R, s.G * end.G, s.B * end.B, s.A * end.A), life).ToColor32();
            }

            if (SizeOverLifetime.Enabled)
            {
                p.Size = p.StartSize * (1 + ((SizeOverLifetime.EndSize - 1) * life));
            }

            i++;
        }

        if (IsPlaying && IsEmitting)
        {
            EmitOver(dt);
        }
    }

    private void EmitOver(double dt)
    {
        var delay = Math.Max(0, Main.StartDelay);
        var duration = Math.Max(1e-4, Main.Duration);
        var from = systemTime - delay;
        systemTime += dt;
        var to = systemTime - delay;
        if (to < 0)
        {
            return;
        }

        from = Math.Max(from, 0);
        while (true)
        {
            var cycleStart = cycle * duration;
            var cycleEnd = cycleStart + duration;
            var a = Math.Max(from, cycleStart) - cycleStart;
            var b = Math.Min(to, cycleEnd) - cycleStart;
            if (b > a || (a == 0 && b == 0))
            {
                EmitSpan(a, b, to >= cycleEnd);
            }

            if (to < cycleEnd)
            {
                break;
            }

            if (!Main.Loop)
            {
                IsEmitting = false;
                IsPlaying = false;
                systemTime = delay + duration;
                break;
            }

            cycle++;
            burstsFired.Clear();
        }
    }

    /// <summary>Emits for the part [a, b) of the current cycle (b inclusive when the cycle ends there).</summary>
    private void EmitSpan(double a, double b, bool endsCycle)
    {
        if (!Emission.Enabled)
        {
            return;
        }

        emitAccumulator += Math.Max(0, Emission.RateOverTime) * (b - a);
        var whole = (int)Math.Floor(emitAccumulator + 1e-6);
        if (whole > 0)
        {
            emitAccumulator -= whole;
            Emit(whole);
        }

        while (burstsFired.Count < Emission.Bursts.Count)
        {
            burstsFired.Add(0);
        }

        for (var i = 0; i < Emission.Bursts.Count; i++)
        {
            var burst = Emission.Bursts[i];
            var interval = Math.Max(1e-3, burst.RepeatInterval);
            while (burst.CycleCount <= 0 || burstsFired[i] < burst.CycleCount)
            {
                var at = burst.Time + (burstsFired[i] * interval);
                var due = at >= a - 1e-9 && (at < b - 1e-9 || (endsCycle && at <= b + 1e-9) || (a == 0 && at == 0));
                if (!due)
                {
                    break;
                }

                burstsFired[i]++;
                Emit(burst.Count);
            }
        }
    }

    private void Spawn()
    {
        if (count >= Main.MaxParticles)
        {
            return;
        }

        if (count == particles.Length)
        {
            Array.Resize(ref particles, particles.Length * 2);
        }

        var (position, direction) = Shape.Sample(random);
        var velocity = direction * Main.StartSpeed;
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = Math.Max(1e-4f, Main.StartLifetime),
            Size = Main.StartSize,
            Color = Main.StartColor.ToColor32(),
            StartSize = Main.StartSize,
            StartColor = Main.StartColor,
        };
    }

    private IEnumerable<ParticleSystem> Children() => SceneObject.GetComponentsInChildren<ParticleSystem>(true).Where(p => !ReferenceEquals(p, this));

    private void ForChildren(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren || !IsAttached)
        {
            return;
        }

        foreach (var child in Children().ToList())
        {
            action(child);
        }
    }
}
