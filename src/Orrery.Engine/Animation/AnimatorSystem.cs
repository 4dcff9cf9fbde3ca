/*
 * Holds the registered animators and steps the active ones once per RunFrame. The loop walks a
 * copy of the list, so a step may add or remove animators; one added during a frame is first
 * stepped in the next.
 */
namespace Orrery.Engine.Animation;

/// <summary>The enabled animators of one engine, stepped in its "animators" phase in the order they were enabled. Main thread only.</summary>
internal sealed class AnimatorSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> stepping = new();

    public static AnimatorSystem For(OrreryEngine engine) => engine.Animators;

    public int Count => animators.Count;

    public void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    public void Remove(Animator animator) => animators.Remove(animator);

    public void RunFrame()
    {
        stepping.Clear();
        stepping.AddRange(animators);
        foreach (var animator in stepping)
        {
            // An earlier animator's step may have disabled this one after the copy was made.
            if (!animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Step();
            }
            catch (Exception ex)
            {
                // Caught per animator, so one that throws does not keep the rest from stepping.
                EngineLog.Exception(ex, "animator on \"" + animator.SceneObject.Name + "\"");
            }
        }
    }
}
