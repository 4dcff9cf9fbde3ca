using Orrery.Engine;

/// <summary>
/// On an effect's root: holds the direct children hidden for <see cref="delayShowTime"/> seconds of game time after
/// waking, carries the effect's lifetime for <c>SkillEffect</c> and its stretchable parts. Main thread only.
/// </summary>
public class ParticleSystemMount : Behaviour
{
    /// <summary>Seconds the children stay hidden after waking; 0 or less shows them at once.</summary>
    public float delayShowTime;

    /// <summary>Lifetime in seconds when placed through <c>SkillEffect</c>; 0 or less means no automatic removal.</summary>
    public float totalTime = 2;

    /// <summary>Parts moved out along the effect's forward axis to the attack distance.</summary>
    public SceneObject[] board = [];

    private float runTime;
    private readonly List<Transform> childObject = new();
    private bool isDelayShowTime;

    public bool IsDelayShowTime => isDelayShowTime;

    protected override void OnCreate()
    {
        if (delayShowTime <= 0)
        {
            return;
        }

        isDelayShowTime = true;
        childObject.AddRange(Transform.Children);
        foreach (var child in childObject)
        {
            child.SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        runTime += Time.DeltaTime;
        if (!isDelayShowTime || runTime < delayShowTime)
        {
            return;
        }

        isDelayShowTime = false;
        foreach (var child in childObject)
        {
            if (EngineObject.IsAlive(child))
            {
                child.SceneObject.SetActive(true);
            }
        }
    }
}
