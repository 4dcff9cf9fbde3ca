using Orrery.Engine;
using Orrery.Engine.Animation;
using Orrery.Engine.Particles;

/// <summary>
/// Restarts, stops, speeds up and measures a particle effect with its animators. The lists are filled on first use
/// and never refreshed, so children added later are not seen. Main thread only.
/// </summary>
public class EffectController : Behaviour
{
    protected ParticleSystem[]? ParticleList;
    protected Animator[]? AnimatorList;
    protected float playSpeed = 1;

    /// <summary>The last length computed by <see cref="ParticleSystemLength"/>.</summary>
    public float TimeLength;

    /// <summary>The particle systems once collected (null until first needed).</summary>
    public IReadOnlyList<ParticleSystem>? Particles => ParticleList;

    public IReadOnlyList<Animator>? Animators => AnimatorList;

    protected void Initalize()
    {
        if (ParticleList is not null || AnimatorList is not null)
        {
            return;
        }

        ParticleList = [.. GetComponentsInChildren<ParticleSystem>()];
        AnimatorList = [.. GetComponentsInChildren<Animator>()];
    }

    /// <summary>Restarts the effect: deactivating and reactivating restarts its particle systems and animators.</summary>
    public void Play()
    {
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void SetPlaySpeed(float speed)
    {
        if (speed == playSpeed)
        {
            return;
        }

        Initalize();
        playSpeed = speed;
        foreach (var ps in ParticleList!)
        {
            ps.Main.SimulationSpeed = speed;
        }

        foreach (var animator in AnimatorList!)
        {
            animator.Speed = animator.GetCurrentAnimatorStateInfo(0).Speed * speed;
        }
    }

    public void StopAll()
    {
        Initalize();
        foreach (var ps in ParticleList!)
        {
            ps.Stop();
        }

        foreach (var animator in AnimatorList!)
        {
            animator.Enabled = false;
        }
    }

    /// <summary>The effect's length in seconds: the longest of its emitting systems; −1 for an endless (looping) one.</summary>
    public float ParticleSystemLength()
    {
        Initalize();
        var result = 0f;
        foreach (var ps in ParticleList!)
        {
            if (!ps.Emission.Enabled)
            {
                continue;
            }

            if (ps.Main.Loop)
            {
                return -1;
            }

            var length = ps.Emission.RateOverTime <= 0
                ? ps.Main.StartDelay + ps.Main.StartLifetime
                : ps.Main.StartDelay + MathF.Max(ps.Main.Duration, ps.Main.StartLifetime);
            result = MathF.Max(result, length);
        }

        TimeLength = result;
        return result;
    }
}
